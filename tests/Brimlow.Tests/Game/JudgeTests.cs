using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Game.Score;
using Brimlow.Scripts.Sound;
using Brimlow.Tests.Rules;
using static Brimlow.Tests.Game.TestChart;

namespace Brimlow.Tests.Game;

[Collection("Engine")]
public class JudgeTests
{
    const long T = 2000;

    [Theory]
    [MemberData(nameof(JudgeCases.Grades), MemberType = typeof(JudgeCases))]
    public void GradesByStrictWindows(int offset, Const.JUDGE expected)
    {
        using var rig = new PlayRig(new TestChart().Note(T, Face1));
        rig.At(T - 400);
        rig.KeysAt(T + offset, Key.F);
        Assert.Equal(expected, rig.Balls[0].judge);
        // A key that hits nothing still sounds its lane's drum.
        Assert.Equal([SeClips.SeType.TaikoDon], rig.Sounds);
    }

    [Theory]
    [MemberData(nameof(JudgeCases.Offsets), MemberType = typeof(JudgeCases))]
    public void OffsetMovesCandidatesGradesAndSweepAlike(int setting, int offset, Const.JUDGE expected)
    {
        using var rig = new PlayRig(new TestChart().Note(T, Face1), new PlaySettings { JudgeTimingOffset = setting });
        // One step of the setting is 3 ms, so 10 shifts by 30 ms.
        Assert.Equal(setting * 3f, rig.Judge.JudgeOffsetMsec);
        // Running to the millisecond before the press lets the miss sweep act first. A sweep that
        // ignored the offset could mark the ball MISS before a late key arrives.
        rig.Run(T - 400, T + offset - 1);
        rig.KeysAt(T + offset, Key.F);
        Assert.Equal(expected, rig.Balls[0].judge);
    }

    /// <summary>
    /// Judge-timing setting; the notes on lanes F (at <see cref="T"/>) and J; the song time of the frame that reads
    /// the presses; the presses (key, song time made) in the order read; the grades of the F and J notes.
    /// </summary>
    public static TheoryData<string, int, long, long, (Key, long)[], Const.JUDGE[]> PressTimes => new()
    {
        // By the frame's time the F press would be 110 ms late (OK); each keeps its own time and spacing.
        { "two presses in one frame", 0, T + 100, T + 110, [(Key.F, T + 20), (Key.J, T + 100)], [Const.JUDGE.GREAT, Const.JUDGE.GREAT] },
        { "50 ms late, read 70 ms late", 0, T + 1000, T + 70, [(Key.F, T + 50)], [Const.JUDGE.GREAT, Const.JUDGE.NOT_YET] },
        { "read at once", 0, T + 1000, T + 65, [(Key.F, T + 65)], [Const.JUDGE.GOOD, Const.JUDGE.NOT_YET] },
        // Stamped before the press read ahead of it: graded at that one's time, 80 ms late.
        { "a press before the previous one", 0, T + 1000, T + 90, [(Key.D, T + 80), (Key.F, T - 40)], [Const.JUDGE.GOOD, Const.JUDGE.NOT_YET] },
        // +10 is 30 ms: the F press 80 ms early is 50 ms from the moved note, the J one on time 30 ms after it.
        { "the offset moves the windows", 10, T + 1000, T - 10, [(Key.F, T - 80)], [Const.JUDGE.GREAT, Const.JUDGE.NOT_YET] },
        { "the offset, a later press", 10, T + 100, T + 110, [(Key.F, T + 40), (Key.J, T + 100)], [Const.JUDGE.GOOD, Const.JUDGE.GREAT] },
    };

    [Theory]
    [MemberData(nameof(PressTimes))]
    public void EachPressIsGradedAtItsOwnTime(string label, int setting, long jNote, long frame, (Key, long)[] presses, Const.JUDGE[] grades)
    {
        using var rig = new PlayRig(new TestChart().Note(T, Face1).Note(jNote, Face2), new PlaySettings { JudgeTimingOffset = setting });
        rig.At(T - 400);
        rig.PressesReadAt(frame, presses);
        var f = rig.Balls.Single(b => b.Note.key % 12 == 1);
        var j = rig.Balls.Single(b => b.Note.key % 12 == 2);
        Assert.True(grades.SequenceEqual([f.judge, j.judge]), $"{label}: F {f.judge}, J {j.judge}");
        // Every press sounds once, graded or not.
        Assert.Equal(presses.Length, rig.Sounds.Count);
    }

