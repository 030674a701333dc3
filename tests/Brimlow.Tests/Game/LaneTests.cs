/*
 * Checks how a built chart turns into balls, beat lines and a set-up error in the play scene. Each
 * test writes notes into a TestChart and hands it to a PlayRig. It then moves the song time with
 * At, or presses keys with KeysAt, and reads positions and active flags straight from the scene
 * objects. Positions depend on the song time last set, so At has to come before a height or a
 * visibility is read.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Game;
using static Brimlow.Tests.Game.TestChart;

namespace Brimlow.Tests.Game;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests never overlap with
/// others in "Engine".
/// </summary>
[Collection("Engine")]
public class LaneTests
{
    [Fact]
    public void BallsStandOnTheirLanesAndRollsAtTheCentre()
    {
        // The first four expected places are quarter centres, (lane + 0.5) / 4: lane 1 gives 0.375
        // of the canvas width. The fifth note starts on lane 0 but is a roll, so 0.5 is expected
        // instead of 0.125.
        var chart = new TestChart().Note(1000, Rim0).Note(1100, Face1).Note(1200, Face2).Note(1300, Rim3).Note(1400, Rim0, length: 600);
        using var rig = new PlayRig(chart);
        float width = rig.Game.NotesManager!._ballCanvas!.Rect.Width;
        float[] expected = [0.125f, 0.375f, 0.625f, 0.875f, 0.5f];
        for (int i = 0; i < 5; i++) Assert.Equal(width * expected[i], rig.Balls[i].Transform.LocalPosition.X, 3);
        // Red and blue by lane; the rolls show their body, a rim roll too.
        Assert.True(rig.Balls[0]._imageBlue!.GameObject.ActiveSelf);
        Assert.True(rig.Balls[1]._imageRed!.GameObject.ActiveSelf);
        Assert.True(rig.Balls[4].isLong && rig.Balls[4].isBlue);
        Assert.True(rig.Balls[4]._longNote!.ActiveSelf);
        Assert.False(rig.Balls[4]._imageBlue!.GameObject.ActiveSelf);
    }

    [Theory]
    // note speed, ms ahead, height above the judge line
    [InlineData(3, 1000, 800f)]
    [InlineData(1, 1000, 400f)]
    [InlineData(10, 1000, 2200f)]
    [InlineData(3, -100, -80f)]
    public void HeightIsTheDistanceInTime(int speed, int ahead, float y)
    {
        // The rows fit a fall of 0.2 × (speed + 1) units a ms: speed 3 gives 0.8, so 1000 ms ahead
        // is 800 and 100 ms past the line is -80; speed 10 gives 2.2.
        using var rig = new PlayRig(new TestChart().Note(3000, Face1), new PlaySettings { NoteSpeed = speed });
        rig.At(3000 - ahead);
        Assert.Equal(y, rig.Balls[0].Transform.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(4999, true)]
    [InlineData(5000, false)]
    [InlineData(-4999, true)]
    public void BallsShowWithinFiveSecondsOfTheSongTime(int ahead, bool active)
    {
        // The limit itself is outside: at time 1001 the first note is 4999 ms away and shows, at
        // 1000 it is 5000 away and does not. A negative value sets a time after the note.
        using var rig = new PlayRig(new TestChart().Note(6000, Face1).Note(20000, Face1));
        rig.At(6000 - ahead);
        Assert.Equal(active, rig.Balls[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void VelocityAndLengthDecideWhatABallIs()
    {
        // Both thresholds are tested from each side. Velocity 9 makes no ball and 10 does, so four
        // notes leave three balls; a length of 480 ms is still a short note and 481 is a roll.
        var chart = new TestChart().Note(1000, Face1, velocity: 9).Note(1100, Face1, velocity: 10)
            .Note(1200, Face2, length: 480).Note(2000, Face2, length: 481);
        using var rig = new PlayRig(chart);
        Assert.Equal([1100L, 1200, 2000], rig.Balls.Select(b => b.Msec));
        Assert.Equal([false, false, true], rig.Balls.Select(b => b.isLong));
    }

    [Fact]
    public void MirrorSwapsLanesOnlyWhileTheSettingIsOn()
    {
        using var rig = new PlayRig(new TestChart().Note(1000, Rim0).Note(1100, Rim3), new PlaySettings { NoteMirror = true });
        // A function rather than a stored array, since the keys have to be read again after every
        // update.
        int[] Lanes() => rig.Balls.Select(b => b.Note.key % 12).ToArray();
        Assert.Equal([3, 0], Lanes());
        // Must not mirror a second time, which would put the lanes back to 0 and 3.
        rig.Game.UpdateUserData();      // a continue with the setting unchanged
        Assert.Equal([3, 0], Lanes());
        rig.ChangeSettings(new PlaySettings { NoteMirror = false });
        rig.Game.UpdateUserData();
        Assert.Equal([0, 3], Lanes());
        Assert.True(rig.Balls[0].isBlue && rig.Balls[1].isBlue);
    }

    [Fact]
    public void OnlyTheLowerKeyOfASimultaneousGroupCarriesALine()
    {
        using var rig = new PlayRig(new TestChart().Note(1000, Rim0).Note(1000, Face1).Note(1000, Face2));
        // ToDictionary throws on a repeated key, so this also requires the three balls to stand on
        // three different lanes.
        var byLane = rig.Balls.ToDictionary(b => b.Note.key % 12);
        Assert.True(byLane[0]._connectLine!.ActiveSelf);
        Assert.False(byLane[1]._connectLine!.ActiveSelf);
        Assert.False(byLane[2]._connectLine!.ActiveSelf);
        Assert.Same(byLane[1], byLane[0].pairBall);
    }

    [Theory]
    // last note end (ms at 125 bpm: one beat is 480 ms), beat-line times
    [InlineData(2100, new long[] { 0, 480, 960, 1440, 1920, 2400 })]
    [InlineData(1920, new long[] { 0, 480, 960, 1440, 1920 })]
    public void BeatLinesEveryBeatUpToTheLastNote(long end, long[] lines)
    {
        // The note starts 100 ms before the given end. An end between beats still gets the next
        // line, so 2100 reaches 2400, while an end right on a beat, 1920, adds none after it.
        using var rig = new PlayRig(new TestChart().Note(end - 100, Face1));
        var manager = rig.Game.GetComponent<GameLineManager>()!;
        Assert.Equal(lines, manager.GameLines.Select(l => l.Msec));
        Assert.False(manager._gamelineCanvas!.GameObject.ActiveSelf); // shown only with the setting
    }

    [Fact]
    public void LaneButtonsMoveTheBallsAndTheBeatLinesAlike()
    {
        using var rig = new PlayRig(new TestChart().Note(2000, Face1));
        var notes = rig.Game.NotesManager!;
        var lines = rig.Game.GetComponent<GameLineManager>()!;
        // The two canvases belong to separate managers, so each button is pressed on both. From
        // the start position one plus gives +200, and two minus from there give -200.
        float ballsY = notes._ballCanvas!.Position.Y, linesY = lines._gamelineCanvas!.Position.Y;
        notes.OnClickLinePlusButton();
        lines.OnClickLinePlusButton();
        Assert.Equal(ballsY + 200, notes._ballCanvas.Position.Y, 3);
        Assert.Equal(linesY + 200, lines._gamelineCanvas.Position.Y, 3);
        notes.OnClickLineMinusButton();
        notes.OnClickLineMinusButton();
        lines.OnClickLineMinusButton();
        lines.OnClickLineMinusButton();
        Assert.Equal(ballsY - 200, notes._ballCanvas.Position.Y, 3);
        Assert.Equal(linesY - 200, lines._gamelineCanvas.Position.Y, 3);
    }

    [Fact]
    public void RollBodySpansItsLengthAndHitsEatItFromTheBottom()
    {
        using var rig = new PlayRig(new TestChart().Note(2000, Face1, length: 1000).Note(5000, Face2));
        var roll = rig.Balls[0];
        rig.At(1000);
        var body = roll._longNote!.Transform;
        Assert.Equal(800f, body.SizeDelta.Y, 2);            // 1000 ms at 0.8 units a ms
        Assert.True(roll._longNoteMask!.Bottom < 0);        // nothing hidden before a hit
        // The second key comes 300 ms into the roll, at 0.8 units a ms, so more than 240 units of
        // the body must be hidden from below.
        rig.KeysAt(2000, Key.F);
        rig.KeysAt(2300, Key.J);
        Assert.True(roll._longNoteMask.Bottom > 0.8f * 300);
    }

    [Theory]
    [InlineData(53)]     // F: a pitch class with no lane
    [InlineData(5)]      // below MIDI note 12: a negative key
    public void AShortNoteOffTheLanesFailsTheSetUp(int midiNote)
    {
        // The constructor does not throw; the failure is kept in SetupError, where the test looks
        // for it.
        using var rig = new PlayRig(new TestChart().Note(1000, Face1).Note(1200, midiNote));
        Assert.NotNull(rig.Game.SetupError);
        Assert.Contains("no lane", rig.Game.SetupError!.Message);
    }
}
