using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Scripts.Select;

/// <summary>
/// The questionnaire on age group and gender. OK with both chosen saves them to the user document and sends
/// the answer record; OK with either missing shows the warning. "答えない" records on this device that the
/// player declined. Either ends the asking; the background never closes it. The warning goes as soon as both
/// answers are chosen.
/// </summary>
public sealed class UserAgeQuestionDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Select/UserAgeQuestion/UserAgeQuestionDialog";

    public RectTransform? _scrollContent;
    public GameObject? _warningText;
    public UserToggle? _maleToggle, _femaleToggle, _notAnswerToggle;
    public SaveStatus? _saveStatus;
    readonly List<UserToggle> _userAgeToggles = new();
    readonly List<UserToggle> _userGenderToggles = new();

    public IReadOnlyList<UserToggle> AgeToggles => _userAgeToggles;
    public IReadOnlyList<UserToggle> GenderToggles => _userGenderToggles;
    /// <summary>Completes once the age toggles are placed.</summary>
    public Task? Built { get; private set; }

    public override bool OnClickBlocker() => false;

    protected override void Start() => (Built = Build()).Forget("building the age question");

    async Task Build()
    {
        foreach (var t in new[] { _maleToggle, _femaleToggle, _notAnswerToggle })
            if (t != null) _userGenderToggles.Add(t);
        foreach (var t in _userGenderToggles) WatchAnswer(t);
        _warningText?.SetActive(false);
        var prefab = await Velmor.Utils.GetPrefabResource(UserToggle.TemplatePath);
        if (GameObject.IsDestroyed || _scrollContent == null) return;
        var group = _scrollContent.GameObject.GetComponent<ToggleGroup>();
        foreach (var label in Const.ageRanges)
        {
            var toggle = Velmor.Utils.InstantiatePrefabFromResource(prefab, _scrollContent).GetComponent<UserToggle>()
                ?? throw new InvalidOperationException(UserToggle.TemplatePath + " has no UserToggle");
            toggle.Setup(label, group, false);
            _userAgeToggles.Add(toggle);
            WatchAnswer(toggle);
        }
    }

    void WatchAnswer(UserToggle toggle) => toggle._toggle?.OnValueChanged.AddListener(_ =>
    {
        if (IsComplete) _warningText?.SetActive(false);
    });

    /// <summary>An age group and a gender are chosen.</summary>
    public bool IsComplete => _userAgeToggles.Any(t => t.IsOn) && _userGenderToggles.Any(t => t.IsOn);

    public async Task OnClickOk()
    {
        if (_saveStatus?.IsSaving == true) return;
        var age = _userAgeToggles.FirstOrDefault(t => t.IsOn);
        var gender = _userGenderToggles.FirstOrDefault(t => t.IsOn);
        if (age == null || gender == null)
        {
            _warningText?.SetActive(true);
            return;
        }
        _warningText?.SetActive(false);
        string ageText = age.GetText(), genderText = gender.GetText();
        var status = _saveStatus ?? throw new InvalidOperationException(TemplatePath + " has no save status");
        if (await status.Run(() => SaveAnswer(ageText, genderText), "the age question's answer") && !GameObject.IsDestroyed) Close();
    }

    static async Task SaveAnswer(string age, string gender)
    {
        var store = UserDataManager.GetInstance(null);
        string userId = store.UserId;   // no account, no answer: fails before anything is written
        await store.SetUserData(new Dictionary<string, object>
        {
            [UserDataManager.USER_DATA_KEY_USER_AGE] = age,
            [UserDataManager.USER_DATA_KEY_USER_GENDER] = gender,
        });
        // only once the answer is kept, so trying again never sends the record twice
        store.SetUserQuestionnaireResult(new UserDataManager.UserQuestionnaireResult
        {
            #pragma warning disable RS0030 // the questionnaire record is stamped with the device's time of the answer, read once when it is kept
            userId = userId, age = age, gender = gender, createdAt = Velmor.Utils.DateTimeToUnixTime(DateTime.Now),
            #pragma warning restore RS0030
        });
    }

    public void OnCLickCancel()
    {
        if (_saveStatus?.IsSaving == true) return;
        UserDataManager.GetInstance(null).SetLocalBool(UserDataManager.USER_DATA_KEY_USER_AGE_ANSWER_CANCELED, true);
        Close();
    }

    /// <summary>"保存せずに閉じる" after a failed or stalled save: the question comes back after a later play.</summary>
    public void OnClickLeaveButton() => Close();
}

/// <summary>One choice of the questionnaire; the stored answer is its caption.</summary>
public sealed class UserToggle : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/UserAgeQuestion/UserToggle";

    public Text? _text;
    public Toggle? _toggle;

    public bool IsOn => _toggle?.IsOn ?? false;

    public void Setup(string text, ToggleGroup? toggleGroup, bool isOn)
    {
        if (_text != null) _text.Value = text;
        if (_toggle == null) return;
        _toggle.Group = toggleGroup;
        _toggle.IsOn = isOn;
    }

    public string GetText() => _text?.Value ?? "";
}