    [Fact]
    public void AContinueFreesTheNextPressFromThePressesBeforeThePause()
    {
        using var rig = new PlayRig(new TestChart().Note(T, Face1).Note(T + 3000, Face2));
        rig.At(T - 100);
        // A J press 80 ms after the F note (which it cannot hit): a later F press would be bound to its time.
        rig.PressesReadAt(T + 80, (Key.J, T + 80));
        // A continue takes the song back (a second) and makes the judge active again.
        rig.Game.PauseGame();
        rig.Game.ResumeGame();
        rig.At(T - 100);
        rig.PressesReadAt(T + 10, (Key.F, T));
        Assert.Equal(Const.JUDGE.GREAT, rig.Balls[0].judge);
    }

    [Fact]
    public void PressesReadBetweenFramesAreJudgedAtOnce()
    {
        using var rig = new PlayRig(new TestChart().Note(T, Face1).Note(T + 500, Face2));
        rig.At(T - 20);
        // Read before the next frame: the song has not moved in this host, so the press is 20 ms early.
        Input.KeyDown(Key.F);
        Input.ReadNow();
        Assert.Equal(Const.JUDGE.GREAT, rig.Balls[0].judge);
        Assert.Equal([SeClips.SeType.TaikoDon], rig.Sounds);
        // The frame that follows has the same press among its touches: it is not judged twice.
        rig.At(T - 4);
        Input.KeyUp(Key.F);
        rig.At(T + 12);
        Assert.Equal(1, rig.Judge.ComboNumForDisplay);
        Assert.Single(rig.Sounds);
        // Nothing is judged between frames while the play is paused.
        rig.Judge.isActive = false;
        Input.KeyDown(Key.J);
        Input.ReadNow();
        Assert.Single(rig.Sounds);
    }

    [Theory]
    [MemberData(nameof(JudgeCases.MissWindows), MemberType = typeof(JudgeCases))]
    public void MissSweepWindowByStageDifficulty(string? difficulty, int window)
    {
        const long note = 5000;
        // The note at 8000 puts the song's end at 8500, well away from the miss being measured.
        var chart = new TestChart().Marker(4000, "index").Note(note, Face1).Note(note + 3000, Face2);
        using var rig = new PlayRig(chart, stage: difficulty != null, stageDifficulty: difficulty);
        // The window includes its last millisecond: if it were 100, 5100 would leave the ball open
        // and 5101 would miss it.
        rig.At(note + window);
        Assert.Equal(Const.JUDGE.NOT_YET, rig.Balls[0].judge);
        rig.At(note + window + 1);
        Assert.Equal(Const.JUDGE.MISS, rig.Balls[0].judge);
        // A stage miss pauses the play and turns the ball red; a free play plays on.
        Assert.Equal(difficulty != null, rig.Game.IsPause);
    }

    [Theory]
    [MemberData(nameof(JudgeCases.QuarterWidths), MemberType = typeof(JudgeCases))]
    public void LaneHitTestIsAQuarterOfTheScreenWidth(int width, float dx, bool hit)
    {
        using var rig = new PlayRig(new TestChart().Note(T, Face1), width: width);
        // Lane centres lie at 0.125, 0.375, 0.625 and 0.875 of the width, so lane 1 of a screen
        // 1000 wide is at 375.
        var centre = new Vector2(width * 0.375f, rig.Lane(1).Y);
        rig.At(T - 100);
        rig.TouchAt(T, centre + new Vector2(dx, 0));
        Assert.Equal(hit ? Const.JUDGE.GREAT : Const.JUDGE.NOT_YET, rig.Balls[0].judge);
    }

    [Fact]
    public void SimultaneousPairGoesToTheNearerBallThenTheOther()
    {
        using var rig = new PlayRig(new TestChart().Note(T, Face1).Note(T, Face2));
        // A key's remainder by 12 is its lane. Looking balls up by it avoids relying on the order
        // of two notes at one time.
        var lane1 = rig.Balls.Single(b => b.Note.key % 12 == 1);
        var lane2 = rig.Balls.Single(b => b.Note.key % 12 == 2);
        Assert.Same(lane2, lane1.pairBall);
        // The connecting line belongs to one ball of the pair, here lane 1's, yet a hit on the
        // other must hide it too.
        Assert.True(lane1._connectLine!.ActiveSelf);
        Assert.False(lane2._connectLine!.ActiveSelf);
        rig.At(T - 100);
        // Nearer lane 2, but inside lane 1's quarter as well.
        rig.TouchAt(T, new Vector2(rig.Width * 0.5f + 10, rig.Lane(1).Y));
        Assert.Equal(Const.JUDGE.GREAT, lane2.judge);
        Assert.Equal(Const.JUDGE.NOT_YET, lane1.judge);
        Assert.False(lane1._connectLine.ActiveSelf);
        // The same spot now reaches lane 1, as a judged ball is no longer a candidate.
        rig.TouchAt(T + 10, new Vector2(rig.Width * 0.5f + 10, rig.Lane(1).Y));
        Assert.Equal(Const.JUDGE.GREAT, lane1.judge);
    }

