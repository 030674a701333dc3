using System.Globalization;
using Analytics;
using Brimlow.Engine;
using Brimlow.Scripts.AttributionTools;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Brimlow.Services.Cloud;

namespace Brimlow.Scripts.Select;

/// <summary>Starts a play on top of the hub, and does what follows when the play hands control back.</summary>
public sealed class PlayLauncher(SelectScene hub)
{
    SelectScene.SelectedInfo _selected;
    public SelectScene.SelectedInfo Selected => _selected;
    // a load asked for and not yet set up: a second start (a double tap) waits for nothing and starts nothing
    bool _gameLoading;
    GameScene? _game;

    /// <summary>Where the hub's messages open: under the hub, or over the play while the hub is hidden for it.</summary>
    public RectTransform DialogParent =>
        !hub.GameObject.ActiveInHierarchy && _game is { GameObject.IsDestroyed: false } game ? game.Transform : hub.Transform;

    /// <summary>Records the choice and loads "GameScene" on top of the hub; completes once the load is asked for.</summary>
    public Task StartGame(Song song, Const.DIFFICULTY difficulty, Const.PRACTICE_PLAY_MODE practicePlayMode, bool isStageMode, int stageNumber)
    {
        if (_gameLoading)
        {
            Log.Info("a play is already loading; this start is ignored");
            return Task.CompletedTask;
        }
        _gameLoading = true;
        _selected = new SelectScene.SelectedInfo
        {
            song = song,
            difficulty = difficulty,
            practicePlayMode = practicePlayMode,
            missionCard = GetSelectedMissionCard(),
            isStageMode = isStageMode,
            stageNumber = stageNumber,
        };
        if (isStageMode) GameAnalyticsManager.GetInstance().StartNewGameSession(stageNumber, false);
        SceneManager.SceneLoaded += GameSceneLoaded;
        LoadGameScene().Forget("loading the game scene");
        return Task.CompletedTask;
    }

    async Task LoadGameScene()
    {
        try
        {
            await SceneManager.LoadSceneAsync(GameScene.SceneName, LoadSceneMode.Additive);
        }
        catch
        {
            // nothing loads: the next start may try again, and the song dialog plays on
            SceneManager.SceneLoaded -= GameSceneLoaded;
            _gameLoading = false;
            hub.SongDialogs.ReturnFromFailedStart();
            throw;
        }
    }

    public void GameSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var info = _selected;
        // only the play's own scene is taken: any other scene loaded meanwhile leaves the hub as it is
        var game = scene.RootObjects.Where(r => r.Name == "Canvas").Select(r => r.GetComponent<GameScene>()).FirstOrDefault(g => g != null);
        if (game == null) return;
        SceneManager.SceneLoaded -= GameSceneLoaded;
        _gameLoading = false;
        _game = game;
        game.Setup(info.song, info.missionCard, info.difficulty, info.practicePlayMode, info.isStageMode, info.stageNumber, hub.Ads.OpenRewardOnStageResult, hub);
        // hidden for the play; OnGameEnd shows it again
        HubRoot.SetActive(false);
        if (!Const.isDebug) AnalyticsEvents.Log("select_song", new AnalyticsParameter("song_id", (long)info.song.id));

        var store = UserDataManager.GetInstance(null);
        int playCount = store.GetUserDataValue(UserDataManager.USER_DATA_KEY_PLAY_COUNT, 0);
        if (playCount == 0) AdjustComponent.SendEvent(AdjustComponent.EventType.FirstPlay);
        AdjustComponent.SendEvent(AdjustComponent.EventType.StartGame);
        store.SetUserData(UserDataManager.USER_DATA_KEY_PLAY_COUNT, playCount + 1).Forget("play count");
        RecommendSongs.PlaySong(store.UserId, info.song);
    }

    /// <summary>The game scene's hand-back: for a stage play the retry, the next stage, or the end of the stage run.</summary>
    public void OnGameEnd(bool isRetryMode, bool isNextStage)
    {
        HubRoot.SetActive(true);
        var info = _selected;
        if (!info.isStageMode)
        {
            hub.PlayedOnce();
            hub.SongDialogs.ReturnFromFreePlay();
            return;
        }
        if (isRetryMode)
        {
            GameAnalyticsManager.GetInstance().StartNewGameSession(info.stageNumber, true);
            StartGame(info.song, info.difficulty, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, true, info.stageNumber).Forget("stage retry");
        }
        else if (isNextStage) StartNextStage().Forget("next stage");
        else GameAnalyticsManager.GetInstance().ClearSession();
    }

    public async Task StartNextStage()
    {
        GameAnalyticsManager.GetInstance().ClearSession();
        int next = _selected.stageNumber + 1;
        var list = await StageSongsManager.GetInstance().FetchStageSongs();
        if (list?.songs == null)
        {
            Log.Warning("No more stages available");
            TellNoNextStage("ステージの情報を取得できませんでした。\n" + SelectScene.RetryLaterText);
            return;
        }
        if (list.songs.Count < next)
        {
            Log.Warning("No more stages available");
            TellNoNextStage("これが最後のステージです。\n次のステージをお楽しみに！");
            return;
        }
        var entry = list.songs[next - 1];
        var song = MasterData.GetInstance().GetSongFromReleasedSong(entry.song_id);
        if (song == null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Song not found for stage {0}", next));
            TellNoNextStage(string.Format(CultureInfo.InvariantCulture, "ステージ{0}の曲が見つかりませんでした。", next));
            return;
        }
        await StartGame(song, (Const.DIFFICULTY)entry.difficulty, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, true, next);
    }

    void TellNoNextStage(string why) =>
        CommonDialog.Open(DialogParent, SelectScene.NoNextStageTitle, why, null, CommonDialog.Mode.OK).Forget("no next stage");

    /// <summary>The hub's root object, hidden while a play runs.</summary>
    GameObject HubRoot
    {
        get
        {
            var root = hub.Transform;
            while (root.Parent != null) root = root.Parent;
            return root.GameObject;
        }
    }

    /// <summary>The catalogue mission card the player selected, or null.</summary>
    public static MissionCard? GetSelectedMissionCard()
    {
        int id = UserDataManager.GetInstance(null).GetUserDataValue(UserDataManager.USER_DATA_KEY_SELECTED_MISSION_CARD, 0);
        return id == 0 ? null : MasterData.GetInstance().GetMissionCard(id);
    }
}
