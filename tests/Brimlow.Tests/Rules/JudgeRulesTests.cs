/*
 * Checks how presses become grades, rolls and misses, and how those add up to combos and a score.
 * Tests build a RulesLane note by note, then move its clock with Frame or Run; each frame opens
 * the timeline, offers it the presses in order and finally sweeps unhit notes. The lane builds its
 * timeline once, on first use, so notes and settings must be in place before the first frame or
 * tally read. Some tests skip the lane and call the windows, lane rules, timeline or tally
 * directly.
 */
using Brimlow.Rules;
using Brimlow.Scripts.Common;

namespace Brimlow.Tests.Rules;

public class HitWindowTests
{
    static readonly HitWindows Windows = HitWindows.FromTable(Const.JudgeOffset);

    [Theory]
    // distance in ms → grade: every window is strict
    [InlineData(0f, Const.JUDGE.GREAT)]
    [InlineData(59.99f, Const.JUDGE.GREAT)]
    [InlineData(60f, Const.JUDGE.GOOD)]
    [InlineData(99.99f, Const.JUDGE.GOOD)]
    [InlineData(100f, Const.JUDGE.OK)]
    [InlineData(179.99f, Const.JUDGE.OK)]
    [InlineData(180f, Const.JUDGE.NOT_YET)]
    public void GradeByDistance(float distance, Const.JUDGE grade) => Assert.Equal(grade, Windows.Grade(distance));

    [Theory]
    [MemberData(nameof(JudgeCases.MissWindows), MemberType = typeof(JudgeCases))]
    public void MissWindowByStageDifficulty(string? difficulty, int window)
    {
        // A null difficulty stands for a free play, so the same null check supplies the stage flag
        // here and inside the lane's sweep.
        Assert.Equal(window, Windows.MissWindow(difficulty != null, difficulty));
        // The sweep takes an unhit note in the first frame past its window, not at its edge.
        const long note = 5000;
        // The second note starts three seconds later, far outside the window, so its staying
        // NOT_YET shows that the sweep stops at the overdue note.
        var lane = new RulesLane { StageDifficulty = difficulty }.Note(note, 1).Note(note + 3000, 2);
        lane.Frame(note + window);
        Assert.Equal(Const.JUDGE.NOT_YET, lane[0]);
        lane.Frame(note + window + 1);
        Assert.Equal(Const.JUDGE.MISS, lane[0]);
        Assert.Equal(Const.JUDGE.NOT_YET, lane[1]);
    }

    [Fact]
    public void StageChallengeWindowsComeFromTheTable()
    {
        Assert.Equal((60f, 100f, 180f), (Windows.Great, Windows.Good, Windows.Ok));
        // A free play ignores the stage difficulty.
        Assert.Equal(100f, Windows.MissWindow(false, "hard"));
    }
}

public class NoteTimelineTests
{
    const long T = 2000;

    [Theory]
    [MemberData(nameof(JudgeCases.Grades), MemberType = typeof(JudgeCases))]
    public void GradesByStrictWindows(int offset, Const.JUDGE expected)
    {
        // A lane key and a pointer on the lane's centre are graded alike.
        foreach (bool key in new[] { true, false })
        {
            var lane = new RulesLane().Note(T, 1);
            lane.Frame(T - 400);
            lane.Frame(T + offset, key ? Press.OnLane(1) : lane.PointerOn(1));
            Assert.Equal(expected, lane[0]);
            // A press that grades nothing, as at 180 ms early, must be reported as unanswered
            // rather than swallowed; a graded one must not be listed.
            Assert.Equal(expected == Const.JUDGE.NOT_YET ? 1 : 0, lane.Unanswered.Count);
        }
    }

    [Theory]
    [MemberData(nameof(JudgeCases.Offsets), MemberType = typeof(JudgeCases))]
    public void OffsetMovesCandidatesGradesAndSweepAlike(int setting, int offset, Const.JUDGE expected)
    {
        // The setting counts in steps of 3 ms: 10 becomes an offset of 30, so a press 179 ms early
        // is judged at 149 and is still OK.
        var lane = new RulesLane { OffsetMsec = setting * 3f }.Note(T, 1);
        // The frames run up to 1 ms before the press, so the sweep can take the note first. With
        // setting -10 and a press at +140, the frame at +128 is judged at 98 and spares the note,
        // but the one at +139 is judged at 109 and marks the MISS that the press can no longer
        // change.
        lane.Run(T - 400, T + offset - 1);
        lane.Frame(T + offset, Press.OnLane(1));
        Assert.Equal(expected, lane[0]);
    }

