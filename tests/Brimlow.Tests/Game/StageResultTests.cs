/*
 * Plays short stages through the game scene and checks the result panel that follows: what it
 * shows, what is written to the user's data and how the player leaves. StagePlay joins a PlayRig
 * and a ResultTestWorld on one host and seeds the user's numbers; its PlayToPanel runs the chart
 * and hands back the panel once it is on show. The tests then press buttons and read Left,
 * RewardAsks and the stored values. The tests further down skip the play: OpenPanel loads the
 * panel's template into a bare scene and opens it with options made by hand.
 */
using System.Reflection;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Services.Cloud;
using Game;
using static Brimlow.Tests.Game.TestChart;

namespace Brimlow.Tests.Game;

/// <summary>Stage plays to their panel, and the panel's buttons.</summary>
[Collection("Engine")]
public sealed class StageResultTests
{
    /// <summary>Three notes after the "index" marker, on the track of the difficulty.</summary>
    static TestChart ThreeNotes(Const.DIFFICULTY d)
    {
        int track = Const.difficultyTrack[d];
        // With the three notes hit, the tests below expect 3 souls on NORMAL and 6 on EASY, so a
        // change to the number of notes may move their sums.
        return new TestChart().Marker(4000, "index").Note(5000, Face1, track: track).Note(5400, Rim0, track: track).Note(5800, Face2, track: track);
    }

    /// <summary>
    /// One stage play with a user whose cleared stage, retry count and 100 souls are stored before
    /// the play starts, so that a test can tell what the result changed.
    /// </summary>
    sealed class StagePlay : IDisposable
    {
        public readonly PlayRig Rig;
        public readonly ResultTestWorld World;
        /// <summary>
        /// One entry for each time the play was left. (true, false) is a retry, (false, true) goes
        /// on to the next stage and (false, false) goes back.
        /// </summary>
        public List<(bool Retry, bool Next)> Left => Rig.Left;
        /// <summary>
        /// One entry per request for a reward, holding the flag the game passed as
        /// canProceedWithoutAd: false for the soul bonus, true for the skip.
        /// </summary>
        public readonly List<bool> RewardAsks = new();

        public StagePlay(Const.DIFFICULTY d, int stage, int cleared, int retries)
        {
            Rig = new PlayRig(ThreeNotes(d), stage: true, difficulty: d, stageNumber: stage);
            // The world runs on the rig's host, so the rig has to exist first and one host steps
            // both.
            World = new ResultTestWorld(Rig.Host, userType: "stage");
            World.SetUser(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM, cleared);
            World.SetUser(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT, retries);
            World.SetUser(UserDataManager.USER_DATA_KEY_MUSIC_SOULS, 100);
            Rig.UseResultFlow();
            Rig.Game.SelectedSong = World.Song;
            // the hub grants every reward at once
            typeof(GameScene).GetField("_openRewardOnStageResult", BindingFlags.NonPublic | BindingFlags.Instance)!
                .SetValue(Rig.Game, (Action<Action, bool>)((onRewarded, canProceedWithoutAd) => { RewardAsks.Add(canProceedWithoutAd); onRewarded(); }));
        }

        /// <summary>
        /// With hitAll the judge plays the notes itself and the stage is cleared; without it
        /// nothing is pressed and the stage fails.
        /// </summary>
        public StageResultPanel PlayToPanel(bool hitAll)
        {
            Rig.Judge.AutoPlay = hitAll;
            Rig.Run(1200, 7000);
            // The pattern is false both while there is no panel and while it is still inactive, so
            // the wait ends at the moment it is shown.
            Assert.True(Rig.Host.RunUntil(() => Rig.Game.StageResult is { GameObject.ActiveSelf: true }, 20, realTime: true), "no stage panel");
            // Callers read stored values straight away, so pending work is settled before the
            // panel is handed back.
            World.Settle();
            return Rig.Game.StageResult!;
        }

        public void Dispose()
        {
            // The world goes first because it uses the rig's host.
            World.Dispose();
            Rig.Dispose();
        }
    }