    [Fact]
    public void TwoKeysInOneFrameAreTwoHits()
    {
        using var rig = new PlayRig(new TestChart().Note(T, Rim0).Note(T, Rim3));
        rig.At(T - 100);
        rig.KeysAt(T, Key.D, Key.K);
        Assert.All(rig.Balls, b => Assert.Equal(Const.JUDGE.GREAT, b.judge));
        Assert.Equal([SeClips.SeType.TaikoKa, SeClips.SeType.TaikoKa], rig.Sounds);
        Assert.Equal(2, rig.Judge.MaxComboNum);
    }

    [Fact]
    public void DrumRollHeadGradesThenEveryTouchIsAHit()
    {
        using var rig = new PlayRig(new TestChart().Note(T, Face1, length: 1000).Note(T + 3000, Face2));
        var roll = rig.Balls[0];
        Assert.True(roll.isLong);
        rig.At(T - 100);
        rig.KeysAt(T, Key.F);
        Assert.Equal(Const.JUDGE.GREAT, roll.judge);
        rig.KeysAt(T + 200, Key.D);           // a rim key still beats the roll
        rig.KeysAt(T + 400, Key.J, Key.K);
        // D gives one touch and J and K two more in a single frame; the head's own key is not
        // counted. The shown combo is therefore 1 + 3 = 4.
        Assert.Equal(3u, roll.touchCount);
        Assert.Equal(T + 400, roll.lastTouchMsec);
        Assert.Equal(4, rig.Judge.ComboNumForDisplay);
        Assert.Equal(1, rig.Judge.MaxComboNum);   // roll hits raise the shown combo only
        // Four keys, four Don sounds: on this roll even the rim keys D and K do not sound Ka.
        Assert.Equal(4, rig.Sounds.Count(s => s == SeClips.SeType.TaikoDon));
    }

    [Fact]
    public void ComboAndMaximumComboAcrossAMiss()
    {
        var chart = new TestChart();
        for (int i = 0; i < 10; i++) chart.Note(1000 + i * 500, Face1);
        using var rig = new PlayRig(chart);
        var combo = rig.Game._combo!.GameObject;
        long t = 1000;
        for (int i = 0; i < 10; i++, t += 500)
        {
            if (i == 6) { rig.Run(t - 200, t + 120); continue; } // the seventh is missed
            rig.Run(t - 200, t - 1);
            rig.KeysAt(t, Key.F);
            if (i == 3) Assert.False(combo.ActiveSelf);     // combo 4 is hidden
            if (i == 4) Assert.True(combo.ActiveSelf);      // 5 is shown
        }
        // Six hits come before the miss and three after it. The maximum keeps 6, while the running
        // combo restarts and ends at 3, too low to be shown.
        Assert.Equal(6, rig.Judge.MaxComboNum);
        Assert.Equal(3, rig.Judge.ComboNumForScore);
        Assert.False(combo.ActiveSelf);
    }

