using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Scripts.Common;

/// <summary>
/// Takes an e-mail address and a password. Sign-in shows the two fields; registration also asks for both
/// again and refuses an empty password, so a typo never locks a player out of the account they link.
/// </summary>
public sealed class PersonalDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Common/PersonalDialog";

    internal Button _ok = null!;
    internal Button _cancel = null!;
    internal InputField _email = null!;
    internal InputField _password = null!;
    internal InputField _confirmEmail = null!;
    internal InputField _confirmPassword = null!;
    internal Text _title = null!;
    internal GameObject _notMatchError = null!;
    internal GameObject _comfirmEmailField = null!;
    internal GameObject _confirmPasswordField = null!;

    bool _confirm;
    bool _answered;

    /// <summary>Called with the e-mail address and the password after a valid OK.</summary>
    public Action<string, string>? ClickOK;

    /// <summary>Called when the player closes the dialog without an answer.</summary>
    public Action? ClickCancel;

    public void Setup(bool activeComfirmPassword, string title)
    {
        _confirm = activeComfirmPassword;
        _comfirmEmailField.SetActive(activeComfirmPassword);
        _confirmPasswordField.SetActive(activeComfirmPassword);
        _title.Value = title;
    }

    protected override void Start() => _notMatchError.SetActive(false);

    public override bool OnClickBlocker() => false;

    /// <summary>Re-checks the input after every edit.</summary>
    public void OnInputEmail()
    {
        bool valid = CheckInputInformation();
        _notMatchError.SetActive(!valid);
        _ok.Interactable = valid;
    }

    internal bool CheckInputInformation() =>
        IsValid(_confirm, _email.Text, _confirmEmail.Text, _password.Text, _confirmPassword.Text);

    /// <summary>Sign-in takes any input; registration needs a matching address with "@" and a matching, non-empty password.</summary>
    internal static bool IsValid(bool confirm, string? email, string? confirmEmail, string? password, string? confirmPassword)
    {
        if (!confirm) return true;
        return email != null && email.Contains('@') && string.Equals(email, confirmEmail, StringComparison.Ordinal)
               && !string.IsNullOrEmpty(password) && string.Equals(password, confirmPassword, StringComparison.Ordinal);
    }

    public void OnClickOk()
    {
        if (_answered || !CheckInputInformation()) return;
        _answered = true;
        string email = _email.Text, password = _password.Text;
        Close();
        ClickOK?.Invoke(email, password);
    }

    public void OnClickCancel()
    {
        if (_answered) return;
        _answered = true;
        Close();
        ClickCancel?.Invoke();
    }
}
