using System.Collections.ObjectModel;

namespace Brimlow.Rules;

/// <summary>
/// The values the judging rules stand on: the grades, the score levels and their thresholds, the judge windows
/// and score weights by grade, the judge-timing conversion and the lanes' offsets. The tables are built once and
/// shared; readers must not change them.
/// </summary>
/// <remarks>
/// The game's <c>Const</c> derives from this class, so the game keeps reading these as <c>Const.JUDGE</c>,
/// <c>Const.JudgeOffset</c> and so on: the same types and tables, named where the rest of the constants are.
/// </remarks>
public abstract class RuleConst
{
    protected RuleConst() { }

    public enum JUDGE { NOT_YET = 0, MISS = 1, OK = 2, GOOD = 3, GREAT = 4 }
    public enum SCORE_LEVEL { SS = 0, S = 1, A = 2, B = 3, C = 4 }

    /// <summary>The judge-timing setting's largest step and the milliseconds that many steps make.</summary>
    public const float JUDGE_OFFSET_MAX_DISPLAY_NUM = 20f;
    public const float JUDGE_OFFSET_MSEC = 60f;

    /// <summary>Horizontal offset of lanes 0..3 from the centre of the lane area, as a fraction of its width.</summary>
    public static readonly IReadOnlyList<float> GameRowPositionsDiffFormCenter = List(-0.375f, -0.125f, 0.125f, 0.375f);

    /// <summary>Judge windows in milliseconds.</summary>
    public static readonly IReadOnlyDictionary<JUDGE, float> JudgeOffset = Ordered(
        (JUDGE.NOT_YET, 0f),
        (JUDGE.MISS, 0f),
        (JUDGE.OK, 180f),
        (JUDGE.GOOD, 100f),
        (JUDGE.GREAT, 60f));

    public static readonly IReadOnlyDictionary<JUDGE, float> JudgeScoreRate = Ordered(
        (JUDGE.NOT_YET, 0f),
        (JUDGE.MISS, 0f),
        (JUDGE.OK, 0f),
        (JUDGE.GOOD, 0.5f),
        (JUDGE.GREAT, 1f));

    /// <summary>Lowest score fraction of each level, best level first: a score has the first level it reaches.</summary>
    public static readonly IReadOnlyDictionary<SCORE_LEVEL, float> ScoreLevelAchievePercentage = Ordered(
        (SCORE_LEVEL.SS, 1.0f),
        (SCORE_LEVEL.S, 0.98f),
        (SCORE_LEVEL.A, 0.9f),
        (SCORE_LEVEL.B, 0.7f),
        (SCORE_LEVEL.C, 0f));

    /// <summary>Judge-timing setting steps to milliseconds (3 ms a step).</summary>
    public static float JudgeOffsetMsecOf(float displayNumber) => JUDGE_OFFSET_MSEC * displayNumber / JUDGE_OFFSET_MAX_DISPLAY_NUM;

    protected static IReadOnlyList<T> List<T>(params T[] items) => Array.AsReadOnly(items);

    /// <summary>A read-only table that keeps the order its entries are given in.</summary>
    protected static IReadOnlyDictionary<TKey, TValue> Ordered<TKey, TValue>(params (TKey Key, TValue Value)[] entries) where TKey : notnull
    {
        var d = new OrderedDictionary<TKey, TValue>();
        foreach (var (k, v) in entries) d.Add(k, v);
        return new ReadOnlyDictionary<TKey, TValue>(d);
    }
}