    [Theory]
    [MemberData(nameof(JudgeCases.QuarterWidths), MemberType = typeof(JudgeCases))]
    public void PointerHitsALaneWithinAQuarterOfTheScreenWidth(int width, float dx, bool hit)
    {
        // Lane 1 is centred at 0.375 of the width, 202.5 on a 540 screen, and key 49 is a note on
        // that lane. The reach is a strict quarter in whole pixels, so 135 away is already a miss.
        Assert.Equal(hit, LaneRules.Hits(Press.At(width * 0.375f + dx), 49, false, width));
        // The same pointer goes through a whole frame, so the timeline has to agree with the bare
        // lane rule.
        var lane = new RulesLane { ScreenWidth = width }.Note(T, 1);
        lane.Frame(T - 100);
        lane.Frame(T, Press.At(width * 0.375f + dx));
        Assert.Equal(hit ? Const.JUDGE.GREAT : Const.JUDGE.NOT_YET, lane[0]);
    }

    [Theory]
    // lane pressed, the note's lane, drum roll → hit
    [InlineData(1, 1, false, true)]
    [InlineData(0, 1, false, false)]
    [InlineData(2, 1, false, false)]
    [InlineData(3, 0, false, false)]
    [InlineData(3, 3, false, true)]
    [InlineData(0, 2, true, true)]   // a roll is hit by any press
    public void LaneKeyHitsOnlyItsLane(int pressed, int noteLane, bool roll, bool hit)
    {
        Assert.Equal(hit, LaneRules.Hits(Press.OnLane(pressed), 48 + noteLane, roll, 540));
        // Keys an octave up are the same lanes.
        Assert.Equal(hit, LaneRules.Hits(Press.OnLane(pressed), 60 + noteLane, roll, 540));
    }

