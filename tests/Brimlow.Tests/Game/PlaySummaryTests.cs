/*
 * Checks the one summary line a play logs, by hitting the first of two notes and then either
 * running past the second or leaving at once.
 */
using Brimlow.Engine;
using static Brimlow.Tests.Game.TestChart;

namespace Brimlow.Tests.Game;

/// <summary>Each play ends with one log line of its judgements and of the sound output's underruns.</summary>
[Collection("Engine")]
public class PlaySummaryTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APlaySaysItsJudgementsAndUnderrunsWhenItEndsOrIsLeft(bool toTheEnd)
    {
        var lines = new List<string>();
        using var sink = Log.AddSink((_, m) => { if (m.Contains("underruns", StringComparison.Ordinal)) lock (lines) lines.Add(m); });
        using var rig = new PlayRig(new TestChart().Note(1000, Face1).Note(2000, Rim0));
        rig.KeysAt(1000, Key.F);
        if (toTheEnd) rig.Run(1016, 3000);
        else rig.Game.EndScene(false, false);
        var line = Assert.Single(lines);
        Assert.Contains(toTheEnd ? "the song has ended" : "left before its end", line);
        // Key.F hits Face1 on time. Rim0 at 2000 ms is left alone: a miss once the song runs to
        // 3000, not counted when the play is left at 1000.
        Assert.Contains(toTheEnd ? "GREAT 1, GOOD 0, OK 0, MISS 1" : "GREAT 1, GOOD 0, OK 0, MISS 0", line);
        Assert.EndsWith("audio underruns in this play: 0", line);
    }
}