    [Fact]
    public void CountsAreTheBallsJudgementsAndTheRollHits()
    {
        var chart = new TestChart().Note(1000, Face1).Note(1500, Rim0).Note(2000, Face2, length: 1000).Note(4000, Rim3).Note(6000, Face1);
        using var rig = new PlayRig(chart);
        rig.At(900);
        rig.KeysAt(1000, Key.F);            // GREAT
        rig.KeysAt(1570, Key.D);            // GOOD
        rig.KeysAt(2000, Key.J);            // the roll's head, GREAT
        rig.KeysAt(2300, Key.D, Key.K);     // two roll hits
        rig.Run(2316, 4200);                // the rim note is missed
        // A ball judged again (the debug panel's presets do) counts once, by its last judgement.
        rig.Judge.SetJudge(rig.Balls[0], Const.JUDGE.OK, false);
        var c = rig.Judge.Counts;
        uint Count(Const.JUDGE j) => (uint)rig.Balls.Count(b => b.judge == j);
        Assert.Equal((Count(Const.JUDGE.GREAT), Count(Const.JUDGE.GOOD), Count(Const.JUDGE.OK), Count(Const.JUDGE.MISS)), (c.Great, c.Good, c.Ok, c.Miss));
        // GREAT is the roll's head, GOOD the note at 1500, OK the regraded first ball and MISS the
        // note at 4000. The note at 6000 is still NOT_YET and counts in TotalNotes only.
        Assert.Equal((1u, 1u, 1u, 1u), (c.Great, c.Good, c.Ok, c.Miss));
        Assert.Equal((uint)rig.Balls.Sum(b => b.touchCount), c.Mash);
        Assert.Equal(2u, c.Mash);
        Assert.Equal((uint)rig.Judge.MaxComboNum, c.MaxCombo);
        Assert.Equal(rig.Balls.Count, c.TotalNotes);
    }

    [Theory]
    // ss challenge, fc challenge, stage play, the grade given, whether the retry question opens
    [InlineData(true, false, false, Const.JUDGE.GOOD, true)]
    [InlineData(false, true, false, Const.JUDGE.GOOD, false)]
    [InlineData(false, true, false, Const.JUDGE.MISS, true)]
    [InlineData(true, true, true, Const.JUDGE.GOOD, false)]
    public void ChallengeModesAskForARetry(bool ss, bool fc, bool stage, Const.JUDGE grade, bool asks)
    {
        var chart = new TestChart().Marker(4000, "index").Note(5000, Face1).Note(8000, Face1);
        // The cases show that an ss challenge asks at GOOD, an fc challenge at MISS but not at
        // GOOD, and stage play not at GOOD even with both set.
        using var rig = new PlayRig(chart, new PlaySettings { SsChallengeMode = ss, FcChallengeMode = fc }, stage: stage);
        rig.At(4800);
        // The grade is given directly, so no timing window plays a part; two frames then let the
        // question open.
        rig.Judge.SetJudge(rig.Balls[0], grade, false);
        Assert.Equal(grade, rig.Balls[0].judge);
        rig.Host.Frames(2);
        Assert.Equal(asks, rig.Game.IsPause);
        Assert.Equal(asks, rig.Game.GetComponentInChildren<CommonDialog>() != null);
    }

    [Fact]
    public void EndComesOnce500MsAfterTheLatestEndingNote()
    {
        // The roll starts first but ends last: the song must not end under it.
        var chart = new TestChart().Note(1000, Face1, length: 3000).Note(2000, Rim0);
        using var rig = new PlayRig(chart);
        // A note's end counts, not its start: the roll ends at 1000 + 3000 = 4000, which puts the
        // song's end at 4500.
        Assert.Equal(4000, rig.Judge.LastNoteMsec);
        rig.Run(900, 4499);
        Assert.Empty(rig.Ended);
        rig.At(4500);
        Assert.Single(rig.Ended);
        rig.Run(4500, 6000);
        Assert.Single(rig.Ended);
        Assert.All(rig.Balls, b => Assert.Equal(Const.JUDGE.MISS, b.judge));
    }

    [Fact]
    public void StageMissAndEndInOneFrameIsAFailure()
    {
        var chart = new TestChart().Marker(4000, "index").Note(5000, Face1);
        var misses = new List<GameBall>();
        using var rig = new PlayRig(chart, stage: true, stageDifficulty: "normal");
        var original = rig.Judge.OnMissInStageMode!;
        // The wrapper records the miss and still calls the game's own handler, so the play reacts
        // as usual.
        rig.Judge.OnMissInStageMode = b => { misses.Add(b); original(b); };
        rig.At(4900);
        // The end is due at 5000 + 500 = 5500, so at 5600 both conditions hold and the miss must
        // win.
        rig.At(5600); // past the miss window and past the end in the same frame
        Assert.Single(misses);
        Assert.Empty(rig.Ended);
        Assert.True(rig.Game.IsPause);
    }

