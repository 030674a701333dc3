using System.Globalization;
using Brimlow.Engine;
using Analytics;
using Velmor;

// The end of a play: the score record and the result screen after a free play, the stage outcome and its panel
// after a stage play.
public sealed partial class GameScene
{
    public const int ResultStepMsec = 1000;
    /// <summary>How long the end waits for the store to hold a record it has just written.</summary>
    const int RecordArrivalMaxMsec = 5000;
    const string SaveFailedTitle = "データを保存できませんでした";

    Game.StageResultPanel? _stageResultPanel;
    Task<Game.StageResultPanel>? _stageResultPanelLoading;
    bool _soulRewardGranted;
    bool _skipGranted;

    /// <summary>The result screen of this play, once it is open.</summary>
    public ResultDialog? ResultScreen { get; private set; }
    /// <summary>The stage result panel, once it is open.</summary>
    public Game.StageResultPanel? StageResult => _stageResultPanel;

    /// <summary>Makes every play end with its result screens (the game's flow; tests may put their own hooks).</summary>
    public static void UseResultFlow()
    {
        EndOfPlay = game => game.FinishPlay();
        StageMiss = game => game.OpenStageModeResultDialog(false, 0);
    }

    static UserDataManager Store => UserDataManager.GetInstance(null);

    bool Gone => _left || GameObject.IsDestroyed;

    Task FinishPlay() => _isStageMode ? HandleStageModeEnd() : FinishFreePlay();

    async Task FinishFreePlay()
    {
        var song = SelectedSong ?? throw new InvalidOperationException("the play has no catalogue song to record");
        var store = Store;
        var config = store.MasterData?.config ?? MasterData.GetInstance().config;
        int souls = 0;

        // The record keeps its time across retries, so a retried write lands on the same document.
        UserDataManager.ScoreData? newScore = null;
        if (!await UntilSaved(async () => newScore ??= await CreateScoreData(), "スコアを記録できませんでした")) return;
        if (DirectPlay.IsDirect)
        {
            // a play started from the command line has no account: show the result, keep nothing
            if (store.MasterData == null) UserDataManager.GetInstance(MasterData.GetInstance());
            Log.Info("direct play: the score is not saved");
            await OpenResultDialogs(new UserDataManager.ScoreData(), newScore!, null, null, 0, 0, false, souls);
            return;
        }
        var oldScore = store.GetBestScoreData(song.id, _difficulty);
        // Ranks at the later of the device's time and the record's server time: a device clock behind the server
        // would otherwise leave the new record out of the rank after the play.
        var rankTime = Utils.UnixTimeToDateTime(newScore!.createdAt);
        #pragma warning disable RS0030 // the rank counts the device's date, raised to the record's server time just above
        DateTime RankMoment() => DateTime.Now > rankTime ? DateTime.Now : rankTime;
        #pragma warning restore RS0030
        int preRank = store.GetUserSkillRank(RankMoment(), config);
        bool preHard = song.IsHardModeAvailable;

        if (!await UntilSaved(() => SaveResult(newScore!), "スコアを保存できませんでした")) return;
        // Decide the notices on the store as it holds the new record, however its listener is timed.
        await WaitForRecord(newScore!);
        if (Gone) return;
        int newRank = store.GetUserSkillRank(RankMoment(), config);
        bool nowHard = song.IsHardModeAvailable;

        await OpenResultDialogs(oldScore, newScore!, null, null, preRank, newRank, !preHard && nowHard, souls);
        try
        {
            await SaveSkillRankingData(newScore!, config);
        }
        catch (Exception e)
        {
            // the record itself is saved; the rankings are only the server's statistics
            Log.Exception(e, "skill ranking write");
        }
    }

    async Task WaitForRecord(UserDataManager.ScoreData record)
    {
        string id = record.MakeId();
        double until = Time.RealtimeSinceStartup + RecordArrivalMaxMsec / 1000.0;
        await EngineTask.WaitUntil(() => Store.ScoreRecords.ContainsKey(id) || Time.RealtimeSinceStartup >= until || Gone);
        if (!Store.ScoreRecords.ContainsKey(id)) Log.Warning("the new score record has not reached the store yet: " + id);
    }

    /// <summary>
    /// Runs a step that must succeed; on failure asks the player to try again or leave. False when the player left.
    /// </summary>
    async Task<bool> UntilSaved(Func<Task> step, string title)
    {
        while (true)
        {
            if (Gone) return false;
            try
            {
                await step();
                return !Gone;
            }
            catch (Exception e)
            {
                Log.Exception(e, title);
                if (Gone) return false;
                var answer = new TaskCompletionSource<CommonDialog.Result>();
                await CommonDialog.Open(Transform, title,
                    "通信状況をご確認ください。\nOK でもう一度保存します。キャンセルで曲選択にもどります。\n(" + e.Message + ")",
                    r => answer.TrySetResult(r), CommonDialog.Mode.OK_CANCEL);
                if (await answer.Task == CommonDialog.Result.Cancel)
                {
                    EndScene(false, false);
                    return false;
                }
            }
        }
    }

