using Brimlow.Rules;
using Brimlow.Scripts.Common;
using Brimlow.Tests.Game;

namespace Brimlow.Tests.Rules;

/// <summary>The score tables, shared by the formula's tests and the score record's.</summary>
public static class ScoreCases
{
    /// <summary>The rates of these cases: notes 1, GREAT 1, GOOD 0.5, combo 0.</summary>
    public static readonly ScoreRates Rates = new(1f, 1f, 0.5f, 0f);

    /// <summary>great, good, ok, miss, combo, notes → percentage, level, text (with <see cref="Rates"/>).</summary>
    public static TheoryData<uint, uint, uint, uint, uint, int, float, Const.SCORE_LEVEL, string> Percentages => new()
    {
        { 0u, 0u, 0u, 0u, 0u, 0, 0f, Const.SCORE_LEVEL.C, "0.00" },         // no notes
        { 100u, 0u, 0u, 0u, 100u, 100, 1f, Const.SCORE_LEVEL.SS, "100.00" }, // exact SS
        { 0u, 0u, 100u, 0u, 100u, 100, 0f, Const.SCORE_LEVEL.C, "0.00" },    // OK only counts nothing
        { 98u, 0u, 0u, 2u, 50u, 100, 0.98f, Const.SCORE_LEVEL.S, "98.00" },  // S reached exactly
        { 90u, 0u, 0u, 10u, 0u, 100, 0.9f, Const.SCORE_LEVEL.A, "90.00" },
        { 0u, 100u, 0u, 0u, 100u, 100, 0.5f, Const.SCORE_LEVEL.C, "50.00" }, // GOOD weighs half
        { 70u, 0u, 0u, 30u, 0u, 100, 0.7f, Const.SCORE_LEVEL.B, "70.00" },
        { 69u, 0u, 0u, 31u, 0u, 100, 0.69f, Const.SCORE_LEVEL.C, "69.00" },
    };
}

public class ScoreFormulaTests
{
    [Theory]
    [MemberData(nameof(ScoreCases.Percentages), MemberType = typeof(ScoreCases))]
    public void PercentageLevelAndText(uint great, uint good, uint ok, uint miss, uint combo, int notes,
        float percentage, Const.SCORE_LEVEL level, string text)
    {
        var counts = new ScoreCounts(great, good, ok, miss, combo, 0, notes);
        float p = ScoreFormula.Percentage(counts, ScoreCases.Rates);
        Assert.Equal(percentage, p);
        Assert.Equal(level, ScoreFormula.LevelOf(p));
        Assert.Equal(text, ScoreFormula.PercentageText(p));
        // Drum-roll hits add nothing.
        Assert.Equal(p, ScoreFormula.Percentage(counts with { Mash = 500 }, ScoreCases.Rates));
    }

    [Fact]
    public void ComboPartCountsAndNothingIsClamped()
    {
        var rates = new ScoreRates(0.75f, 1f, 0f, 0.25f);
        Assert.Equal(0.875f, ScoreFormula.Percentage(100, 0, 50, 100, rates));
        Assert.Equal(1.5f, ScoreFormula.Percentage(100, 0, 300, 100, rates));
        Assert.Equal("150.00", ScoreFormula.PercentageText(1.5f));
    }

    [Fact]
    public void RecordTakesTheCatalogueRates()
    {
        var config = PlayerDataFixtures.Config();
        Assert.Equal(ScoreCases.Rates, UserDataManager.ScoreData.RatesOf(config));
    }
}