    [Fact]
    public void AutoPlayHitsEveryBallGreat()
    {
        var chart = new TestChart().Note(1000, Face1).Note(1000, Face2).Note(1500, Rim0).Note(2000, Rim3, length: 800);
        using var rig = new PlayRig(chart);
        rig.Judge.AutoPlay = true;
        rig.Run(500, 3400);
        Assert.All(rig.Balls, b => Assert.Equal(Const.JUDGE.GREAT, b.judge));
        // One for each ball, the pair counting as two; hits inside the roll would not raise the
        // maximum.
        Assert.Equal(4, rig.Judge.MaxComboNum);
        Assert.Single(rig.Ended);
    }
}

/// <summary>
/// Covers what the player sees and feels after a grade. Sharing a collection with JudgeTests makes
/// xUnit run the two classes one after the other, which matters because VibrationByGrade replaces
/// the static Haptics.Rumble.
/// </summary>
[Collection("Engine")]
public class JudgeEffectTests
{
    [Theory]
    // grade, lane, the grade object shown, blue burst
    [InlineData(Const.JUDGE.GREAT, 0, "Great", true)]
    [InlineData(Const.JUDGE.GOOD, 2, "Good", false)]
    [InlineData(Const.JUDGE.OK, 3, "Ok", true)]
    public void EffectShowsTheGradeAndTheLanesBurst(Const.JUDGE grade, int lane, string label, bool blue)
    {
        // 48 % 12 is 0, so adding the lane number gives a key on that lane.
        using var rig = new PlayRig(new TestChart().Note(2000, 48 + lane).Note(5000, Face1));
        rig.At(1900);
        rig.Judge.SetJudge(rig.Balls[0], grade, false);
        var effect = rig.Game.GetComponent<JudgeEffectManager>()!.Effects[lane];
        Assert.True(effect._effectGreat!.ActiveSelf == (label == "Great"));
        Assert.True(effect._effectGood!.ActiveSelf == (label == "Good"));
        Assert.True(effect._effectOk!.ActiveSelf == (label == "Ok"));
        Assert.Equal(blue, effect._effectBlue!.ActiveSelf);
        Assert.Equal(!blue, effect._effectRed!.ActiveSelf);
        // Rim effects stand at 0.94 of the lane's offset; the burst itself at the lane's centre.
        float width = rig.Game.NotesManager!._ballCanvas!.Rect.Width;
        // At width 1000 lane 0 has offset -0.375, so its effect stands at 500 - 375 * 0.94 =
        // 147.5. Lane 2, with 0.125 and no pull inward, stands at 625.
        float offset = -0.375f + 0.25f * lane;
        float x = width * 0.5f + width * offset * (blue ? 0.94f : 1f);
        Assert.Equal(x, effect.Transform.LocalPosition.X, 2);
        // The panel's position is relative to the effect and must undo the pull: for lane 0, 147.5
        // - 22.5 = 125, the lane's centre.
        Assert.Equal(width * (0.5f + offset), x + effect._fireworksPanel!.Transform.LocalPosition.X, 2);
        // A miss hides every label.
        rig.Judge.SetJudge(rig.Balls[1], Const.JUDGE.MISS, false);
        var centreLane = rig.Game.GetComponent<JudgeEffectManager>()!.Effects[1];
        Assert.False(centreLane._effectGreat!.ActiveSelf || centreLane._effectGood!.ActiveSelf || centreLane._effectOk!.ActiveSelf);
    }

    [Theory]
    [InlineData(4, false, "")]
    [InlineData(5, true, "5")]
    [InlineData(10, true, "10")]
    [InlineData(42, true, "42")]
    [InlineData(12345, true, "2345")]   // more digits than slots: the lowest ones
    public void ComboShowsItsDigitsFromTheFifth(int combo, bool shown, string digits)
    {
        using var rig = new PlayRig(new TestChart().Note(2000, Face1));
        var c = rig.Game._combo!;
        c.SetComboNum(combo);
        Assert.Equal(shown, c.GameObject.ActiveSelf);
        if (!shown) return;
        // Slots are stored lowest digit first, hence Reverse. The index of a slot's active object
        // is its digit: 42 has 2 in slot 0 and 4 in slot 1, and inactive slots are skipped.
        string seen = string.Concat(c._comboNumbers.Reverse().Where(n => n.GameObject.ActiveSelf)
            .Select(n => Array.FindIndex(n.numbers, d => d.ActiveSelf).ToString()));
        Assert.Equal(digits, seen);
    }