    public async Task<UserDataManager.ScoreData> CreateScoreData()
    {
        var now = await Clock.Instance.Now();
        long unix = Utils.DateTimeToUnixTime(now);
        var record = new UserDataManager.ScoreData
        {
            songId = SelectedSong?.id ?? 0,
            difficulty = _difficulty,
            createdAt = unix,
            updatedAt = unix,
            maxCombo = (uint)Math.Max(0, _judge?.MaxComboNum ?? 0),
        };
        var balls = _gameNotesManager?.allBalls ?? (IReadOnlyList<GameBall>)Array.Empty<GameBall>();
        foreach (var ball in balls)
        {
            switch (ball.judge)
            {
                case Const.JUDGE.GREAT: record.great++; break;
                case Const.JUDGE.GOOD: record.good++; break;
                case Const.JUDGE.OK: record.ok++; break;
                case Const.JUDGE.MISS: record.miss++; break;
            }
            record.mash += ball.touchCount;
        }
        record.totalNotesNum = balls.Count;
        return record;
    }

    public Task SaveResult(UserDataManager.ScoreData newScoreData) => Store.CreateScoreData(newScoreData);

    public Task SaveSkillRankingData(UserDataManager.ScoreData scoreData, Config config) => Store.SetSkillRankingData(scoreData);

    public async Task OpenResultDialogs(UserDataManager.ScoreData oldScoreData, UserDataManager.ScoreData newScoreData,
        List<Mission>? alreadyClearMissions, List<Mission>? newClearMissions, int preUserSkillRank, int newUserSkillRank,
        bool isNowGekimuzuAvailable, int soulCount)
    {
        await EngineTask.Delay(ResultStepMsec);
        if (Gone) return;
        var song = SelectedSong!;
        var content = await Utils.OpenDialog(ResultDialog.TemplatePath, Transform);
        var result = content.GetComponent<ResultDialog>() ?? throw new InvalidOperationException(ResultDialog.TemplatePath + " has no ResultDialog");
        ResultScreen = result;
        var config = Store.MasterData?.config ?? MasterData.GetInstance().config;
        result.Setup(song, config, oldScoreData, newScoreData, _difficulty, soulCount);
        try
        {
            if (newClearMissions is { Count: > 0 } && _missionCard != null)
            {
                await EngineTask.Delay(ResultStepMsec);
                await OpenMissionCardDialog(_missionCard, alreadyClearMissions, newClearMissions);
            }
            if (preUserSkillRank < newUserSkillRank && !Gone)
            {
                await EngineTask.Delay(ResultStepMsec);
                var rankUp = await Utils.OpenDialog(SkillRankUpDialog.TemplatePath, Transform);
                rankUp.GetComponent<SkillRankUpDialog>()?.Setup(preUserSkillRank, newUserSkillRank);
            }
            if (isNowGekimuzuAvailable && !Gone)
            {
                await EngineTask.Delay(ResultStepMsec);
                await Utils.OpenDialog(GekimuzuOpenDialog.TemplatePath, Transform);
            }
        }
        finally
        {
            // set even when a notice failed to open: the result screen must always lead back
            result.OnEnd = () => EndScene(false, false);
        }
    }

    /// <summary>
    /// The mission-card result: the card with the missions cleared before, then the new stamps one by one.
    /// The end of a play passes no cleared missions today, so a play never reaches it.
    /// </summary>
    public async Task OpenMissionCardDialog(MissionCard missionCard, List<Mission>? alreadyClearMissions, List<Mission> newClearMissions)
    {
        ArgumentNullException.ThrowIfNull(missionCard);
        var content = await Utils.OpenDialog(MissionCardDialog.TemplatePath, Transform);
        var dialog = content.GetComponent<MissionCardDialog>()
            ?? throw new InvalidOperationException(MissionCardDialog.TemplatePath + " has no MissionCardDialog");
        await dialog.Setup(missionCard, MissionCardDialog.Mode.RESULT, Store.GetMissionCardData(missionCard.id), alreadyClearMissions);
        dialog.PlayMissionItemEffect(newClearMissions).Forget("mission stamps");
    }

    // ---------------------------------------------------------------- stage plays

    public async Task HandleStageModeEnd()
    {
        var store = Store;
        int cleared = store.GetUserDataValue(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM, 0);
        GameAnalyticsManager.GetInstance().SendClearGameEvent(cleared < _stageNumber);
        if (cleared < _stageNumber)
        {
            if (!await UntilSaved(() => store.SetUserData(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM, _stageNumber), SaveFailedTitle)) return;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Updated cleared stage number to {0}", _stageNumber));
        }
        int souls = 0;
        if (!await UntilSaved(async () => souls = await UpdateMusicSouls(), SaveFailedTitle)) return;
        if (!await UntilSaved(() => store.SetUserData(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT, 0), SaveFailedTitle)) return;
        await OpenStageModeResultDialog(true, souls);
    }

