namespace Brimlow.Tests.Rules;

/// <summary>
/// The judging tables, shared by the rules' own tests (plain types) and the judge component's tests on the
/// game scene, which check that the component applies the same rules to the balls.
/// </summary>
public static class JudgeCases
{
    /// <summary>Press offset from the note (negative: early) → grade; NOT_YET when it grades nothing.</summary>
    public static TheoryData<int, Const.JUDGE> Grades => new()
    {
        { 0, Const.JUDGE.GREAT },
        { -59, Const.JUDGE.GREAT },
        { -60, Const.JUDGE.GOOD },
        { -99, Const.JUDGE.GOOD },
        { -100, Const.JUDGE.OK },
        { -179, Const.JUDGE.OK },
        { -180, Const.JUDGE.NOT_YET },
        { 59, Const.JUDGE.GREAT },
        { 60, Const.JUDGE.GOOD },
        { 99, Const.JUDGE.GOOD },
        { 100, Const.JUDGE.OK },
    };

    /// <summary>Judge-timing setting, press offset from the note, the grade after frames every 16 ms from 400 ms before the note up to the press.</summary>
    public static TheoryData<int, int, Const.JUDGE> Offsets => new()
    {
        { 10, -30, Const.JUDGE.GREAT },
        { 10, -179, Const.JUDGE.OK },       // d = 149
        { 10, -185, Const.JUDGE.OK },       // d = 155: the whole window moved with the offset
        { 10, -215, Const.JUDGE.NOT_YET },  // d = 185
        { -10, 120, Const.JUDGE.GOOD },     // late player: d = 90, not yet swept
        { -10, 125, Const.JUDGE.GOOD },     // d = 95: the sweep waits until +130
        { 0, 125, Const.JUDGE.MISS },       // without an offset the sweep takes it at +100
        { -10, 140, Const.JUDGE.MISS },
    };

    /// <summary>Stage difficulty (null: a free play) → the miss window.</summary>
    public static TheoryData<string?, int> MissWindows => new()
    {
        { null, 100 },
        { "easy", 180 },
        { "normal", 100 },
        { "hard", 60 },
        { "brutal", 100 },
    };

    /// <summary>Screen width, a pointer's distance from the lane-1 centre → whether it hits the lane-1 note.</summary>
    public static TheoryData<int, float, bool> QuarterWidths => new()
    {
        { 540, 134.9f, true },
        { 540, 135f, false },
        { 540, -134.9f, true },
        { 542, 135.2f, false },   // 542 / 4 is 135 in whole pixels
        { 542, 134.9f, true },
    };
}
