using Brimlow.Engine;
using Brimlow.Engine.UI;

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
        var map = new Dictionary<string, object>
        {
            [UserDataManager.USER_DATA_KEY_NOTE_SPEED] = _noteSpeed?.value ?? 3,
            [UserDataManager.USER_DATA_KEY_TAIKO_VOLUME] = _taikoVolume?.value ?? 8,
            [UserDataManager.USER_DATA_KEY_NOTE_MIRROR] = _noteMirror?.IsOn ?? false,
            [UserDataManager.USER_DATA_KEY_ENABLE_VIBRATION] = _enableVibration?.IsOn ?? true,
            [UserDataManager.USER_DATA_KEY_SHOW_BEAT_LINE] = _showBeatLine?.IsOn ?? false,
            [UserDataManager.USER_DATA_KEY_SS_CHALLENGE_MODE] = _ssChallengeModeToggle?.IsOn ?? false,
            [UserDataManager.USER_DATA_KEY_FC_CHALLENGE_MODE] = _fcChallengeModeToggle?.IsOn ?? false,
        };
        if (!await status.Run(() => Write(map), "the play settings") || IsDestroyed) return;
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

    /// <summary>One merge write to the user document; without a signed-in player the values hold for this run.</summary>
    async Task Write(Dictionary<string, object> map)
    {
        if (PlaySettings.Override == null)
        {
            var store = UserDataManager.GetInstance(null);
            if (store.ContainsField(UserDataManager.USER_DATA_KEY_CREATED_AT) || store.ContainsField(UserDataManager.USER_DATA_KEY_NOTE_SPEED))
            {
                await store.SetUserData(map);
                return;
            }
        }
        var old = PlaySettings.Override ?? PlaySettings.Read();
        PlaySettings.Override = old with
        {
            NoteSpeed = (int)map[UserDataManager.USER_DATA_KEY_NOTE_SPEED],
            TaikoVolume = (int)map[UserDataManager.USER_DATA_KEY_TAIKO_VOLUME],
            NoteMirror = (bool)map[UserDataManager.USER_DATA_KEY_NOTE_MIRROR],
            EnableVibration = (bool)map[UserDataManager.USER_DATA_KEY_ENABLE_VIBRATION],
            ShowBeatLine = (bool)map[UserDataManager.USER_DATA_KEY_SHOW_BEAT_LINE],
            SsChallengeMode = (bool)map[UserDataManager.USER_DATA_KEY_SS_CHALLENGE_MODE],
            FcChallengeMode = (bool)map[UserDataManager.USER_DATA_KEY_FC_CHALLENGE_MODE],
        };
    }

    public void OnClickExit()
    {
        ClickExit?.Invoke();
        Close();
    }

    public void OnClickPersonalButton() => ClickPersonal?.Invoke();

}

/// <summary>An integer stepper: a value label with minus and plus buttons.</summary>
public sealed class StepperController : MonoBehaviour
{
    public Text? _valueText;
    public int _maxValue = int.MaxValue;
    public int _minValue = int.MinValue;
    int _value;

    public int value
    {
        get => _value;
        set
        {
            _value = value;
            if (_valueText != null) _valueText.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void SetMinMax(int min, int max)
    {
        _minValue = min;
        _maxValue = max;
    }

    /// <summary>A button's step: raised to the minimum, then lowered to the maximum.</summary>
    public void OnIncrementButton(int val)
    {
        int v = _value + val;
        if (v < _minValue) v = _minValue;
        if (v > _maxValue) v = _maxValue;
        value = v;
    }
}

/// <summary>A row of level stars.</summary>
public sealed class Stars : MonoBehaviour
{
    public GameObject[] _stars = Array.Empty<GameObject>();

    public void Setup(int starNum)
    {
        for (int i = 0; i < _stars.Length; i++) _stars[i].SetActive(i < starNum);
    }
}
