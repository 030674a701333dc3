namespace Brimlow.Rules;

/// <summary>
/// The judge windows in milliseconds. Every window is compared strictly: a press is inside a window when its
/// distance from the note is less than the window.
/// </summary>
public readonly struct HitWindows
{
    public HitWindows(float great, float good, float ok)
    {
        Great = great;
        Good = good;
        Ok = ok;
    }

    public float Great { get; }
    public float Good { get; }
    public float Ok { get; }

    /// <summary>The windows of a table by grade (the game's table of judge offsets).</summary>
    public static HitWindows FromTable(IReadOnlyDictionary<RuleConst.JUDGE, float> offsets) =>
        new(offsets[RuleConst.JUDGE.GREAT], offsets[RuleConst.JUDGE.GOOD], offsets[RuleConst.JUDGE.OK]);

    /// <summary>The grade of a press <paramref name="distance"/> ms from its note; NOT_YET outside every window.</summary>
    public RuleConst.JUDGE Grade(float distance)
    {
        if (distance < Great) return RuleConst.JUDGE.GREAT;
        if (distance < Good) return RuleConst.JUDGE.GOOD;
        if (distance < Ok) return RuleConst.JUDGE.OK;
        return RuleConst.JUDGE.NOT_YET;
    }

    /// <summary>
    /// How long after its time an unhit note is missed: GOOD's window in a free play; in a stage play the window
    /// of the stage difficulty ("easy" OK's, "hard" GREAT's, "normal" and any other value GOOD's).
    /// </summary>
    public float MissWindow(bool stagePlay, string? stageDifficulty)
    {
        if (!stagePlay) return Good;
        return stageDifficulty switch
        {
            "easy" => Ok,
            "hard" => Great,
            _ => Good,
        };
    }
}
