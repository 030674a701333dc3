using Brimlow.Engine;
using Brimlow.Scripts.Models;
using Velmor;
using Velmor.Native;

namespace Brimlow.Scripts.Game;

/// <summary>A catalogue song as a play's source: its full audio, its chart and its count-in ticks.</summary>
public sealed class SongSource(Song song) : IPlaySource
{
    public Song Song { get; } = song;
    public string Title => Song.title;

    /// <summary>The song's count-in ticks; a malformed list is the catalogue's error and fails the play's set-up.</summary>
    public int[] IntroCounts => Song.IntroCounts;

    // the chart read to check the audio against, handed to the play's own FetchChart
    MidiData? _chart;

    /// <summary>
    /// The song's audio as a voice. Its length is read from the file before it is decoded: a song longer than
    /// <see cref="Song.MaxAudioSeconds"/>, or more than <see cref="Song.SongOverChartSeconds"/> longer than its chart, is
    /// refused (a small file of silence can decode to hundreds of megabytes).
    /// </summary>
    public async Task<NativeAudioSource> FetchAudio()
    {
        byte[] audio = await Song.FetchBGMData();
        try
        {
            _chart = await Song.FetchChart();
        }
        catch (Exception e) when (e is HttpRequestException or InvalidDataException)
        {
            // the play's own read of the chart reports this in its turn; the audio is still held to the longest song
            Log.Info($"song {Song.id}: its chart could not be read to check the audio against ({e.Message})");
        }
        Song.CheckAudioLength(audio, _chart?.lengthMsec);
        return await Utils.LoadAudioSource(audio);
    }

    public Task<MidiData> FetchChart()
    {
        if (_chart is not { } chart) return Song.FetchChart();
        _chart = null;
        return Task.FromResult(chart);
    }
}