    [Theory]
    [InlineData(Const.DIFFICULTY.NORMAL, 3)]
    [InlineData(Const.DIFFICULTY.EASY, 6)] // EASY doubles the souls
    public void AClearedStageRecordsTheStageAndTheSoulsAndOffersTheBonusOnce(Const.DIFFICULTY d, int souls)
    {
        // Stage 4 is the one after the cleared 3, so this clear has to raise the stored number,
        // and the 2 retries have to fall back to 0.
        using var p = new StagePlay(d, stage: 4, cleared: 3, retries: 2);
        var panel = p.PlayToPanel(hitAll: true);
        Assert.True(panel.clearContainer!.ActiveSelf);
        Assert.False(panel.failContainer!.ActiveSelf);
        Assert.Equal(4, p.World.UserInt(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM));
        // From the seeded 100, NORMAL gives 103 and EASY 106.
        Assert.Equal(100 + souls, p.World.UserInt(UserDataManager.USER_DATA_KEY_MUSIC_SOULS));
        Assert.Equal(0, p.World.UserInt(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT));
        Assert.Empty(p.World.Store.ScoreRecords); // a stage play writes no score record
        Assert.Equal(StageResultPanel.SoulText(souls), panel.soulCountText!.Value);
        Assert.Equal($"\u2716\uFE0F {souls}ゲット！", panel.soulCountText.Value);

        panel.OnSoulRewardButtonClicked();
        p.World.Settle();
        panel.OnSoulRewardButtonClicked(); // a second grant adds nothing
        p.World.Settle();
        // Both clicks reached the hub, so what stops a double bonus acts on the grant and not on
        // the request.
        Assert.Equal(new[] { false, false }, p.RewardAsks);
        Assert.Equal(100 + 2 * souls, p.World.UserInt(UserDataManager.USER_DATA_KEY_MUSIC_SOULS));
        Assert.Equal(StageResultPanel.SoulText(2 * souls), panel.soulCountText.Value);
        Assert.False(panel.soulRewardButton!.GameObject.ActiveSelf);

        Exit(panel).Press();
        Exit(panel).Press();
        Assert.True(p.Rig.Host.RunUntil(() => p.Left.Count > 0, 5, realTime: true));
        // Running on a little gives a second leave, caused by the second press, time to show up in
        // Left.
        p.Rig.Host.Run(0.3);
        Assert.Equal(new[] { (false, false) }, p.Left);
    }

    [Fact]
    public void ReplayingAnEarlierStageKeepsTheClearedNumber()
    {
        // Stage 2 lies below the cleared 4, so the number must not drop to 2, while the souls are
        // still paid.
        using var p = new StagePlay(Const.DIFFICULTY.NORMAL, stage: 2, cleared: 4, retries: 0);
        p.PlayToPanel(hitAll: true);
        Assert.Equal(4, p.World.UserInt(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM));
        Assert.Equal(103, p.World.UserInt(UserDataManager.USER_DATA_KEY_MUSIC_SOULS));
    }

    [Fact]
    public void SoulChangesMadeAtOnceOrOnAnotherProfileAreAllCounted()
    {
        using var p = new StagePlay(Const.DIFFICULTY.NORMAL, stage: 2, cleared: 4, retries: 0);
        p.PlayToPanel(hitAll: true);
        Assert.Equal(103, p.World.UserInt(UserDataManager.USER_DATA_KEY_MUSIC_SOULS));
        // The second backend keeps the data folder but has a profile folder of its own, so it acts
        // as another device on the same store.
        var options = p.World.Cloud.Options with { ProfileFolder = Path.Combine(p.World.Cloud.Options.DataFolder, "profiles", "phone2"), ProfileName = "phone2" };
        using var phone2 = new CloudBackend(options, MainThread.Post);
        var userOnPhone2 = phone2.Database.Collection("users").Document(p.World.Uid);
        p.World.Run(async () =>
        {
            // phone 2's balance is stored, but not yet seen here; two changes start before either is done
            await userOnPhone2.MergeAsync(new Dictionary<string, object?> { [UserDataManager.USER_DATA_KEY_MUSIC_SOULS] = 150 });
            // Both updates are started before either is awaited, so neither can build on the
            // other's finished result.
            await Task.WhenAll(p.Rig.Game.UpdateMusicSouls(), p.Rig.Game.UpdateMusicSouls());
        });
        p.World.Settle();
        // 150 + 3 + 3 = 156. Had the updates added to the 103 known here, the other phone's
        // balance would be lost; had both read 150 before writing, the result would be 153.
        Assert.Equal(156, p.World.Doc("users/" + p.World.Uid).GetValue<int>(UserDataManager.USER_DATA_KEY_MUSIC_SOULS));
    }

