using System.Globalization;
using Velmor;
using Velmor.Native;

/// <summary>A catalogue song as a play's source: its full audio, its chart and its count-in ticks.</summary>
public sealed class SongSource(Song song) : IPlaySource
{
    public Song Song { get; } = song;
    public string Title => Song.title;

    public int[] IntroCounts
    {
        get
        {
            if (string.IsNullOrWhiteSpace(Song.intro_counts)) return [];
            var ticks = new List<int>();
            foreach (var piece in Song.intro_counts.Split(','))
                if (int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int tick)) ticks.Add(tick);
            return ticks.ToArray();
        }
    }

    public async Task<NativeAudioSource> FetchAudio() => await Utils.GetAudioSource(await Song.FetchBGMData());
    public Task<byte[]> FetchChart() => Song.FetchMidiData();
}