    [Fact]
    public void RollBannerShowsNearTheStartAndHidesBeforeTheEnd()
    {
        using var rig = new PlayRig(new TestChart().Note(10000, Face1, length: 2000).Note(15000, Face2));
        var renda = rig.Game._renda!;
        // The roll lasts from 10000 to 12000. Its banner appears later than 300 ms before the
        // start and hides later than 700 ms before the end; at exactly 9700 and 11300 nothing has
        // changed yet.
        rig.At(9700);
        Assert.Null(renda.isActiveBall);
        rig.At(9701);
        Assert.NotNull(renda.isActiveBall);
        rig.At(11300);
        Assert.NotNull(renda.isActiveBall);
        rig.At(11301);
        Assert.Null(renda.isActiveBall);
    }

    [Theory]
    // song times of the frames after the roll has been announced; the last frame lies beyond the hide window
    [InlineData(new long[] { 11250, 11950 })]        // one frame jumps the whole window (11300, 11900)
    [InlineData(new long[] { 11250, 13000 })]        // and the roll's end
    [InlineData(new long[] { 10100, 10200, 11950 })]
    public void RollBannerHidesWhenAFrameSkipsItsHideWindow(long[] frames)
    {
        using var rig = new PlayRig(new TestChart().Note(10000, Face1, length: 2000).Note(16000, Rim0, length: 1500).Note(20000, Face2));
        var renda = rig.Game._renda!;
        var first = rig.Game.NotesManager!.allLongBalls[0];
        rig.At(9800);
        Assert.Same(first, renda.isActiveBall);
        // No frame here falls between 11300 and 11900, so a hide tied to that window would leave
        // the banner up.
        foreach (long t in frames) rig.At(t);
        Assert.Null(renda.isActiveBall);
        // The next roll is announced.
        rig.At(15800);
        Assert.Same(rig.Game.NotesManager.allLongBalls[1], renda.isActiveBall);
    }

    [Fact]
    public void ShortRollIsShownOnceAndAgainAfterTheClockGoesBack()
    {
        // A roll of 600 ms is due to hide (after 9900) while still inside its announce window (until 10300).
        using var rig = new PlayRig(new TestChart().Note(10000, Face1, length: 600).Note(14000, Face2));
        var renda = rig.Game._renda!;
        var shown = new List<string>();
        // an animator of zero-length states that notes each start
        var anim = renda.GameObject.AddComponent<GameAnimator>();
        foreach (var name in new[] { "Display", "Hide" }) anim.AddState(name, 0, _ => shown.Add(name));
        // The recorder must be in place before the first frame that announces the roll, or its
        // Display would go unseen.
        renda._animator = anim;
        rig.At(9800);
        rig.At(9950);
        // The banner is already hidden, but the roll is still inside its announce window at 10100
        // and 10250. No second Display may follow.
        rig.At(10100);
        rig.At(10250);
        Assert.Null(renda.isActiveBall);
        Assert.Equal(["Display", "Hide"], shown);
        rig.At(9100);   // a continue: one second back
        rig.At(9800);
        rig.At(9950);
        Assert.Equal(["Display", "Hide", "Display", "Hide"], shown);
    }

    [Theory]
    // vibration setting, grade, vibration length (0: none)
    [InlineData(true, Const.JUDGE.GREAT, 30)]
    [InlineData(true, Const.JUDGE.GOOD, 15)]
    [InlineData(true, Const.JUDGE.OK, 5)]
    [InlineData(true, Const.JUDGE.MISS, 0)]
    [InlineData(false, Const.JUDGE.GREAT, 0)]
    public void VibrationByGrade(bool setting, Const.JUDGE grade, int ms)
    {
        using var rig = new PlayRig(new TestChart().Note(2000, Face1), new PlaySettings { EnableVibration = setting });
        var pulses = new List<float>();
        // Only strengths above 0 are recorded, so a call with 0 does not count as a pulse.
        Haptics.Rumble = s => { if (s > 0) pulses.Add(s); return true; };
        // Read right before the grade is given: the stop time is compared to six decimals, so no
        // frame may pass in between.
        double before = Time.RealtimeSinceStartup;
        rig.Judge.SetJudge(rig.Balls[0], grade, false);
        Assert.Equal(ms > 0 ? 1 : 0, pulses.Count);
        if (ms > 0)
        {
            // The stop time is a private static field fetched by name, so renaming _stopAt breaks
            // this at run time and not at build time. For GREAT it must lie 30 / 1000 = 0.03 s
            // ahead.
            var stopAt = (double)typeof(Haptics).GetField("_stopAt", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null)!;
            Assert.Equal(ms / 1000.0, stopAt - before, 6);
        }
    }
}