    [Fact]
    public void AFailedStageWritesNothingUntilRetryWhichCountsAndLeavesOnce()
    {
        using var p = new StagePlay(Const.DIFFICULTY.NORMAL, stage: 3, cleared: 2, retries: 1);
        var panel = p.PlayToPanel(hitAll: false);
        Assert.True(p.Rig.Game.IsPause);
        Assert.True(panel.failContainer!.ActiveSelf);
        Assert.Equal("ステージ 3", panel.stageNumText!.Value);
        // The panel is told the stored count as it was before the play: a failure alone adds
        // nothing, the retry button does.
        Assert.Equal(1, panel.Options!.RetryCount);
        Assert.Equal(0, panel.Options.EarnedSouls);
        Assert.False(panel.skipGameButton!.GameObject.ActiveSelf); // one retry so far
        Assert.Equal(100, p.World.UserInt(UserDataManager.USER_DATA_KEY_MUSIC_SOULS));
        Assert.Equal(2, p.World.UserInt(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM));

        // Three presses on two ways out: the first one decides, so the second retry and the exit
        // must leave no trace.
        panel.retryButton!.Press();
        panel.retryButton.Press();
        Exit(panel).Press();
        Assert.True(p.Rig.Host.RunUntil(() => p.Left.Count > 0, 5, realTime: true));
        p.Rig.Host.Run(0.3);
        Assert.Equal(new[] { (true, false) }, p.Left);
        // The count goes from 1 to 2, not 3, although retry was pressed twice.
        Assert.Equal(2, p.World.UserInt(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT));
    }

    [Fact]
    public void ASkipAfterFailuresClearsTheStageAndLeadsOn()
    {
        // Two stored retries are just enough for the skip to be offered on a failed stage 3.
        using var p = new StagePlay(Const.DIFFICULTY.NORMAL, stage: 3, cleared: 2, retries: 2);
        var panel = p.PlayToPanel(hitAll: false);
        Assert.True(panel.skipGameButton!.GameObject.ActiveSelf);
        panel.OnSkipGameButtonClicked();
        // The button that leads on appears once the skip has been granted, so it is waited for
        // before the stored values are read.
        Assert.True(p.Rig.Host.RunUntil(() => panel.skipNextButton!.GameObject.ActiveSelf, 5, realTime: true));
        p.World.Settle();
        // The skip passes true for canProceedWithoutAd, where the soul bonus passes false.
        Assert.Equal(new[] { true }, p.RewardAsks);
        Assert.Equal(3, p.World.UserInt(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM));
        Assert.Equal(0, p.World.UserInt(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT));
        Assert.False(panel.retryButton!.GameObject.ActiveSelf);
        Assert.False(panel.skipGameButton.GameObject.ActiveSelf);
        panel.skipNextButton!.Press();
        Assert.True(p.Rig.Host.RunUntil(() => p.Left.Count > 0, 5, realTime: true));
        Assert.Equal(new[] { (false, true) }, p.Left);
    }

    [Fact]
    public void AFailedPanelWriteIsToldAndThePlayerStillLeaves()
    {
        using var p = new StagePlay(Const.DIFFICULTY.NORMAL, stage: 3, cleared: 2, retries: 1);
        var panel = p.PlayToPanel(hitAll: false);
        // The cloud is broken only once the panel is up, so the failure meets the write made on
        // the way out and not the play before it.
        p.World.BreakCloud();
        Exit(panel).Press();
        CommonDialog? error = null;
        Assert.True(p.Rig.Host.RunUntil(() => (error = p.Rig.Game.GetComponentInChildren<CommonDialog>()) != null, 5, realTime: true));
        // The player stays until the error is confirmed; OnClickOK below is what lets the exit go
        // on.
        Assert.Empty(p.Left);
        panel.retryButton!.Press(); // the panel already took its way out
        error!.OnClickOK();
        Assert.True(p.Rig.Host.RunUntil(() => p.Left.Count > 0, 5, realTime: true));
        p.Rig.Host.Run(0.3);
        // The exit chosen first is still the one carried out, and the retry pressed under the
        // dialog did not replace it.
        Assert.Equal(new[] { (false, false) }, p.Left);
    }

    /// <summary>The back button of the half on show.</summary>
    static Button Exit(StageResultPanel panel) => panel.exitButtons.Single(b => b.GameObject.ActiveInHierarchy);

