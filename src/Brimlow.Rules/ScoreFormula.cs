using System.Globalization;

namespace Brimlow.Rules;

/// <summary>The catalogue's score weights: of the notes part, of GREAT and GOOD within it, and of the longest combo.</summary>
public readonly record struct ScoreRates(float Notes, float Great, float Good, float Combo);

/// <summary>A score record's percentage, level and percentage text, from its counts and the rates given.</summary>
public static class ScoreFormula
{
    /// <summary>
    /// The score as a fraction (1 = 100 %): notes × (great × GREATs + good × GOODs) + combo × longest combo,
    /// each count a share of the chart's notes; OK hits, misses and drum-roll hits add nothing. 0 for a chart
    /// without notes; not clamped.
    /// </summary>
    public static float Percentage(uint great, uint good, uint maxCombo, int totalNotes, in ScoreRates rates)
    {
        if (totalNotes == 0) return 0f;
        float n = totalNotes;
        return rates.Notes * (rates.Great * (great / n) + rates.Good * (good / n)) + rates.Combo * (maxCombo / n);
    }

    public static float Percentage(in ScoreCounts counts, in ScoreRates rates) =>
        Percentage(counts.Great, counts.Good, counts.MaxCombo, counts.TotalNotes, rates);

    /// <summary>The first level, SS down to C, whose threshold the percentage reaches.</summary>
    public static RuleConst.SCORE_LEVEL LevelOf(float percentage)
    {
        foreach (var (level, threshold) in RuleConst.ScoreLevelAchievePercentage)
            if (percentage >= threshold) return level;
        return RuleConst.SCORE_LEVEL.C;
    }

    /// <summary>The percentage × 100 with two decimals ("100.00").</summary>
    public static string PercentageText(float percentage) =>
        (percentage * 100f).ToString("F", CultureInfo.InvariantCulture);
}
