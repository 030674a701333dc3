using Velmor;
using Velmor.Native;

/// <summary>A catalogue song as a play's source: its full audio, its chart and its count-in ticks.</summary>
public sealed class SongSource(Song song) : IPlaySource
{
    public Song Song { get; } = song;
    public string Title => Song.title;

    /// <summary>The song's count-in ticks; a malformed list is the catalogue's error and fails the play's set-up.</summary>
    public int[] IntroCounts => Song.IntroCounts;

    public async Task<NativeAudioSource> FetchAudio() => await Utils.LoadAudioSource(await Song.FetchBGMData());
    public Task<MidiData> FetchChart() => Song.FetchChart();
}
