/*
 * Plays whole stages from the hub and compares the stage_ analytics events with the expected
 * sequence. The constructor starts a local content server, loads the master data from it, puts a
 * SelectScene on an empty canvas and fixes the clock and random numbers behind the run ids. A test
 * calls StartGame, waits for the play and then its result panel, and presses a button there.
 * Funnel turns the recorded events into strings, so their names, order and parameters are compared
 * together.
 */
using Analytics;
using Brimlow.Engine;
using Brimlow.Prefabs.Game;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Brimlow.Scripts.Services;
using Brimlow.Services.Cloud;
using Brimlow.Tests.Audio;
using Game;
using Velmor.Native;

namespace Brimlow.Tests.Game;

/// <summary>
/// Stage plays started by the hub's controller on a bare canvas, over the bundled demo content, to their panel
/// and back: the stage funnel as the analytics service receives it.
/// </summary>
[Collection("Engine")]
public sealed class StageFunnelTests : IDisposable
{
    /// <summary>
    /// Used for both the timestamp parameter and the run id, which makes the expected events exact.
    /// </summary>
    const long Now = 1_800_000_000;
    readonly NativeAudioRig _audio = new();
    readonly ResultTestWorld _world = new(userType: "stage");
    readonly ContentServer _server;
    readonly IDisposable _silent;
    readonly SelectScene _hub;
    readonly Song _song;

    public StageFunnelTests()
    {
        NativeAudioEngine.Initialized = true;
        _server = Host.Await(ContentServer.StartAsync(EmbeddedContent.DefaultRoot, 0, new ContentServerOptions("", "")));
        // Has to be set between starting the server and fetching the master data, since the
        // address is known only once the server runs and the fetch needs it.
        GameSettings.Current.ContentHost = _server.BaseUrl;
        var master = Host.Await(MasterData.Fetch())!;
        UserDataManager.GetInstance(master);
        _song = master.releasedSongs[0];
        GameSceneBuilder.Register();
        // Replaces just the sound effects with a recorder; Dispose releases this installation.
        _silent = GameServices.Install(GameServices.Current with { SoundEffects = new SoundRecorder() });
        SceneManager.Register("SelectScene", _ => new GameObject("Canvas").AddComponent<SelectScene>());
        SceneManager.LoadScene("SelectScene");
        _hub = SceneManager.ActiveScene!.FindRoot("Canvas")!.GetComponent<SelectScene>()!;

        // Each run takes one number for its id, so 1111 marks the first run and 2222 the second. A
        // fourth draw would throw on the empty queue.
        var randoms = new Queue<int>([1111, 2222, 3333]);
        GameServices.Current.StageAnalytics.Set(new GameAnalyticsManager(utcNow: () => DateTimeOffset.FromUnixTimeSeconds(Now), randomRange: (_, _) => randoms.Dequeue()));
    }

    public void Dispose()
    {
        // The server goes first because waiting for it uses Host, which belongs to the world
        // disposed next.
        Host.Await(_server.DisposeAsync().AsTask());
        _world.Dispose();
        _silent.Dispose();
        _audio.Dispose();
    }

    HeadlessHost Host => _world.Host;

    /// <summary>
    /// Null while no game scene is loaded, which is how the tests recognise that a play has been
    /// left.
    /// </summary>
    static GameScene? Play => SceneManager.GetSceneByName(GameScene.SceneName)?.FindRoot("Canvas")?.GetComponent<GameScene>();

    /// <summary>Frames until a (new) play of the hub is running.</summary>
    GameScene WaitForPlay(GameScene? previous = null)
    {
        GameScene? game = null;
        // Passing the previous play keeps a retry or next stage from matching the old scene while
        // it is still loaded. A setup error also ends the wait, so the failure shows that error
        // and not a timeout.
        Assert.True(Host.RunUntil(() => (game = Play) != null && game != previous && (game.IsRunning || game.SetupError != null), 30, realTime: true), "no play");
        Assert.Null(game!.SetupError);
        return game;
    }

    StageResultPanel WaitForPanel(GameScene game)
    {
        Assert.True(Host.RunUntil(() => game.StageResult is { GameObject.ActiveSelf: true }, 600), "no stage panel");
        _world.Settle();
        return game.StageResult!;
    }

