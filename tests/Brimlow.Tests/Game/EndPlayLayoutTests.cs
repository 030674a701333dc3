/*
 * Opens the stage result panel and the result dialog in a hub rig and measures the world
 * rectangles of their visible parts. Hidden parts must take no room: the cards have to stack
 * without holes, and the score and tag rows have to stay centred on what is left. Shown decides
 * which children count, and AssertStacked compares their edges with the card's own layout group.
 * Frames run before measuring, because positions are only right after a layout pass.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Tests.Game.Hub;
using Game;

namespace Brimlow.Tests.Game;

/// <summary>The screens after a play close up around what they hide.</summary>
[Collection("Settings")]
public sealed class EndPlayLayoutTests
{
    /// <summary>
    /// The negated pattern also holds for null, so a child without a LayoutElement counts as part
    /// of the layout.
    /// </summary>
    static IEnumerable<RectTransform> Shown(GameObject parent) =>
        parent.Transform.Children.Where(c => c.GameObject.ActiveSelf && c.GameObject.GetComponent<LayoutElement>() is not { IgnoreLayout: true });

    /// <summary>The card's shown parts follow one another at the group's spacing, and the card ends at its padding.</summary>
    static void AssertStacked(GameObject card)
    {
        // Y grows upward, so a part's top is YMax. With a top padding of 20 and a spacing of 10, a
        // card whose top is at 500 has its first part's top at 480; if that part ends at 400, the
        // next begins at 390. A hidden part that kept its place would widen this gap.
        var layout = card.GetComponent<VerticalLayoutGroup>()!;
        var parts = Shown(card).Select(c => (c.GameObject.Name, Box: c.WorldRect)).ToList();
        var own = card.Transform.WorldRect;
        Assert.Equal(own.YMax - layout.Padding.Top, parts[0].Box.YMax, 1);
        for (int i = 1; i < parts.Count; i++)
            Assert.True(Math.Abs(parts[i - 1].Box.YMin - layout.Spacing - parts[i].Box.YMax) < 0.5f,
                $"{parts[i].Name} does not follow {parts[i - 1].Name} at {layout.Spacing}");
        Assert.Equal(own.YMin + layout.Padding.Bottom, parts[^1].Box.YMin, 1);
    }

    /// <summary>
    /// The state text is more than a label: the test reads its beginning and ending to choose the
    /// options and the click, so a new row has to follow the same wording.
    /// </summary>
    public static TheoryData<string, string[]> PanelStates => new()
    {
        { "fail", ["StageNum", "Title", "Hint", "Retry", "Exit"] },
        { "fail, skip offered", ["StageNum", "Title", "Hint", "Retry", "SkipGame", "Exit"] },
        { "fail, skipped", ["StageNum", "Title", "Hint", "SkipNext", "Exit"] },
        { "clear, no next stage", ["Title", "Souls", "NextCaption", "NextJacket", "SoulReward", "Exit"] },
        { "clear, souls doubled", ["Title", "Souls", "NextCaption", "NextJacket", "Exit"] },
    };

    [Theory]
    [MemberData(nameof(PanelStates))]
    public void TheStagePanelStacksWhatItShowsWithoutHoles(string state, string[] shown)
    {
        using var rig = new HubDialogRig(userType: "stage");
        rig.World.SetUser(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM, 2);
        // The value written above is not readable at once, so the test waits for it before the
        // panel opens and reads user data.
        Assert.True(rig.Host.RunUntil(() => rig.World.UserInt(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM) == 2, 10, realTime: true));
        var go = rig.Host.Await(Velmor.Utils.InstantiatePrefab(StageResultPanel.TemplatePath, rig.Canvas.Transform), realTime: false);
        var panel = go.GetComponent<StageResultPanel>()!;
        bool clear = state.StartsWith("clear", StringComparison.Ordinal);
        // Only the plain "fail" row has no retries; two retries are what brings up the skip
        // button. Both handlers call done at once, so a click below has its effect without a wait.
        panel.Open(new StageResultPanelOptions
        {
            IsClear = clear, StageNumber = 3, EarnedSouls = clear ? 12 : 0, RetryCount = state == "fail" ? 0 : 2,
            OnSoulRewardButtonClicked = done => done(), OnSkipGameButtonClicked = done => done(),
        });
        if (state.EndsWith("skipped", StringComparison.Ordinal)) panel.OnSkipGameButtonClicked();
        if (state.EndsWith("doubled", StringComparison.Ordinal)) panel.OnSoulRewardButtonClicked();
        rig.Host.Frames(2);

        var card = clear ? panel.clearContainer! : panel.failContainer!;
        // Compares names in child order, so a part that is shown in the wrong place fails as well
        // as one missing or left over.
        Assert.Equal(shown, Shown(card).Select(c => c.GameObject.Name));
        AssertStacked(card);
    }

    [Theory]
    [InlineData("songs", new[] { "TotalScore", "ScoreBadge" })]
    [InlineData("stage", new[] { "ScoreBadge" })] // a stage player sees no total
    public void TheResultScoreRowIsCentredOnWhatAPlayerSees(string userType, string[] shown)
    {
        using var rig = new HubDialogRig(userType);
        var dialog = rig.Open<ResultDialog>(ResultDialog.TemplatePath);
        var score = new UserDataManager.ScoreData { great = 10 };
        dialog.Setup(rig.World.Song, rig.World.Catalogue.config, new UserDataManager.ScoreData(), score, Const.DIFFICULTY.NORMAL, 0);
        rig.Host.Frames(2);

        foreach (var rowName in new[] { "Score", "Tags" })
        {
            var row = dialog.GameObject.Find(rowName)!;
            var parts = Shown(row).ToList();
            if (rowName == "Score") Assert.Equal(shown, parts.Select(p => p.GameObject.Name));
            else Assert.Single(parts); // a perfect first play of no percentage: full combo, no new record
            // The middle of the outer edges must be the row's middle: parts over 100 to 200 and
            // 210 to 300 give (100 + 300) / 2 = 200. Room kept for a hidden badge would push this
            // to one side.
            float left = parts.Min(p => p.WorldRect.XMin), right = parts.Max(p => p.WorldRect.XMax);
            Assert.Equal(row.Transform.WorldRect.Center.X, (left + right) / 2, 1);
        }
    }
}
