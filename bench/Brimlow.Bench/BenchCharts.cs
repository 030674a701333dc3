using Brimlow.ContentKit;
using Brimlow.ContentKit.Audio;
using Brimlow.ContentKit.Charts;

namespace Brimlow.Bench;

/// <summary>Charts built the way the demo content builds them (tempo, tune, EASY, NORMAL, HARD), only longer.</summary>
static class BenchCharts
{
    /// <summary>A content chart whose HARD track holds at least <paramref name="hardNotes"/> notes.</summary>
    public static ChartBuilder.Chart ContentShaped(int hardNotes)
    {
        var basePlan = ContentGenerator.Plan(3);
        // HARD holds about 9 notes a bar: start from that and grow until there are enough.
        int bars = hardNotes / 9 + 4;
        while (true)
        {
            var plan = new SongPlan { Id = basePlan.Id, Bpm = basePlan.Bpm, Root = basePlan.Root, Minor = basePlan.Minor, Bars = bars, Seed = basePlan.Seed };
            var chart = ChartBuilder.Build(plan, SongSynth.Melody(plan));
            if (chart.NoteCounts[2] >= hardNotes) return chart;
            bars += Math.Max(1, (hardNotes - chart.NoteCounts[2]) / 8);
        }
    }
}
