using Brimlow.Scripts.Models;
using Velmor;

namespace Test.SongItemChecker;

/// <summary>"鍵盤の遷移": a song whose melody spans more than 22 semitones between two "reset" markers does not fit the keyboard.</summary>
public sealed class KeyBoardSongItemChecker : ISongItemChecker
{
    public const string ResetMarker = "reset";
    public const int MaxSpan = 22;

    public override async Task CheckSongItem(IReadOnlyList<Song> songs, MasterData? masterData)
    {
        Info("keyよばれてるよ");
        foreach (var song in songs)
        {
            var chart = await ReadChart(song);
            if (chart == null) continue;
            foreach (int span in SectionSpans(chart))
                if (span > MaxSpan) Problem(song.title);
        }
    }

    /// <summary>Highest minus lowest key of track 1's notes in each section between "reset" markers (sections without notes left out).</summary>
    public static IEnumerable<int> SectionSpans(MidiData chart)
    {
        var starts = new List<long> { 0 };
        starts.AddRange(chart.GetTrack(0).GetMarkerMsec(ResetMarker));
        var melody = chart.GetTrack(1);
        for (int i = 0; i < starts.Count; i++)
        {
            long end = i + 1 < starts.Count ? starts[i + 1] : -1;
            var (min, max) = melody.GetMinMaxKey(starts[i], end);
            if (min >= 0) yield return max - min;
        }
    }
}
