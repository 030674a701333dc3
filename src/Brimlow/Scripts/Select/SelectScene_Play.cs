using System.Globalization;
using Analytics;
using Brimlow.Engine;
using Brimlow.Services.Cloud;

// Starting a play on top of the hub, and what follows when the play hands control back.
public partial class SelectScene : IGameSceneHost
{
    /// <summary>The play choice: handed to the game scene, and read again to retry or go on to the next stage.</summary>
    public struct SelectedInfo
    {
        public Song song;
        public MissionCard? missionCard;
        public Const.PRACTICE_PLAY_MODE practicePlayMode;
        public Const.DIFFICULTY difficulty;
        public bool isStageMode;
        public int stageNumber;
    }

    SelectedInfo selectedInfo;
    public SelectedInfo Selected => selectedInfo;

    /// <summary>After a free play the song dialog takes over again (its preview, the age question).</summary>
    partial void ReturnFromFreePlay();

    /// <summary>Records the choice and loads "GameScene" on top of the hub; completes once the load is asked for.</summary>
    public Task StartGame(Song song, Const.DIFFICULTY difficulty, Const.PRACTICE_PLAY_MODE practicePlayMode, bool isStageMode, int stageNumber)
    {
        selectedInfo = new SelectedInfo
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
        SceneManager.LoadSceneAsync(GameScene.SceneName, LoadSceneMode.Additive).Forget("loading the game scene");
        return Task.CompletedTask;
    }

    public void GameSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var info = selectedInfo;
        foreach (var root in scene.RootObjects)
        {
            if (root.Name != "Canvas" || root.GetComponent<GameScene>() is not { } game) continue;
            game.Setup(info.song, info.missionCard, info.difficulty, info.practicePlayMode, info.isStageMode, info.stageNumber, OpenRewardOnStageResult, this);
            SceneManager.SceneLoaded -= GameSceneLoaded;
        }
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
        var info = selectedInfo;
        if (!info.isStageMode)
        {
            ReturnFromFreePlay();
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
        int next = selectedInfo.stageNumber + 1;
        var list = await StageSongsManager.GetInstance().FetchStageSongs();
        if (list?.songs == null || list.songs.Count < next)
        {
            Log.Warning("No more stages available");
            return;
        }
        var entry = list.songs[next - 1];
        var song = MasterData.GetInstance().GetSongFromReleasedSong(entry.song_id);
        if (song == null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Song not found for stage {0}", next));
            return;
        }
        await StartGame(song, (Const.DIFFICULTY)entry.difficulty, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, true, next);
    }

    /// <summary>The hub's root object, hidden while a play runs.</summary>
    GameObject HubRoot
    {
        get
        {
            var hub = Transform;
            while (hub.Parent != null) hub = hub.Parent;
            return hub.GameObject;
        }
    }

    /// <summary>The catalogue mission card the player selected, or null.</summary>
    public MissionCard? GetSelectedMissionCard()
    {
        int id = UserDataManager.GetInstance(null).GetUserDataValue(UserDataManager.USER_DATA_KEY_SELECTED_MISSION_CARD, 0);
        return id == 0 ? null : MasterData.GetInstance().GetMissionCard(id);
    }
}