    void ExitAndWaitForTheHub(StageResultPanel panel)
    {
        // The panel has several exit buttons; Single demands that exactly one is visible with the
        // current result.
        panel.exitButtons.Single(b => b.GameObject.ActiveInHierarchy).Press();
        Assert.True(Host.RunUntil(() => Play == null, 10, realTime: true), "the play was not left");
        Assert.True(_hub.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Other analytics records are left out by kind and prefix. What remains keeps its recorded
    /// order, for example "stage_exit_game game_event_id=...,stage_number=2,timestamp=...".
    /// </summary>
    string[] Funnel() => _world.Cloud.Analytics.Records
        .Where(r => r.Kind == AnalyticsKind.Event && r.Name.StartsWith("stage_", StringComparison.Ordinal))
        .Select(r => r.Name + " " + string.Join(",", r.Parameters.Select(p => p.Name + "=" + p.Value)))
        .ToArray();

    string Id(int random) => $"{_world.Uid}_{Now}_{random}";

    [Fact]
    public void AClearedStageReportsStartClearAndExitWithOneId()
    {
        // With one stage cleared, stage 2 is the next new one, hence is_first_clear=True below.
        _world.SetUser(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM, 1);
        Host.Await(_hub.StartGame(_song, Const.DIFFICULTY.NORMAL, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, true, 2));
        var game = WaitForPlay();
        Assert.False(_hub.GameObject.ActiveSelf);   // the hub hides for the play
        Assert.True(game.IsStageMode);
        // Can be set only now, because the judge belongs to the running play. Without it the notes
        // are missed and the stage fails.
        game.Judge!.AutoPlay = true;
        var panel = WaitForPanel(game);
        Assert.True(panel.clearContainer!.ActiveSelf);
        ExitAndWaitForTheHub(panel);

        string run = $"game_event_id={Id(1111)},stage_number=2,timestamp={Now}";
        // The three events carry the same id, which ties the start, the clear and the exit to one
        // run.
        Assert.Equal([$"stage_start_game {run}", $"stage_clear_game {run},is_first_clear=True", $"stage_exit_game {run}"], Funnel());
        Assert.Null(GameAnalyticsManager.GetInstance().GetCurrentGameEventId());   // the hub ended the run
        Assert.Equal(1, _world.UserInt(UserDataManager.USER_DATA_KEY_PLAY_COUNT));
    }

    [Fact]
    public void TheNextStageEndsTheRunAndStartsItsOwn()
    {
        var stages = Host.Await(StageSongsManager.GetInstance().FetchStageSongs())!;
        var (one, two) = (stages.songs[0], stages.songs[1]);
        // Song and difficulty come from the stage list itself, as the hub must find the second
        // stage from that list when the next button is pressed.
        Host.Await(_hub.StartGame(MasterData.GetInstance().GetSongFromReleasedSong(one.song_id)!, (Const.DIFFICULTY)one.difficulty,
            Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, true, 1));
        var first = WaitForPlay();
        first.Judge!.AutoPlay = true;
        var panel = WaitForPanel(first);
        Assert.True(panel.nextButton!.GameObject.ActiveSelf);
        panel.nextButton.Press();
        var second = WaitForPlay(first);
        Assert.Equal(2, second.StageNumber);
        Assert.Equal(two.song_id, second.SelectedSong!.id);
        Assert.Equal((Const.DIFFICULTY)two.difficulty, second.Difficulty);

        string Run(int random, int stage) => $"game_event_id={Id(random)},stage_number={stage},timestamp={Now}";
        // Moving on reports stage_next_stage under the old id and no exit event; the new run then
        // starts with its own id.
        Assert.Equal(
            [$"stage_start_game {Run(1111, 1)}", $"stage_clear_game {Run(1111, 1)},is_first_clear=True", $"stage_next_stage {Run(1111, 1)}",
             $"stage_start_game {Run(2222, 2)}"],
            Funnel());
    }

    [Fact]
    public void ARetryReportsTheFailedRunThenStartsANewOne()
    {
        Host.Await(_hub.StartGame(_song, Const.DIFFICULTY.NORMAL, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, true, 1));
        var first = WaitForPlay();
        var panel = WaitForPanel(first);   // nobody hits: the first note is missed
        Assert.True(panel.failContainer!.ActiveSelf);
        panel.retryButton!.Press();
        var second = WaitForPlay(first);
        Assert.True(Host.RunUntil(() => first.GameObject.IsDestroyed, 5));
        // A retry must replace the game scene, not load a second one beside it.
        Assert.Single(SceneManager.LoadedScenes, s => s.Name == GameScene.SceneName);
        // If the old play were torn down after the new one began, its cleanup could put back the
        // system setting that is expected after leaving.
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);   // the old play is gone before the new one starts
        ExitAndWaitForTheHub(WaitForPanel(second));
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);

        string Run(int random) => $"game_event_id={Id(random)},stage_number=1,timestamp={Now}";
        // A failed run has no event of its own: the first shows up as start and retry, the second
        // as start and exit.
        Assert.Equal(
            [$"stage_start_game {Run(1111)}", $"stage_retry_game {Run(1111)}", $"stage_start_game {Run(2222)}", $"stage_exit_game {Run(2222)}"],
            Funnel());
        Assert.Null(GameAnalyticsManager.GetInstance().GetCurrentGameEventId());
    }
}
