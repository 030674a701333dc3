/*
 * Presents the outcome of a stage play and passes button presses back through the actions in
 * StageResultPanelOptions. Open must run first: it stores the options, finds the song that
 * follows, wires the buttons and fills the clear or the failure side. Exit, retry and next go
 * through Leave, which lets one of them act per opening. The reward and skip buttons instead hand
 * over a callback, and the panel changes only when that callback is run.
 */
using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Sound;
using Velmor.Native;

namespace Game;

/// <summary>What a stage play hands to the result panel: the outcome and the five button actions.</summary>
public sealed class StageResultPanelOptions
{
    public bool IsClear { get; set; }
    public int StageNumber { get; set; }
    public int EarnedSouls { get; set; }
    public int RetryCount { get; set; }
    public Action? OnNextButtonClicked { get; set; }
    public Action? OnRetryButtonClicked { get; set; }
    /// <summary>
    /// The argument is the panel's own update, to be invoked only once the reward has been granted
    /// and written; the skip action below works the same way.
    /// </summary>
    public Action<Action>? OnSoulRewardButtonClicked { get; set; }
    public Action<Action>? OnSkipGameButtonClicked { get; set; }
    public Action? OnExitButtonClicked { get; set; }
}

/// <summary>
/// The panel after a stage play: on a clear the souls and the way on, on a failure the retry and the skip.
/// It only shows and reports; the play does the writing and the leaving. Each way out acts once.
/// </summary>
public class StageResultPanel : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Game/StageResultPanel";
    public const int LastStage = 50;

    public GameObject? clearContainer;
    public GameObject? failContainer;
    public List<ThumbnailDisplay> thumbnailDisplays = new();
    public Button? nextButton;
    public Button? retryButton;
    public Button? soulRewardButton;
    public Button? skipGameButton;
    public Button? skipNextButton;
    public Text? stageNumText;
    public List<Button> exitButtons = new();
    public Text? soulCountText;
    StageResultPanelOptions? _options;
    Song? _nextSong;
    NativeAudioSource? _applause;
    bool _leaving;

    public StageResultPanelOptions? Options => _options;
    public Song? NextSong => _nextSong;
    /// <summary>True once exit, retry or next was pressed: no other way out acts after it.</summary>
    public bool IsLeaving => _leaving;

    public static string SoulText(int souls) => string.Format(CultureInfo.InvariantCulture, "\u2716\uFE0F {0}ゲット！", souls);

    public void Open(StageResultPanelOptions options)
    {
        _options = options;
        // The flow keeps one panel and may open it again, so the lock from an earlier exit has to
        // be released here.
        _leaving = false;
        clearContainer?.SetActive(options.IsClear);
        failContainer?.SetActive(!options.IsClear);
        skipNextButton?.GameObject.SetActive(false);

        _nextSong = null;
        var stages = StageSongsManager.GetInstance().StageSongsData?.songs;
        // The list counts from 0, so the number of the stage just played indexes the one after it:
        // stage 3 reads the fourth entry. With 50 entries, stage 50 is out of range and leaves no
        // next song.
        if (stages != null && options.StageNumber >= 0 && options.StageNumber < stages.Count)
        {
            uint id = stages[options.StageNumber].song_id;
            _nextSong = MasterData.GetInstance().releasedSongs.FirstOrDefault(s => s.id == id);
        }
        if (_nextSong != null)
            foreach (var display in thumbnailDisplays) display.Setup(_nextSong);

        Wire(nextButton, OnNextButtonClicked);
        Wire(skipNextButton, OnNextButtonClicked);
        Wire(retryButton, OnRetryButtonClicked);
        Wire(soulRewardButton, OnSoulRewardButtonClicked);
        Wire(skipGameButton, OnSkipGameButtonClicked);
        foreach (var exit in exitButtons) Wire(exit, OnExitButtonClicked);

        if (options.IsClear)
        {
            if (soulCountText != null) soulCountText.Value = SoulText(options.EarnedSouls);
            // Without a following song there is nothing to go on to, so the button is hidden.
            nextButton?.GameObject.SetActive(_nextSong != null);
        }
        else
        {
            if (stageNumText != null) stageNumText.Value = string.Format(CultureInfo.InvariantCulture, "ステージ {0}", options.StageNumber);
            skipGameButton?.GameObject.SetActive(CanSkip(options));
        }
        // Activated after the texts and buttons are set, so the panel does not appear with values
        // from an earlier opening.
        GameObject.SetActive(true);
        if (options.IsClear) _applause = SeClips.GetInstance().Play(SeClips.SeType.Applause, 0.4f);
    }

    static bool CanSkip(StageResultPanelOptions options)
    {
        int cleared;
        try
        {
            // Absent player data must not stop the panel from opening, so the exception only costs
            // the player the skip button.
            cleared = UserDataManager.GetInstance(null).GetUserDataValue(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM, 0);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("stage result: no player data, no skip: " + e.Message);
            return false;
        }
        // A skip needs two retries, a stage not yet cleared and a stage other than the last. With
        // 2 retries on stage 7 and 6 cleared it is offered; with 1 retry, or 7 already cleared, it
        // is not.
        return options.RetryCount >= 2 && options.StageNumber > cleared && options.StageNumber != LastStage;
    }

    static void Wire(Button? button, Action handler)
    {
        if (button == null) return;
        // Listeners would pile up over repeated openings, and one press would then run the handler
        // several times.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(handler);
    }

    public void OnNextButtonClicked() => Leave(_options?.OnNextButtonClicked);
    public void OnRetryButtonClicked() => Leave(_options?.OnRetryButtonClicked);
    public void OnExitButtonClicked() => Leave(_options?.OnExitButtonClicked);

    void Leave(Action? action)
    {
        // A missing action returns before the lock is set, so the other ways out keep working. The
        // lock is set before the action runs, so a second press during its write does nothing.
        if (_leaving || action == null) return;
        _leaving = true;
        action();
    }

    // A reward that was not granted (no ad, a failed write) leaves its button to be pressed again.
    public void OnSoulRewardButtonClicked()
    {
        if (!_leaving) _options?.OnSoulRewardButtonClicked?.Invoke(SoulRewardDone);
    }

    public void OnSkipGameButtonClicked()
    {
        if (!_leaving) _options?.OnSkipGameButtonClicked?.Invoke(SkipDone);
    }

    void SoulRewardDone()
    {
        soulRewardButton?.GameObject.SetActive(false);
        // Shows the total after the reward adds the same amount again: 30 earned souls become 60.
        if (soulCountText != null && _options != null) soulCountText.Value = SoulText(2 * _options.EarnedSouls);
    }

    void SkipDone()
    {
        // Once the skip is granted, retry and skip give way to a next button that shares the clear
        // side's handler.
        retryButton?.GameObject.SetActive(false);
        skipGameButton?.GameObject.SetActive(false);
        skipNextButton?.GameObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        // Ends the applause with the panel; after a failed stage none was started and the field is
        // null.
        _applause?.Stop(500);
        _applause = null;
    }
}