    // ---------------------------------------------------------------- the panel alone

    static StageResultPanel OpenPanel(ResultTestWorld w, StageResultPanelOptions options)
    {
        // The scene holds just a stretched canvas, so no game scene is needed to hang the panel
        // on.
        SceneManager.Register("StagePanelTest", _ => new GameObject("Canvas").Transform.Stretch());
        SceneManager.LoadScene("StagePanelTest");
        var canvas = SceneManager.ActiveScene!.FindRoot("Canvas")!;
        var go = w.Host.Await(Velmor.Utils.InstantiatePrefab(StageResultPanel.TemplatePath, canvas.Transform));
        // The template comes up inactive, and Open is what shows it.
        Assert.False(go.ActiveSelf);
        var panel = go.GetComponent<StageResultPanel>()!;
        panel.Open(options);
        return panel;
    }

    /// <summary>
    /// The skip needs at least two retries and a stage above the cleared number: 3 with 2 cleared
    /// gets it, 3 with 3 cleared does not. Stage 50 with nothing cleared gets none even after five
    /// retries.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 2, false)]
    [InlineData(3, 2, 2, true)]
    [InlineData(3, 2, 3, false)]
    [InlineData(3, 5, 7, false)]
    [InlineData(50, 5, 0, false)]
    public void TheSkipIsOfferedAfterTwoRetriesOfAStageNotYetCleared(int stage, int retries, int cleared, bool shown)
    {
        using var w = new ResultTestWorld(userType: "stage");
        w.SetUser(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM, cleared);
        var panel = OpenPanel(w, new StageResultPanelOptions { IsClear = false, StageNumber = stage, RetryCount = retries });
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(shown, panel.skipGameButton!.GameObject.ActiveSelf);
        Assert.False(panel.skipNextButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The array holds a song id per stage, stage 1 first, so for stage 1 the second entry decides.
    /// The world's own song has id 7.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 7 }, 1, false)]     // the last stage
    [InlineData(new uint[] { 7, 7 }, 1, true)]
    [InlineData(new uint[] { 7, 99 }, 1, false)] // the next song is not released
    public void TheNextButtonNeedsAReleasedNextSong(uint[] stages, int stage, bool next)
    {
        using var w = new ResultTestWorld(userType: "stage");
        w.SetStages(stages);
        var panel = OpenPanel(w, new StageResultPanelOptions { IsClear = true, StageNumber = stage, EarnedSouls = 12 });
        Assert.Equal(next, panel.nextButton!.GameObject.ActiveSelf);
        Assert.Equal(next ? w.Song : null, panel.NextSong);
        Assert.Equal(StageResultPanel.SoulText(12), panel.soulCountText!.Value);
    }

    [Fact]
    public void EachButtonCallsItsOptionAndTheWaysOutActOnce()
    {
        using var w = new ResultTestWorld(userType: "stage");
        var calls = new List<string>();
        var panel = OpenPanel(w, new StageResultPanelOptions
        {
            IsClear = true, StageNumber = 1, EarnedSouls = 12,
            OnNextButtonClicked = () => calls.Add("next"),
            OnRetryButtonClicked = () => calls.Add("retry"),
            OnExitButtonClicked = () => calls.Add("exit"),
            OnSoulRewardButtonClicked = done => { calls.Add("souls"); done(); },
            OnSkipGameButtonClicked = done => { calls.Add("skip"); done(); },
        });
        panel.OnSoulRewardButtonClicked();
        // The 12 earned souls are doubled on the panel once the option calls done.
        Assert.Equal(StageResultPanel.SoulText(24), panel.soulCountText!.Value);
        Assert.False(panel.soulRewardButton!.GameObject.ActiveSelf);
        // The skip is no way out: it swaps the buttons and leaves the panel usable, so the next
        // button still works after it.
        panel.OnSkipGameButtonClicked();
        Assert.True(panel.skipNextButton!.GameObject.ActiveSelf);
        Assert.False(panel.retryButton!.GameObject.ActiveSelf);
        panel.OnNextButtonClicked(); // the skip-next button's handler
        Exit(panel).Press();
        panel.OnRetryButtonClicked();
        panel.OnSoulRewardButtonClicked();
        // Next was the first way out, so the exit, the retry and the second soul request after it
        // called nothing.
        Assert.Equal("souls skip next", string.Join(" ", calls));
    }
}
