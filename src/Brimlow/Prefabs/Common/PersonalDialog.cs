/*
 * Builds one card that serves both sign-in and registration, with e-mail and password fields and a
 * confirmation field for each. The template hands the inputs, the two confirmation holders, the
 * error and the buttons to PersonalDialog. Title and error visibility are not decided here, so the
 * dialog has to set them.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Prefabs.Common;

/// <summary>"Prefabs/Common/PersonalDialog": e-mail and password fields, confirmation fields for registration.</summary>
public static class PersonalDialogTemplate
{
    public const string Path = PersonalDialog.TemplatePath;

    public static GameObject Build()
    {
        var root = UiKit.DialogCard("PersonalDialog", 900, new RectOffset(64, 64, 64, 56), 24);
        var dialog = root.AddComponent<PersonalDialog>();

        dialog._title = UiKit.Label(root, "Title", "", 52, UiKit.Ink, TextAnchor.MiddleCenter);
        dialog._title.GameObject.AddComponent<LayoutElement>().PreferredHeight = 80;
        dialog._email = Field(root, "Email", "メールアドレス", ContentType.EmailAddress, dialog, out _);
        // The out argument stores the whole row, caption included, in the dialog, so a
        // confirmation can be switched off as a unit. The plain e-mail and password rows discard
        // theirs.
        dialog._confirmEmail = Field(root, "ConfirmEmail", "メールアドレス（確認）", ContentType.EmailAddress, dialog, out dialog._comfirmEmailField);
        dialog._password = Field(root, "Password", "パスワード", ContentType.Password, dialog, out _);
        dialog._confirmPassword = Field(root, "ConfirmPassword", "パスワード（確認）", ContentType.Password, dialog, out dialog._confirmPasswordField);

        var error = UiKit.Label(root, "NotMatchError", "メールアドレスかパスワードが一致していません", 34, UiKit.Accent, TextAnchor.MiddleCenter, wrap: true);
        error.GameObject.AddComponent<LayoutElement>().PreferredHeight = 56;
        dialog._notMatchError = error.GameObject;

        var row = UiKit.ButtonRow(root);
        var size = UiKit.DialogButtonSize;
        dialog._cancel = UiKit.Button(row, "Cancel", "キャンセル", size, primary: false, dialog.OnClickCancel);
        dialog._ok = UiKit.Button(row, "OK", "OK", size, primary: true, dialog.OnClickOk);
        return root;
    }

    /// <summary>
    /// Makes one captioned input and returns it; holder is the row around both. In the 150-high row
    /// the caption keeps the top 50 (bottom inset 100) and the box starts at 54, leaving it 96 high
    /// with a gap of 4.
    /// </summary>
    static InputField Field(GameObject parent, string name, string caption, ContentType type, PersonalDialog dialog, out GameObject holder)
    {
        holder = UiKit.Child(parent, name + "Field");
        holder.AddComponent<LayoutElement>().PreferredHeight = 150;
        var label = UiKit.Label(holder, "Caption", caption, 34, UiKit.SubInk, TextAnchor.UpperLeft);
        label.Transform.Stretch(top: 0, bottom: 100);
        var box = UiKit.Child(holder, "Input");
        box.Transform.Stretch(top: 54);
        var bg = UiKit.Rounded(box, UiKit.Muted, 20);
        var field = box.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.ContentType = type;
        var text = UiKit.Label(box, "Text", "", 40, UiKit.Ink, TextAnchor.MiddleLeft);
        text.Transform.Stretch(left: 24, right: 24);
        field.TextComponent = text;
        // Wired for all four fields, so password edits reach OnInputEmail too, despite its name.
        field.OnValueChanged.AddListener(_ => dialog.OnInputEmail());
        return field;
    }
}
