/*
 * Fills one entry of the stage list from an options object and passes taps on it back to the
 * list's callback. Setup copies the options into private fields, and everything shown or clicked
 * afterwards reads those fields, so it has to run before the item can respond. Clear and lock
 * state can change later through their setters, which redraw the marks from the same fields.
 * Destroying the item drops its button listeners and stops the finger animation.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.Animation;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;

namespace Select;

/// <summary>What the stage list hands to one stage item.</summary>
public sealed class SelectStageItemOptions
{
    public int StageNum { get; set; }
    public Song? Song { get; set; }
    public int Difficulty { get; set; }
    public Action<Song, int>? OnClick { get; set; }
    public bool IsCleared { get; set; }
    public bool IsLocked { get; set; }
    public float GridLayoutSpacingY { get; set; }
    public int TotalStageCount { get; set; }
}

/// <summary>One stage of the stage list: picture, number and title, with its clear mark, lock or current frame.</summary>
public sealed class SelectStageItem : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/SelectStageItem";
    public const float ConnectLineTurn = 157.5f;

    // set by the template
    public RectTransform? contentRectTransform;
    public Text? titleText;
    public Text? stageNumText;
    public Button? playButton;
    public GameObject? clearMark;
    public GameObject? currentFrame;
    public GameObject? lockMask;
    public GameObject? numLockMask;
    public ThumbnailDisplay? thumbnailDisplay;
    public GameObject? stageConnectLine;
    public GameObject? tutorialFinger;
    public GameObject? tutorialText;

    Song? _song;
    int _difficulty;
    Action<Song, int>? _onClickCallback;
    bool _isCleared;
    bool _isLocked;
    int _stageNum;
    /// <summary>
    /// The button Setup settled on, kept so that later lock changes and the cleanup reach that same
    /// one; null until Setup has run.
    /// </summary>
    Button? _listenedButton;
    Tween? _fingerPulse;

    public GameObject? LockMask => lockMask;
    public int StageNum => _stageNum;
    public bool IsCleared => _isCleared;
    public bool IsLocked => _isLocked;
    public Song? Song => _song;

    public void Setup(SelectStageItemOptions? options)
    {
        // Null options are logged and leave the item exactly as it was.
        if (options == null)
        {
            Log.Error("SelectStageItemOptions is null");
            return;
        }
        _song = options.Song;
        _difficulty = options.Difficulty;
        _onClickCallback = options.OnClick;
        _isCleared = options.IsCleared;
        _isLocked = options.IsLocked;
        _stageNum = options.StageNum;
        if (_song != null) thumbnailDisplay?.Setup(_song);

        // Padded to three digits whatever the device's culture: stage 7 shows as "007".
        if (stageNumText != null) stageNumText.Value = _stageNum.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
        if (titleText != null) titleText.Value = _song?.title ?? "";
        // Needs the stage number and both flags set above, and must precede the pulse check below,
        // which reads whether the finger is active.
        ShowMarks();

        var button = playButton ?? GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        // Cleared first so that a repeated Setup doesn't make one tap call the callback twice.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(OnPlayButtonClicked);
        button.Interactable = !_isLocked;
        _listenedButton = button;

        // The last stage has nothing to connect to: with 10 stages, number 10 hides its line.
        stageConnectLine?.SetActive(_stageNum != options.TotalStageCount);
        // The pulse loops without end, so the null check keeps a second Setup from stacking
        // another on it.
        if (tutorialFinger != null && tutorialFinger.ActiveSelf && _fingerPulse == null)
            _fingerPulse = tutorialFinger.Transform.ScaleTo(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);

        // With a height of 200 and a spacing of 20, even stages move up by 110; content, frame and
        // line must share that offset to stay aligned.
        if (_stageNum % 2 == 0)
        {
            // the right-hand column sits half a row higher: the zig-zag
            float y = (Transform.Rect.Height + options.GridLayoutSpacingY) * 0.5f;
            if (contentRectTransform != null) contentRectTransform.AnchoredPosition = new Vector2(0, y);
            if (currentFrame != null) currentFrame.Transform.AnchoredPosition = new Vector2(0, y);
            if (stageConnectLine != null)
            {
                stageConnectLine.Transform.AnchoredPosition = new Vector2(0, y);
                stageConnectLine.Transform.LocalRotation = ConnectLineTurn;
            }
        }
    }

    public void SetClearStatus(bool isCleared)
    {
        _isCleared = isCleared;
        ShowMarks();
    }

    public void SetLockStatus(bool isLocked)
    {
        _isLocked = isLocked;
        if (_listenedButton != null) _listenedButton.Interactable = !isLocked;
        ShowMarks();
    }

    void ShowMarks()
    {
        clearMark?.SetActive(_isCleared);
        lockMask?.SetActive(_isLocked);
        numLockMask?.SetActive(_isLocked);
        // The frame marks a stage that is open but not yet cleared, so a locked or cleared one
        // goes without.
        currentFrame?.SetActive(!_isLocked && !_isCleared);
        bool tutorial = _stageNum == 1 && !_isCleared;
        tutorialFinger?.SetActive(tutorial);
        tutorialText?.SetActive(tutorial);
    }

    public void OnPlayButtonClicked()
    {
        // Checked here too, since this public method can be called without going through the
        // button's Interactable state.
        if (_isLocked)
        {
            Log.Info("This stage is locked!");
            return;
        }
        if (_song != null) _onClickCallback?.Invoke(_song, _difficulty);
    }

    protected override void OnDestroy()
    {
        _listenedButton?.OnClick.RemoveAllListeners();
        _fingerPulse?.Kill();
    }
}
