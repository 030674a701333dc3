namespace Brimlow.Rules;

/// <summary>What a play's score record takes from the judging: the counts per grade, the longest combo, the drum-roll hits and the chart's note count.</summary>
public readonly record struct ScoreCounts(uint Great, uint Good, uint Ok, uint Miss, uint MaxCombo, uint Mash, int TotalNotes)
{
    /// <summary>Notes judged OK or better.</summary>
    public uint Hits => Great + Good + Ok;
}

/// <summary>
/// The running tally of a play: the two combos (the shown one also counts drum-roll hits), the longest combo
/// that counts for the record, the notes judged per grade and the drum-roll hits.
/// </summary>
public sealed class JudgeTally
{
    int _great, _good, _ok, _miss;

    public JudgeTally(int totalNotes) => TotalNotes = totalNotes;

    public int TotalNotes { get; }
    public int ComboForDisplay { get; private set; }
    public int ComboForScore { get; private set; }
    public int MaxCombo { get; private set; }
    public uint Mash { get; private set; }

    /// <summary>A judgement of a note that was <paramref name="previous"/> before (a note judged again counts once, by its last grade).</summary>
    public void Judged(RuleConst.JUDGE previous, RuleConst.JUDGE judge)
    {
        Count(previous, -1);
        Count(judge, +1);
        MoveCombo(judge);
    }

    /// <summary>The combos after a judgement: any grade but MISS raises both, a MISS ends them.</summary>
    public void MoveCombo(RuleConst.JUDGE judge)
    {
        if (judge != RuleConst.JUDGE.MISS)
        {
            ComboForDisplay++;
            ComboForScore++;
        }
        else
        {
            ComboForDisplay = 0;
            ComboForScore = 0;
        }
        MaxCombo = Math.Max(MaxCombo, ComboForScore);
    }

    /// <summary>A hit of a running drum roll: it raises only the shown combo.</summary>
    public void RollHit()
    {
        Mash++;
        ComboForDisplay++;
    }

    public int CountOf(RuleConst.JUDGE judge) => judge switch
    {
        RuleConst.JUDGE.GREAT => _great,
        RuleConst.JUDGE.GOOD => _good,
        RuleConst.JUDGE.OK => _ok,
        RuleConst.JUDGE.MISS => _miss,
        _ => 0,
    };

    public ScoreCounts Counts => new((uint)_great, (uint)_good, (uint)_ok, (uint)_miss, (uint)Math.Max(0, MaxCombo), Mash, TotalNotes);

    void Count(RuleConst.JUDGE judge, int by)
    {
        switch (judge)
        {
            case RuleConst.JUDGE.GREAT: _great += by; break;
            case RuleConst.JUDGE.GOOD: _good += by; break;
            case RuleConst.JUDGE.OK: _ok += by; break;
            case RuleConst.JUDGE.MISS: _miss += by; break;
        }
    }
}
