/*
 * Checks the hub's start-up and its tab handling, in one class each. Most tests build a HubRig,
 * act through clicks, taps or drags, and call Settle before they read the current tab or the rows,
 * because a tab switch builds its list over several frames. Conditions that have to exist before
 * the hub opens are set up in the rig's beforeTap callback, which runs between the title's
 * start-up and the tap. Templates registered with Resources are shared beyond a single test, so a
 * test that replaces one with a throwing version registers the real one again. Two tests need only
 * single components and put them together by hand in a ResultTestWorld.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Title;

namespace Brimlow.Tests.Game.Hub;

/// <summary>
/// Covers what the hub shows and does once its start-up has run: the first tab per account type,
/// covering dialogs, failures, the date change, pausing and the debug panel.
/// </summary>
[Collection("Engine")]
public class HubStartupTests
{
    /// <summary>
    /// The last argument says whether the account plays stages; the stage tab, the soul display and
    /// the stage body all have to agree with it. "songs" and "old" reach the same result by
    /// different routes, as the rig also switches stage mode off in the user data for "old".
    /// </summary>
    [Theory]
    [InlineData("stage", Const.TabBarTag.Stage, true)]
    [InlineData("songs", Const.TabBarTag.Recommend, false)]
    [InlineData("old", Const.TabBarTag.Recommend, false)]
    public void EachAccountTypeStartsOnItsTab(string userType, Const.TabBarTag first, bool stage)
    {
        using var rig = new HubRig(userType);
        var hub = rig.Hub;
        Assert.Equal(first, hub.CurrentTag);
        Assert.True(hub._tagMenuView!.TagButtons[first].IsCurrent);
        Assert.Equal(stage, hub._tagMenuView.IsTagButtonVisible(Const.TabBarTag.Stage));
        Assert.Equal(stage, hub._soulDisplay!.GameObject.ActiveSelf);
        Assert.Equal(stage, hub._stageModeBody!.GameObject.ActiveSelf);
        Assert.Equal(stage, hub._stageModeBody.Items.Any());
        // no unlocked song before the hub opened: no Unlocked tab and no builder for it
        Assert.False(hub._tagMenuView.IsTagButtonVisible(Const.TabBarTag.Unlocked));
        Assert.False(hub.Builders.ContainsKey(Const.TabBarTag.Unlocked));
        // The count is 8 for stage and song players alike although only the former see the stage
        // tab, so hidden tabs keep their button in this table.
        Assert.Equal(8, hub._tagMenuView.TagButtons.Count);
        if (!stage) Assert.Contains("人気曲(ランキング)", rig.Titles);
        Assert.False(hub._songFilterButton!.ActiveSelf);
        Assert.False(Loading.GetInstance().IsShown);
    }

    [Fact]
    public void ANewPlayerSeesHowToPlayAndTheAnnouncementsOverTheHub()
    {
        // With fresh set, the rig leaves the play count and the announcements' counters alone, and
        // these are what otherwise keep both dialogs away.
        using var rig = new HubRig("songs", fresh: true);
        Assert.NotNull(rig.Dialog<HowToPlayDialog>());
        Assert.NotNull(rig.Dialog<AnnouncementDialog>());
        Assert.True(rig.Hub.IsFirstTimePlayer);
    }

    [Fact]
    public void AnUnpreparedCatalogueGoesStraightBackToTheTitle()
    {
        // Swapped in after the title has finished its own start-up, so the hub is the first to
        // meet a MasterData on which nothing has been loaded.
        using var rig = new HubRig("songs", beforeTap: _ => GameServices.Current.Catalogue.Set(new MasterData()));
        // The third argument is the failure message: it lists the loaded scenes, which shows where
        // the game got stuck.
        Assert.True(rig.World.RunUntil(() => SceneManager.GetSceneByName(TitleScene.SceneName) != null
            && SceneManager.GetSceneByName(SelectScene.SceneName) == null), string.Join(",", SceneManager.LoadedScenes.Select(s => s.Name)));
        Assert.Null(rig.Dialog<CommonDialog>());
    }

    [Fact]
    public void AFailedStartUpShowsTheErrorDialogAndItsOkReturnsToTheTitle()
    {
        // The rig throws if the hub's Startup task is faulted. Getting past this constructor
        // therefore means that the hub caught the exception itself and let its start-up end
        // normally.
        using var rig = new HubRig("songs", beforeTap: _ =>
            Resources.RegisterTemplate(TagButton.TemplatePath, () => throw new IOException("the tab button is broken")));
        try
        {
            Assert.True(rig.World.RunUntil(() => rig.Dialog<CommonDialog>() != null));
            var error = rig.Dialog<CommonDialog>()!;
            Assert.Equal(SelectScene.StartupErrorTitle, error._title!.Value);
            // The dialog has to carry the text of the exception, not only a general title.
            Assert.Contains("the tab button is broken", error._text!.Value);
            Assert.False(Loading.GetInstance().IsShown);
            error.OnClickOK();
            Assert.True(rig.World.RunUntil(() => rig.World.Find<TitleScene>() != null && rig.World.Find<SelectScene>() == null));
        }
        finally
        {
            // Runs even when a check above fails, since later hubs would otherwise meet the
            // throwing template too.
            Resources.RegisterTemplate(TagButton.TemplatePath, Brimlow.Prefabs.Select.TagButtonTemplate.Build);
        }
    }

    [Fact]
    public void TheDateChangeOpensOneDialogAndItsOkReturnsToTheTitle()
    {
        using var rig = new HubRig("songs");
        // Moves the limit a day into the past while the hub is open; the hub has to notice during
        // its normal frames, without any click.
        rig.Store.TimeLimit = DateTime.Now.AddDays(-1);
        Assert.True(rig.World.RunUntil(() => rig.Dialog<CommonDialog>() != null));
        rig.Host.Run(3);   // three more seconds: still one dialog
        // Counts through the roots of all loaded scenes, because Dialog returns a single object
        // and could not reveal a second dialog.
        var date = Assert.Single(SceneManager.LoadedScenes.SelectMany(s => s.RootObjects).SelectMany(r => r.GetComponentsInChildren<CommonDialog>()));
        Assert.Equal((SelectScene.DateChangedTitle, SelectScene.DateChangedText), (date._title!.Value, date._text!.Value));
        date.OnClickOK();
        Assert.True(rig.World.RunUntil(() => rig.World.Find<TitleScene>() != null && rig.World.Find<SelectScene>() == null));
    }

    [Fact]
    public void PausingTheAppPausesTheAudioAndRegainingFocusResumesIt()
    {
        using var rig = new HubRig("songs");
        var engine = Brimlow.Audio.NativeAudioEngineExports.Engine!;
        Application.SetFocused(false);
        Assert.False(engine.IsPaused);          // losing focus alone changes nothing
        // Being paused is what stops the audio. The focus is already lost at this point, so the
        // order is focus off, pause on, then pause off and focus on.
        Application.SetPaused(true);
        Assert.True(engine.IsPaused);
        Application.SetPaused(false);
        Application.SetFocused(true);
        Assert.False(engine.IsPaused);
    }

    // the rows' stand-in pictures in screenshot mode, in turn
    static readonly Color[] ScreenShotPalette =
    [
        Color.FromBytes(180, 143, 255), Color.FromBytes(119, 206, 240), Color.FromBytes(239, 152, 213),
        Color.FromBytes(255, 252, 149), Color.FromBytes(113, 62, 39),
    ];

    [Fact]
    public void TheDebugPanelsToggleStoresTheScreenshotModeAndLaterRowsFollowIt()
    {
        using var rig = new HubRig("songs", beforeTap: r =>
        {
            // Set before the tap, so that the hub starts up as in a debug build. The rig's own
            // pass over the announcements ran before this flag was set, hence the second pass over
            // the longer list.
            Settings.Current.DebugBuild = true;
            // a debug build shows every announcement, the ended ones too: seen already, so none covers the hub
            foreach (var a in r.Host.Await(MasterData.GetInstance().GetAvailableAnnouncements()))
                r.Store.IncrementLocalCount(a.AnnouncementKey);
        });
        var hub = rig.Hub;
        var panel = hub._selectDebugPanel!;
        Assert.True(hub._selectDebugButton!.ActiveSelf);
        Assert.False(panel.GameObject.ActiveSelf);
        rig.Host.Tap(hub._selectDebugButton);
        Assert.True(panel.GameObject.ActiveSelf);

        const string key = UserDataManager.USER_DATA_KEY_IS_SCREEN_SHOT_MODE;
        var toggle = panel._screenShotModeToggle!;
        rig.Host.Tap(toggle.GameObject);
        Assert.True(toggle.IsOn);
        // The default is the opposite of the expected value, here and in the later check with
        // true, so a setting that was never stored cannot pass.
        Assert.True(rig.Store.GetLocalBool(key, false));

        // The mode is taken up by rows built after the toggle, so another tab is opened to get new
        // ones.
        rig.Switch(Const.TabBarTag.Ranking);
        var shown = rig.Rows.Where(r => r.IsLoaded).ToList();
        Assert.NotEmpty(shown);
        // Used twice below: each colour has to be from the palette, and the number of different
        // ones has to be the smaller of the two lengths. Twelve loaded rows give 5 colours, three
        // rows give 3.
        var colors = shown.Select(r => r.GameObject.Find("Jacket")!.GetComponent<Image>()!.Color).ToList();
        Assert.All(colors, c => Assert.Contains(c, ScreenShotPalette));
        // the rows take the palette in turn
        Assert.Equal(Math.Min(ScreenShotPalette.Length, colors.Count), colors.Distinct().Count());
        Assert.All(shown, r =>
        {
            Assert.Null(r.GetComponent<Velmor.ThumbnailSetter>());   // no picture asked for
            Assert.False(r.GameObject.Find("YouTube")!.ActiveSelf);
            Assert.Equal("", r._titlePanel!.Find("SubTitle")!.GetComponent<Text>()!.Value);
        });

        rig.Host.Tap(toggle.GameObject);
        Assert.False(rig.Store.GetLocalBool(key, true));
        // Again a switch to get new rows; these have to carry the picture loader that the
        // screenshot rows did without.
        rig.Switch(Const.TabBarTag.Recommend);
        Assert.All(rig.Rows.Where(r => r.IsLoaded), r => Assert.NotNull(r.GetComponent<Velmor.ThumbnailSetter>()));
    }

    [Fact]
    public void AReleaseBuildHasNoDebugPanel()
    {
        using var rig = new HubRig("songs");
        Assert.False(rig.Hub._selectDebugButton!.ActiveSelf);
        // Calls the handler directly, since a hidden button cannot be tapped: the handler has to
        // refuse by itself.
        rig.Hub.OnClickSelectDebugButton();
        Assert.False(rig.Hub._selectDebugPanel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnUnknownBuilderNameIsAClearError()
    {
        // No hub is booted here. The component is added by hand with its scroll content, and
        // Initialise gets a table whose only entry names a type that does not exist.
        using var world = new ResultTestWorld();
        var go = new GameObject("Canvas");
        var hub = go.AddComponent<SelectScene>();
        hub._scrollContent = new GameObject("Content", go.Transform).Transform;
        var table = new Dictionary<Const.TabBarTag, string> { [Const.TabBarTag.Recommend] = "Select.SongItemAligner.NoSuchAligner" };
        // The exception has to come out of the call itself, before any frame runs, and name the
        // builder that was not found.
        var e = Assert.Throws<InvalidOperationException>(() => hub.Initialise(table));
        Assert.Contains("NoSuchAligner", e.Message);
    }
}

/// <summary>
/// Covers moving between tabs by swipe and by button, the rows' culling while scrolling, and the
/// layout of the tab bar.
/// </summary>
[Collection("Engine")]
public class HubTabTests
{
    /// <summary>
    /// The rows lie on either side of both limits: 0.31 of the width in 0.4 seconds switches, the
    /// same way in 0.5 seconds is too slow, and 0.29 in 0.4 seconds is too short. The limits
    /// therefore lie between 0.29 and 0.31 of the width and between 0.4 and 0.5 seconds.
    /// </summary>
    [Theory]
    // widths of the screen, seconds held, whether the tab changes
    [InlineData(0.31f, 0.4, true)]
    [InlineData(0.31f, 0.5, false)]
    [InlineData(0.29f, 0.4, false)]
    public void ASwipeSwitchesOnlyWhenFarAndFastEnough(float widths, double seconds, bool switches)
    {
        using var rig = new HubRig("songs");
        rig.Drag(widths, seconds);
        rig.Settle();
        // A drag to the left leads to the next tab, which after Recommend is Ranking. An ignored
        // drag has to leave the tab and its hidden filter button as they were.
        Assert.Equal(switches ? Const.TabBarTag.Ranking : Const.TabBarTag.Recommend, rig.Hub.CurrentTag);
        Assert.Equal(switches, rig.Hub._songFilterButton!.ActiveSelf);
        if (switches) Assert.Equal(new[] { "人気ランキング" }, rig.Titles);
    }

    [Fact]
    public void SwipesSkipHiddenTabsAndNeverPassOverADialog()
    {
        using var rig = new HubRig("songs");
        rig.Switch(Const.TabBarTag.Ranking);
        rig.Drag(0.4f, 0.2);           // to the left: past the hidden Unlocked tab
        rig.Settle();
        Assert.Equal(Const.TabBarTag.Title, rig.Hub.CurrentTag);

        rig.Hub.OpenHowToPlayDialog(() => { });
        Assert.True(rig.World.RunUntil(() => rig.Dialog<HowToPlayDialog>() != null));
        // Gives the dialog half a second to finish opening before the drag goes across it.
        rig.Host.Run(0.5);
        rig.Drag(0.4f, 0.2);
        rig.Settle();
        Assert.Equal(Const.TabBarTag.Title, rig.Hub.CurrentTag);
        // A drag that was ignored must not leave the hub marked as loading a swipe.
        Assert.False(rig.Hub.IsSwipeLoading);
    }

    [Fact]
    public void ALaterSwitchSupersedesOneStillRunningSoListsNeverMix()
    {
        using var rig = new HubRig("songs");
        // Not awaited, and followed by just one frame, so that the second switch begins while this
        // one is still at work.
        var first = rig.Hub.OnClickTabBarItemButton(Const.TabBarTag.Title);
        rig.Host.Step();
        var second = rig.Hub.OnClickTabBarItemButton(Const.TabBarTag.Ranking);
        rig.Settle();
        // The superseded switch has to end normally too: a caller awaiting it gets neither an
        // exception nor a cancellation.
        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        Assert.Equal(Const.TabBarTag.Ranking, rig.Hub.CurrentTag);
        Assert.Equal(new[] { "人気ランキング" }, rig.Titles);
        // An index list in the content would mean that something other than the ranking had been
        // built into it; inactive objects are searched as well, so a hidden leftover counts.
        Assert.Null(rig.Hub.contentInScroll.GameObject.GetComponentInChildren<IndexButtonList>(includeInactive: true));
        Assert.True(rig.Hub.Builders[Const.TabBarTag.Ranking].Current);
        Assert.False(rig.Hub.Builders[Const.TabBarTag.Title].Current);
    }

    [Fact]
    public void AFailedSwitchRemovesTheOverlayAndLeavesSwipingWorking()
    {
        using var rig = new HubRig("songs");
        Resources.RegisterTemplate(SongItemList.TemplatePath, () => throw new IOException("the section is broken"));
        // Builds its sections from the template that now throws. The task is kept so that its
        // failure can be examined.
        var failed = rig.Hub.OnClickTabBarItemButton(Const.TabBarTag.Favorite);
        Assert.True(rig.World.RunUntil(() => failed.IsCompleted));
        // Unlike a failure during start-up, this one reaches the caller through the task.
        Assert.True(failed.IsFaulted);
        // Has to come before the drag, because the tab that the drag leads to builds its sections
        // from the same template.
        Resources.RegisterTemplate(SongItemList.TemplatePath, Brimlow.Prefabs.Select.SongItemListTemplate.Build);
        Assert.True(rig.World.RunUntil(() => !Loading.GetInstance().IsShown));
        rig.Drag(0.4f, 0.2);
        rig.Settle();
        // A swipe from Recommend would have led to Ranking. Landing on Artist shows that the
        // failed switch had already moved the hub off its first tab.
        Assert.Equal(Const.TabBarTag.Artist, rig.Hub.CurrentTag);
    }

    [Fact]
    public void RowsOffScreenAreCulledAndARowStraddlingTheViewStaysOn()
    {
        using var rig = new HubRig("songs");
        rig.Switch(Const.TabBarTag.Ranking);
        var rows = rig.Rows;
        // There have to be more rows than fit around the view, or there would be nothing to cull.
        Assert.True(rows.Count >= 12);
        Assert.Contains(rows, r => !r.GameObject.ActiveSelf);
        // on and near the screen: on; further away: off
        Assert.All(rows, r => Assert.Equal(SelectScene.IsNearView(r.Transform), r.GameObject.ActiveSelf));
        // The near view reaches beyond the screen, so this is the stricter need of the two: a row
        // that can be seen must never be off.
        Assert.All(rows.Where(r => SelectScene.CheckVisibilityInCanvas(r.Transform)), r => Assert.True(r.GameObject.ActiveSelf));
        // scrolled to the end and back: rows that left the view are off, those that came into it on
        foreach (float to in new[] { 0f, 0.5f, 1f })
        {
            rig.Hub.scrollRect.VerticalNormalizedPosition = to;
            // Culling follows the scroll position in the frames after it is set. Settle runs at
            // least six of them: one to learn the row count and five in which it stays the same.
            rig.Settle();
            Assert.All(rig.Rows, r => Assert.Equal(SelectScene.IsNearView(r.Transform), r.GameObject.ActiveSelf));
        }

        // a row taller than the screen has no corner on it, and is still seen
        var tall = new GameObject("Tall");
        // Three canvas heights tall and centred, it reaches from -1.5 to +1.5 heights around the
        // middle while the screen takes up -0.5 to +0.5. A test of the corners alone would call it
        // invisible.
        tall.Transform.Place(new Vector2(0.5f), new Vector2(200, Canvas.Size.Y * 3), Vector2.Zero, new Vector2(0.5f));
        Assert.True(SelectScene.CheckVisibilityInCanvas(tall.Transform));
        // Moved up by its own height it covers 1.5 to 4.5 canvas heights above the middle, wholly
        // outside the screen.
        tall.Transform.AnchoredPosition = new Vector2(0, Canvas.Size.Y * 3);
        Assert.False(SelectScene.CheckVisibilityInCanvas(tall.Transform));
    }

    [Fact]
    public void ARankingRowScrolledOutAndBackShowsItsPictureAgain()
    {
        using var rig = new HubRig("songs");
        rig.Switch(Const.TabBarTag.Ranking);
        var row = rig.Rows[0];
        var jacket = row.Transform.FindDeep("Jacket")!.GetComponent<Image>()!;
        Assert.True(rig.World.RunUntil(() => jacket.Sprite != null), "the first row's picture never came");
        // Position 0 is the end of the list and 1 its top, so the first row leaves the view here
        // and comes back further down.
        rig.Hub.scrollRect.VerticalNormalizedPosition = 0;
        rig.Settle();
        Assert.False(row.GameObject.ActiveSelf);
        Assert.Null(jacket.Sprite); // given back while out of view
        rig.Hub.scrollRect.VerticalNormalizedPosition = 1;
        rig.Settle();
        Assert.True(row.GameObject.ActiveSelf);
        Assert.True(rig.World.RunUntil(() => jacket.Sprite != null), "the picture did not come back with the row");
        // With the picture back the image has to be plain white, as any other colour would tint
        // it.
        Assert.Equal(Const.COLOR_WHITE, jacket.Color);
    }

    [Fact]
    public void ShowMoreAndTheTabButtonsSwitch()
    {
        using var rig = new HubRig("songs");
        var popular = rig.Sections.Single(s => s.Tag == "人気曲(ランキング)");
        // The section's own button leads to the full ranking; the tab bar's button below has to
        // take the same path and also move the current mark.
        popular._subButton!.OnClick.Invoke();
        rig.Settle();
        Assert.Equal(Const.TabBarTag.Ranking, rig.Hub.CurrentTag);
        rig.Hub._tagMenuView!.TagButtons[Const.TabBarTag.Artist]._tagButton!.OnClick.Invoke();
        rig.Settle();
        Assert.Equal(Const.TabBarTag.Artist, rig.Hub.CurrentTag);
        Assert.True(rig.Hub._tagMenuView.TagButtons[Const.TabBarTag.Artist].IsCurrent);
        Assert.False(rig.Hub._tagMenuView.TagButtons[Const.TabBarTag.Ranking].IsCurrent);
    }

    [Fact]
    public void ButtonsNarrowerThanTheBarStayInPlace()
    {
        using var world = new ResultTestWorld();
        var bar = new GameObject("Bar");
        bar.Transform.Place(new Vector2(0.5f), new Vector2(1000, 100), Vector2.Zero, new Vector2(0.5f));
        var scroll = bar.AddComponent<ScrollRect>();
        var contents = new GameObject("Contents", bar.Transform);
        // Contents of 600 in a bar of 1000, both anchored and pivoted at the left edge, so a
        // position of 0 means flush left with 400 to spare.
        contents.Transform.Place(new Vector2(0, 0.5f), new Vector2(600, 100), Vector2.Zero, new Vector2(0, 0.5f));
        var view = bar.AddComponent<TagMenuView>();
        view._contents = contents.Transform;
        view.scrollRect = scroll;
        // Starts on a tab other than the first, which gives the view a reason to scroll towards
        // it.
        world.Host.Await(view.Setup(Const.TabBarTag.SkillTarget, _ => { }));
        // Thirty frames leave time for a gradual movement to show, not only for a jump.
        for (int i = 0; i < 30; i++) world.Host.Step();
        Assert.Equal(0f, contents.Transform.AnchoredPosition.X);
    }

    [Theory]
    [InlineData("songs", 540, 960, false)]  // more tabs than the bar holds: it scrolls
    [InlineData("songs", 1200, 700, false)] // a wide bar: the tabs spread over it
    [InlineData("stage", 540, 960, false)]  // a stage player's bar: the stage tab shown, the unlocked one hidden
    [InlineData("stage", 1200, 700, false)]
    // the window that wide before the hub is built: a tab is hidden in the frame the last one is added
    [InlineData("stage", 1200, 700, true)]
    [InlineData("songs", 1200, 700, true)]
    public void TheTabBarSpacesItsLabelsEvenly(string userType, int width, int height, bool fromStart)
    {
        // With fromStart the window has its size before the hub builds the bar; otherwise the
        // finished bar has to adapt to the resize that follows.
        using var rig = new HubRig(userType, beforeTap: fromStart ? _ => EngineLoop.Resize(width, height) : null);
        EngineLoop.Resize(width, height);
        rig.Settle();
        var bar = rig.Hub._tagMenuView!.scrollRect!.Transform.WorldRect;
        // Sorted by the left edge, because the table's order need not be the order on screen and
        // the gaps are taken between neighbours.
        var labels = rig.Hub._tagMenuView.TagButtons.Values.Where(b => b.GameObject.ActiveSelf)
            .OrderBy(b => b.Transform.WorldRect.XMin)
            .Select(b =>
            {
                // Measures the text and not its box: half the preferred width to each side of the
                // box's centre. A centre of 100 and a width of 40 give 80 and 120.
                var box = b._tagButtonText!.Transform.WorldRect;
                float w = b._tagButtonText.PreferredWidth;
                return (Left: box.Center.X - w / 2, Right: box.Center.X + w / 2);
            }).ToList();
        // Pairs each label with the next one, so n labels give n - 1 gaps. A label ending at 120
        // and the next starting at 150 give 30.
        var gaps = labels.Zip(labels.Skip(1), (a, b) => b.Left - a.Right).ToList();
        // Compares with the first gap and allows half a unit, which leaves room for rounding in
        // the layout.
        Assert.All(gaps, g => Assert.Equal(gaps[0], g, 0.5f));
        // From the left edge of the first text to the right edge of the last, so the space outside
        // the outer labels is not included.
        float tabs = labels[^1].Right - labels[0].Left;
        if (tabs + gaps[0] < bar.Width)
        {
            // half a gap at each end
            Assert.Equal(gaps[0] / 2, labels[0].Left - bar.XMin, 0.5f);
            Assert.Equal(gaps[0] / 2, bar.XMax - labels[^1].Right, 0.5f);
        }
        else Assert.Equal(2 * Brimlow.Prefabs.Select.TagButtonTemplate.LabelMargin, gaps[0], 0.5f);
    }
}