    [Theory]
    // the press: a lane key (0..3) or, with -1, a pointer just right of the screen's middle → the lane graded first
    [InlineData(-1, 2)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void SimultaneousPairGoesToTheNearerNoteThenTheOther(int key, int first)
    {
        var lane = new RulesLane().Note(T, 1).Note(T, 2);
        // On the 540 screen the pointer stands at 280, which is 57.5 from lane 2's centre and 77.5
        // from lane 1's. Both are within reach of 135, so only nearness decides.
        var press = key >= 0 ? Press.OnLane(key) : Press.At(lane.ScreenWidth * 0.5f + 10);
        lane.Frame(T - 100);
        lane.Frame(T, press);
        // Notes with equal starts keep the order they were added in, so index 0 is the lane 1 note
        // and index 1 the lane 2 note.
        int firstNote = first == 1 ? 0 : 1;
        Assert.Equal(Const.JUDGE.GREAT, lane[firstNote]);
        Assert.Equal(Const.JUDGE.NOT_YET, lane[1 - firstNote]);
        // The pointer reaches lane 1 as well; a key only its own lane.
        lane.Frame(T + 10, press);
        Assert.Equal(key < 0 ? Const.JUDGE.GREAT : Const.JUDGE.NOT_YET, lane[1 - firstNote]);
    }

    [Theory]
    // lane key pressed → the note graded: the roll (standing between lanes 1 and 2) or the rim note on lane 0
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    public void RollPairedWithANoteGoesToTheNearerOfTheTwo(int key, int graded)
    {
        // The roll lies at the screen's middle, 270, whatever its lane, and the rim note at 67.5.
        // Any press can hit a roll, so key 0 could take either and goes to the rim note by
        // nearness; the other keys can't reach the rim note at all.
        var lane = new RulesLane().Roll(T, 2, 1000).Note(T, 0);
        Assert.True(lane.Timeline.IsLong(0));
        lane.Frame(T - 100);
        lane.Frame(T, Press.OnLane(key));
        Assert.Equal(Const.JUDGE.GREAT, lane[graded]);
        Assert.Equal(Const.JUDGE.NOT_YET, lane[1 - graded]);
    }

    [Fact]
    public void CandidatesAreNearestFirstByWholeMilliseconds()
    {
        // Distances at T are 50, 20, 100, 179 and 180. The last lies on the strict outer edge and
        // is left out, so four candidates remain.
        var lane = new RulesLane().Note(T - 50, 0).Note(T + 20, 1).Note(T + 100, 2).Note(T + 179, 3).Note(T + 180, 0);
        lane.Timeline.BeginFrame(T);
        var order = Enumerable.Range(0, lane.Timeline.CandidateCount).Select(lane.Timeline.CandidateAt).ToArray();
        Assert.Equal([1, 0, 2, 3], order);
        // A judged note is no candidate.
        lane.Judge(1, Const.JUDGE.GOOD);
        // Candidates are gathered when a frame begins, so a new one is opened for the judgement to
        // show.
        lane.Timeline.BeginFrame(T);
        Assert.Equal(3, lane.Timeline.CandidateCount);
        Assert.Equal(0, lane.Timeline.CandidateAt(0));
    }

    [Fact]
    public void DrumRollHeadGradesThenEveryPressIsAHit()
    {
        var lane = new RulesLane().Roll(T, 1, 1000).Note(T + 3000, 2);
        lane.Frame(T - 100);
        Assert.Equal(-1, lane.Timeline.RunningRoll);
        lane.Frame(T, Press.OnLane(1));
        Assert.Equal(Const.JUDGE.GREAT, lane[0]);
        Assert.Equal(0, lane.Timeline.RunningRoll);
        lane.Frame(T + 200, Press.OnLane(0));           // a rim key still beats the roll
        // Two presses in one frame count as two hits, and a pointer at the far left edge still
        // reaches the roll.
        lane.Frame(T + 400, Press.OnLane(2), Press.At(1));
        // The head press was graded and is not among the roll hits: one at +200 and two at +400
        // make 3, and the head's own combo of 1 brings the shown combo to 4.
        Assert.Equal(3u, lane.Tally.Mash);
        Assert.Equal(4, lane.Tally.ComboForDisplay);
        Assert.Equal(1, lane.Tally.MaxCombo);   // roll hits raise the shown combo only
        // The roll ends at T + 1000, so this press comes too late and must leave the count alone.
        lane.Frame(T + 1001, Press.OnLane(1));
        Assert.Equal(-1, lane.Timeline.RunningRoll);
        Assert.Equal(3u, lane.Tally.Mash);
    }

    [Fact]
    public void RollRunsAgainAfterTheClockGoesBack()
    {
        var lane = new RulesLane().Roll(T, 1, 1000).Note(T + 5000, 2);
        lane.Frame(T, Press.OnLane(1));
        lane.Frame(T + 1500);
        Assert.Equal(-1, lane.Timeline.RunningRoll);
        // The head keeps its grade when the clock goes back, so this press counts as a roll hit
        // instead of being graded again.
        lane.Frame(T + 500, Press.OnLane(3));   // a continue goes back a second
        Assert.Equal(0, lane.Timeline.RunningRoll);
        Assert.Equal(1u, lane.Tally.Mash);
        Assert.Empty(lane.Unanswered);
    }

    [Fact]
    public void AutoHitIsDueOnceTheNoteTimeHasCome()
    {
        var lane = new RulesLane().Note(T, 1);
        Assert.False(lane.Timeline.IsAutoHitDue(0, T - 1));
        Assert.True(lane.Timeline.IsAutoHitDue(0, T));
        lane.Judge(0, Const.JUDGE.GREAT);
        Assert.False(lane.Timeline.IsAutoHitDue(0, T + 1));
    }

    [Fact]
    public void EndIsTheLatestEndingNote()
    {
        // The roll starts first but ends last.
        var lane = new RulesLane().Roll(1000, 1, 3000).Note(2000, 0);
        // The roll ends at 1000 + 3000, the note at 2000 + 100. Taking the end of the last note to
        // start would give 2100.
        Assert.Equal(4000, lane.Timeline.LastEndMsec);
    }

    [Fact]
    public void LaneWithoutNotesOrOutOfOrderIsRefused()
    {
        var windows = HitWindows.FromTable(Const.JudgeOffset);
        // The timeline is constructed directly because RulesLane sorts its notes by start and
        // would hide the wrong order.
        Assert.Throws<InvalidOperationException>(() => new NoteTimeline([], 0, windows));
        Assert.Throws<ArgumentException>(() => new NoteTimeline([new NoteTime(2000, 2100, false), new NoteTime(1000, 1100, false)], 0, windows));
    }
}

public class JudgeTallyTests
{
    [Fact]
    public void ComboAndMaximumComboAcrossAMiss()
    {
        var lane = new RulesLane();
        for (int i = 0; i < 10; i++) lane.Note(1000 + i * 500, 1);
        long t = 1000;
        for (int i = 0; i < 10; i++, t += 500)
        {
            // The seventh note is due at 4000 and is swept at 4104, the first frame past its
            // window of 100. The continue still advances t by 500, so the clock keeps moving
            // forward to the next note.
            if (i == 6) { lane.Run(t - 200, t + 120); continue; } // the seventh is missed
            lane.Run(t - 200, t - 1);
            lane.Frame(t, Press.OnLane(1));
        }
        // Six hits before the miss set the maximum; the three after it form the running combo.
        Assert.Equal(6, lane.Tally.MaxCombo);
        Assert.Equal(3, lane.Tally.ComboForScore);
        Assert.Equal(3, lane.Tally.ComboForDisplay);
        Assert.Equal(new ScoreCounts(9, 0, 0, 1, 6, 0, 10), lane.Tally.Counts);
    }

