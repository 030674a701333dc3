using System.Globalization;
using Analytics;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Game;
using Velmor;

namespace Brimlow.Scripts.Game;

/// <summary>
/// The end of a stage play: on a clear the cleared stage and the souls are written; a clear and a miss both open
/// the stage result panel, whose buttons write, ask the hub for a rewarded ad, and leave the play.
/// </summary>
public sealed class StageResultFlow(GameScene game) : ResultFlow(game)
{
    const string SaveFailedTitle = "データを保存できませんでした";

    StageResultPanel? _panel;
    Task<StageResultPanel>? _panelLoading;
    bool _soulRewardGranted;
    bool _skipGranted;

    /// <summary>The stage result panel, once it is open.</summary>
    public StageResultPanel? Panel => _panel;

    public async Task HandleStageModeEnd()
    {
        var store = Store;
        int stage = Scene.StageNumber;
        int cleared = store.GetUserDataValue(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM, 0);
        GameAnalyticsManager.GetInstance().SendClearGameEvent(cleared < stage);
        if (cleared < stage)
        {
            if (!await UntilSaved(() => store.SetUserData(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM, stage), SaveFailedTitle)) return;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Updated cleared stage number to {0}", stage));
        }
        int souls = 0;
        if (!await UntilSaved(async () => souls = await UpdateMusicSouls(), SaveFailedTitle)) return;
        if (!await UntilSaved(() => store.SetUserData(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT, 0), SaveFailedTitle)) return;
        await OpenStageModeResultDialog(true, souls);
    }

    /// <summary>The souls of a cleared stage: one per ball judged OK or better, twice that on EASY; added to "musicSouls".</summary>
    public async Task<int> UpdateMusicSouls()
    {
        int n = (int)(Scene.Judge?.Counts.Hits ?? 0);
        if (Scene.IsStageMode && Scene.Difficulty == Const.DIFFICULTY.EASY) n *= 2;
        await Store.AddMusicSouls(n);
        return n;
    }

    public async Task OpenStageModeResultDialog(bool isClear, int soulCount)
    {
        if (Gone) return;
        var panel = await PanelInstance();
        if (Gone) return;
        int retries = Store.GetUserDataValue(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT, 0);
        panel.Open(new StageResultPanelOptions
        {
            IsClear = isClear,
            StageNumber = Scene.StageNumber,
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
            await Store.SetUserData(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM, Scene.StageNumber);
            _skipGranted = true;
            openNextButton();
        });
    }

    /// <summary>Hands the reward action to the hub; a reward whose write fails is reported and can be asked for again.</summary>
    void AskReward(bool canProceedWithoutAd, Func<Task> onRewarded)
    {
        if (Scene.OpenRewardOnStageResult is not { } openReward)
        {
            Log.Warning("no hub to show a rewarded ad");
            return;
        }
        openReward(() => WriteOrTell(onRewarded).Forget("stage reward"), canProceedWithoutAd);
    }

    /// <summary>One write of a panel button, then the leaving; a failed write is told to the player, who still leaves.</summary>
    async Task LeaveAfterWrite(string key, int value, bool isRetryMode, bool isNextStage)
    {
        await WriteOrTell(() => Store.SetUserData(key, value));
        Scene.EndScene(isRetryMode, isNextStage);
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
            await CommonDialog.Open(Scene.Transform, SaveFailedTitle, LocalSaveFailure.Text(e) + "\n(" + e.Message + ")",
                _ => closed.TrySetResult(), CommonDialog.Mode.OK);
            await closed.Task;
            return false;
        }
    }

    Task<StageResultPanel> PanelInstance()
    {
        if (_panel != null) return Task.FromResult(_panel);
        return _panelLoading ??= LoadPanel();
    }

    async Task<StageResultPanel> LoadPanel()
    {
        var go = await Utils.InstantiatePrefab(StageResultPanel.TemplatePath, Scene.Transform);
        go.Transform.SetAsLastSibling();
        _panel = go.GetComponent<StageResultPanel>()
            ?? throw new InvalidOperationException(StageResultPanel.TemplatePath + " has no StageResultPanel");
        return _panel;
    }
}
