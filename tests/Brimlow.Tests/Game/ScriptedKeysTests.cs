using Brimlow.Scripts.Game.Keyboard;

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
        // A continue goes back a second: once 70 ms have passed since the last hit, the roll is mashed again. Each
        // press is read in the frame after the one it fell due in: the one due at 2980 comes after the roll's end.
        rig.Run(1600, 5400);
        Assert.All(rig.Balls, b => Assert.Equal(Const.JUDGE.GREAT, b.judge));
        Assert.Equal(13u, rolls[0].touchCount);
        Assert.Equal(8u, rolls[1].touchCount);
        Assert.Equal(rig.Judge.Counts.Mash, (uint)rolls.Sum(r => r.touchCount));
    }

    [Fact]
    public void EachPressCarriesItsNotesTime()
    {
        using var rig = new PlayRig(new TestChart().Note(1010, Face1).Note(1530, Rim3).Note(2000, Face2));
        rig.Game.GameObject.AddComponent<ScriptedKeys>().Setup(rig.Game.NotesManager!, rig.Clock);
        // Frames 70 ms apart: each press falls due inside a frame and is read one frame later, up to 140 ms after
        // its note, where the frame's time would grade it OK or miss it.
        for (long t = 900; t <= 2300; t += 70) rig.At(t);
        Assert.All(rig.Balls, b => Assert.Equal(Const.JUDGE.GREAT, b.judge));
    }
}