    [Fact]
    public void NoteJudgedAgainCountsOnceByItsLastGrade()
    {
        var tally = new JudgeTally(3);
        // Each call passes the note's previous grade and its new one, so a regrade moves the note
        // from one count to the other instead of adding a second.
        tally.Judged(Const.JUDGE.NOT_YET, Const.JUDGE.OK);
        tally.Judged(Const.JUDGE.NOT_YET, Const.JUDGE.GREAT);
        tally.Judged(Const.JUDGE.OK, Const.JUDGE.MISS);
        tally.Judged(Const.JUDGE.GREAT, Const.JUDGE.GOOD);
        // OK and GREAT bring the combo to 2, which stays the maximum after the MISS. The third
        // note is never judged and shows only in the total.
        Assert.Equal(new ScoreCounts(0, 1, 0, 1, 2, 0, 3), tally.Counts);
        Assert.Equal(1u, tally.Counts.Hits);
        Assert.Equal(1, tally.CountOf(Const.JUDGE.MISS));
        // Combos follow the judgements as given: GOOD after the MISS started a new one.
        Assert.Equal(1, tally.ComboForScore);
    }

    [Fact]
    public void CountsScoreAsTheRecordDoes()
    {
        var tally = new JudgeTally(4);
        foreach (var j in new[] { Const.JUDGE.GREAT, Const.JUDGE.GREAT, Const.JUDGE.GOOD, Const.JUDGE.MISS })
            tally.Judged(Const.JUDGE.NOT_YET, j);
        var rates = new ScoreRates(0.9f, 1f, 0.5f, 0.1f);
        var c = tally.Counts;
        // The record is filled from the tally's own counts, so both formulas work on identical
        // input and the results are compared exactly.
        var record = new UserDataManager.ScoreData { great = c.Great, good = c.Good, ok = c.Ok, miss = c.Miss, maxCombo = c.MaxCombo, totalNotesNum = c.TotalNotes };
        Assert.Equal(record.GetScorePercentage(rates), ScoreFormula.Percentage(c, rates));
        // With 2 GREAT, 1 GOOD and a maximum combo of 3 out of 4 notes, this is 0.9 * 0.625 + 0.1
        // * 0.75 = 0.6375, compared to six decimals because of float rounding.
        Assert.Equal(0.9f * (2f / 4 + 0.5f * (1f / 4)) + 0.1f * (3f / 4), ScoreFormula.Percentage(c, rates), 6);
    }
}
