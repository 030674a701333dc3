using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Services;

namespace Brimlow.Scripts.Common;

/// <summary>
/// The play-settings dialog, also the play's pause menu. A flag word chooses the sections shown; OK writes the
/// seven settings in one merge write, then runs the opener's callback. A tap on the background does nothing.
/// </summary>
public sealed class SettingDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Common/SettingDialog";
    public static readonly uint FLAG_NOTE_SPEED = 0x1;
    public static readonly uint FLAG_EASY_TRANSPOSE = 0x2;
    public static readonly uint FLAG_TAIKO_VOLUME = 0x10;
    public static readonly uint FLAG_PERSONAL_BUTTON = 0x20;
    public static readonly uint FLAG_OK_BUTTON = 0x40;
    public static readonly uint FLAG_EXIT_BUTTON = 0x80;
    public static readonly uint FLAG_CHALLENGE_MODE = 0x100;
    public static readonly uint FLAG_ALL = 0xFFFFFFFF;

    public StepperController? _noteSpeed;
    public StepperController? _taikoVolume;
    public Toggle? _noteMirror, _enableVibration, _showBeatLine, _ssChallengeModeToggle, _fcChallengeModeToggle;
    public Button? _ok, _exit, _personalButton;
    public GameObject? _challengeModePanel;
    public SaveStatus? _saveStatus;
    uint _flag = FLAG_ALL;

    public Action? ClickOK { get; set; }
    public Action? ClickExit { get; set; }
    public Action? ClickPersonal { get; set; }
    public uint Flag => _flag;

    public string OkButtonText
    {
        set
        {
            if (_ok?.GameObject.Find("Text")?.GetComponent<Text>() is { } t) t.Value = value;
        }
    }

    public override bool OnClickBlocker() => false;

    public void ShowContents(uint flag)
    {
        _flag = flag;
        _noteSpeed?.GameObject.SetActive((flag & FLAG_NOTE_SPEED) != 0);
        _taikoVolume?.GameObject.SetActive((flag & FLAG_TAIKO_VOLUME) != 0);
        _ok?.GameObject.SetActive((flag & FLAG_OK_BUTTON) != 0);
        _exit?.GameObject.SetActive((flag & FLAG_EXIT_BUTTON) != 0);
        _challengeModePanel?.SetActive((flag & FLAG_CHALLENGE_MODE) != 0);
        _personalButton?.GameObject.SetActive((flag & FLAG_PERSONAL_BUTTON) != 0 && !HasEmail());
    }

    static bool HasEmail()
    {
        try { return !string.IsNullOrEmpty(FirebaseManager.Auth.CurrentUser?.Email); }
        catch (InvalidOperationException) { return false; }
    }

    protected override void Start()
    {
        if (_noteSpeed != null) { _noteSpeed._minValue = 1; _noteSpeed._maxValue = 10; }
        if (_taikoVolume != null) { _taikoVolume._minValue = 0; _taikoVolume._maxValue = 10; }
        var s = PlaySettings.Read();
        if (_noteSpeed != null) _noteSpeed.value = s.NoteSpeed;
        if (_taikoVolume != null) _taikoVolume.value = s.TaikoVolume;
        _noteMirror?.SetIsOnWithoutNotify(s.NoteMirror);
        _enableVibration?.SetIsOnWithoutNotify(s.EnableVibration);
        _showBeatLine?.SetIsOnWithoutNotify(s.ShowBeatLine);
        _ssChallengeModeToggle?.SetIsOnWithoutNotify(s.SsChallengeMode);
        _fcChallengeModeToggle?.SetIsOnWithoutNotify(s.FcChallengeMode);
        ShowContents(_flag);
        _ok?.OnClick.AddListener(() => OnClickOK().Forget("settings OK"));
        _exit?.OnClick.AddListener(OnClickExit);
        _personalButton?.OnClick.AddListener(OnClickPersonalButton);
    }

    public async Task OnClickOK()
    {
        var status = _saveStatus ?? throw new InvalidOperationException(TemplatePath + " has no save status");
        var source = GameServices.Current.PlaySettings;
        // without a signed-in player's document the values hold for this run
        var settings = source.Read() with
        {
            NoteSpeed = _noteSpeed?.value ?? 3,
            TaikoVolume = _taikoVolume?.value ?? 8,
            NoteMirror = _noteMirror?.IsOn ?? false,
            EnableVibration = _enableVibration?.IsOn ?? true,
            ShowBeatLine = _showBeatLine?.IsOn ?? false,
            SsChallengeMode = _ssChallengeModeToggle?.IsOn ?? false,
            FcChallengeMode = _fcChallengeModeToggle?.IsOn ?? false,
        };
        if (!await status.Run(() => source.Write(settings), "the play settings") || IsDestroyed) return;
        ClickOK?.Invoke();
        Close();
    }

    /// <summary>
    /// "保存せずに閉じる", offered once a write has failed or stalled: the hub's dialog has no exit button, so
    /// without it a player offline could never close it. The opener goes on as after OK (the pause menu resumes
    /// the play with the settings it had).
    /// </summary>
    public void OnClickLeaveButton()
    {
        ClickOK?.Invoke();
        Close();
    }

    public void OnClickExit()
    {
        ClickExit?.Invoke();
        Close();
    }

    public void OnClickPersonalButton() => ClickPersonal?.Invoke();
}