    /// <summary>The souls of a cleared stage: one per ball judged OK or better, twice that on EASY; added to "musicSouls".</summary>
    public async Task<int> UpdateMusicSouls()
    {
        int n = 0;
        foreach (var ball in _gameNotesManager?.allBalls ?? (IReadOnlyList<GameBall>)Array.Empty<GameBall>())
            if (ball.judge is Const.JUDGE.OK or Const.JUDGE.GOOD or Const.JUDGE.GREAT) n++;
        if (_isStageMode && _difficulty == Const.DIFFICULTY.EASY) n *= 2;
        await Store.AddMusicSouls(n);
        return n;
    }

    public async Task OpenStageModeResultDialog(bool isClear, int soulCount)
    {
        if (Gone) return;
        var panel = await StageResultPanelInstance();
        if (Gone) return;
        int retries = Store.GetUserDataValue(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT, 0);
        panel.Open(new Game.StageResultPanelOptions
        {
            IsClear = isClear,
            StageNumber = _stageNumber,
            EarnedSouls = soulCount,
            RetryCount = retries,
            OnExitButtonClicked = () => LeaveAfterWrite(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT, 0, false, false).Forget("stage exit"),
            OnRetryButtonClicked = () => LeaveAfterWrite(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT, retries + 1, true, false).Forget("stage retry"),
            OnNextButtonClicked = () =>
            {
                GameAnalyticsManager.GetInstance().SendNextStageEvent();
                LeaveAfterWrite(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT, 0, false, true).Forget("next stage");
            },
            OnSoulRewardButtonClicked = incrementSouls =>
            {
                GameAnalyticsManager.GetInstance().SendSoulRewardEvent();
                AskReward(false, async () =>
                {
                    if (_soulRewardGranted) return;
                    await Store.AddMusicSouls(soulCount);
                    _soulRewardGranted = true;
                    incrementSouls();
                });
            },
            OnSkipGameButtonClicked = openNextButton =>
            {
                GameAnalyticsManager.GetInstance().SendSkipGameEvent();
                SkipStage(openNextButton).Forget("stage skip");
            },
        });
    }

    async Task SkipStage(Action openNextButton)
    {
        await WriteOrTell(() => Store.SetUserData(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT, 0));
        AskReward(true, async () =>
        {
            if (_skipGranted) return;
            await Store.SetUserData(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM, _stageNumber);
            _skipGranted = true;
            openNextButton();
        });
    }

    /// <summary>Hands the reward action to the hub; a reward whose write fails is reported and can be asked for again.</summary>
    void AskReward(bool canProceedWithoutAd, Func<Task> onRewarded)
    {
        if (_openRewardOnStageResult == null)
        {
            Log.Warning("no hub to show a rewarded ad");
            return;
        }
        _openRewardOnStageResult(() => WriteOrTell(onRewarded).Forget("stage reward"), canProceedWithoutAd);
    }

    /// <summary>One write of a panel button, then the leaving; a failed write is told to the player, who still leaves.</summary>
    async Task LeaveAfterWrite(string key, int value, bool isRetryMode, bool isNextStage)
    {
        await WriteOrTell(() => Store.SetUserData(key, value));
        EndScene(isRetryMode, isNextStage);
    }

    /// <summary>Runs a write; a failure opens an error dialog and completes once the player has closed it.</summary>
    async Task<bool> WriteOrTell(Func<Task> write)
    {
        try
        {
            await write();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "stage result write");
            if (Gone) return false;
            var closed = new TaskCompletionSource();
            await CommonDialog.Open(Transform, SaveFailedTitle, "通信状況をご確認ください。\n(" + e.Message + ")",
                _ => closed.TrySetResult(), CommonDialog.Mode.OK);
            await closed.Task;
            return false;
        }
    }

    Task<Game.StageResultPanel> StageResultPanelInstance()
    {
        if (_stageResultPanel != null) return Task.FromResult(_stageResultPanel);
        return _stageResultPanelLoading ??= LoadStageResultPanel();
    }

    async Task<Game.StageResultPanel> LoadStageResultPanel()
    {
        var go = await Utils.InstantiatePrefab(Game.StageResultPanel.TemplatePath, Transform);
        go.Transform.SetAsLastSibling();
        _stageResultPanel = go.GetComponent<Game.StageResultPanel>()
            ?? throw new InvalidOperationException(Game.StageResultPanel.TemplatePath + " has no StageResultPanel");
        return _stageResultPanel;
    }
}
