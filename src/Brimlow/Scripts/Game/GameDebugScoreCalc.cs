/*
 * Turns a score level into whole judgement counts that add up to a given number of balls. Create
 * picks the rates, SetGameBallCount scales them, and the four count properties stay 0 until that
 * call.
 */
namespace Brimlow.Scripts.Game;

/// <summary>A judgement mix typical of a score level, turned into counts for a number of balls.</summary>
public sealed class GameDebugScoreCalc
{
    readonly float _greatRate, _goodRate, _okRate, _missRate;
    int _greatCount, _goodCount, _okCount, _missCount;

    public GameDebugScoreCalc(float greatRate, float goodRate, float okRate, float missRate)
    {
        _greatRate = greatRate; _goodRate = goodRate; _okRate = okRate; _missRate = missRate;
    }

    public int GreatCount => _greatCount;
    public int GoodCount => _goodCount;
    public int OkCount => _okCount;
    public int MissCount => _missCount;

    /// <summary>
    /// The guarded S arm must stand before the plain one, which would otherwise match first. Only S
    /// looks at isFullCombo.
    /// </summary>
    public static GameDebugScoreCalc Create(Const.SCORE_LEVEL scoreLevel, bool isFullCombo) => scoreLevel switch
    {
        Const.SCORE_LEVEL.SS => new(1.0f, 0, 0, 0),
        Const.SCORE_LEVEL.S when isFullCombo => new(0.98f, 0.01f, 0.01f, 0),
        Const.SCORE_LEVEL.S => new(0.98f, 0.01f, 0, 0.01f),
        Const.SCORE_LEVEL.A => new(0.85f, 0.10f, 0.03f, 0.02f),
        Const.SCORE_LEVEL.B => new(0.75f, 0.15f, 0.05f, 0.05f),
        Const.SCORE_LEVEL.C => new(0.10f, 0.10f, 0.70f, 0.10f),
        _ => throw new ArgumentOutOfRangeException(nameof(scoreLevel)),
    };

    public void SetGameBallCount(int allBallCount)
    {
        _greatCount = (int)(_greatRate * allBallCount);
        _goodCount = (int)(_goodRate * allBallCount);
        _okCount = (int)(_okRate * allBallCount);
        _missCount = (int)(_missRate * allBallCount);
        int sum = _greatCount + _goodCount + _okCount + _missCount;
        // The casts round down, so the shortfall goes to good: level A with 10 balls gives 8, 1,
        // 0, 0, and good becomes 2.
        if (sum != allBallCount) _goodCount += allBallCount - sum;
    }
}
