using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Select;

/// <summary>
/// Changes the player's name. OK trims the name and cuts it to what the name label can show; a blank name
/// keeps the old one. The save is awaited and a failure shown; a background tap closes without saving.
/// </summary>
public sealed class UserNameEditDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Select/UserNameEditDialog";

    public InputField? _userNameInput;
    public SaveStatus? _saveStatus;
    /// <summary>The name label's width and font size, which bound the name (set by the template).</summary>
    public float _nameWidth = float.MaxValue;
    public float _nameFontSize = 48;
    Func<string, Task>? _onClickNameEditButton;
    string _oldName = "";

    public override bool OnClickBlocker() => true;

    /// <summary>Opens the dialog under a parent with the player's current name; <paramref name="save"/> writes a new one.</summary>
    public static async Task<UserNameEditDialog> Open(RectTransform? parent, string userName, Func<string, Task> save)
    {
        var content = await Velmor.Utils.OpenDialog(TemplatePath, parent);
        var dialog = content.GetComponent<UserNameEditDialog>()
            ?? throw new InvalidOperationException(TemplatePath + " has no UserNameEditDialog");
        dialog.Setup(userName, save);
        return dialog;
    }

    public void Setup(string userName, Func<string, Task> onClickOkButton)
    {
        _oldName = userName;
        if (_userNameInput != null) _userNameInput.Text = userName;
        _onClickNameEditButton = onClickOkButton;
    }

    public async Task OnClickOkButton()
    {
        if (_saveStatus?.IsSaving == true) return;
        string name = Fit(_userNameInput?.Text ?? "", _nameWidth, _nameFontSize);
        if (name.Length == 0 || name == _oldName || _onClickNameEditButton == null)
        {
            Close();
            return;
        }
        var write = _onClickNameEditButton;
        var status = _saveStatus ?? throw new InvalidOperationException(TemplatePath + " has no save status");
        if (await status.Run(() => write(name), "the player's name") && !GameObject.IsDestroyed) Close();
    }

    public void OnClickCancelButton() => Close();

    /// <summary>
    /// The name as it is stored: control characters dropped, spaces (full-width ones too) trimmed, and cut,
    /// whole characters at a time, to what fits <paramref name="width"/> at <paramref name="fontSize"/>.
    /// </summary>
    public static string Fit(string text, float width, float fontSize)
    {
        string name = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
        var info = new System.Globalization.StringInfo(name);
        int count = info.LengthInTextElements;
        while (count > 0 && Fonts.Measure(info.SubstringByTextElements(0, count), fontSize).X > width) count--;
        return count == info.LengthInTextElements ? name : info.SubstringByTextElements(0, count).TrimEnd();
    }
}
