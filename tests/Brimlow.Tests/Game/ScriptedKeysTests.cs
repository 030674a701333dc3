using static Brimlow.Tests.Game.TestChart;

namespace Brimlow.Tests.Game;

[Collection("Engine")]
public class ScriptedKeysTests
{
    [Fact]
    public void KeysHitEveryNoteOnTimeAndMashThroughEachRoll()
    {
        var chart = new TestChart().Note(1000, Rim0).Note(1500, Face1).Note(2000, Face2, length: 1000)
            .Note(3500, Rim3).Note(4000, Face1, length: 600).Note(5000, Rim0);
        using var rig = new PlayRig(chart);
        rig.Game.GameObject.AddComponent<ScriptedKeys>().Setup(rig.Game.NotesManager!, rig.Clock);
        rig.Run(900, 2600);
        var rolls = rig.Balls.Where(b => b.isLong).ToArray();
        Assert.Equal(2, rolls.Length);
        // A hit every 70 ms from the head's frame on.
        Assert.Equal(8u, rolls[0].touchCount);
        // A continue goes back a second: once 70 ms have passed since the last hit, the roll is mashed again.
        rig.Run(1600, 5400);
        Assert.All(rig.Balls, b => Assert.Equal(Const.JUDGE.GREAT, b.judge));
        Assert.Equal(12u, rolls[0].touchCount);
        Assert.Equal(7u, rolls[1].touchCount);
        Assert.Equal(rig.Judge.Counts.Mash, (uint)rolls.Sum(r => r.touchCount));
    }
}
