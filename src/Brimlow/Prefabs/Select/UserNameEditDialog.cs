/*
 * Builds the rename dialog as a stacked card and wires its component to the input field, the save
 * line and the buttons. The component is added before the controls, since its methods are their
 * handlers. The save line and the cancel button share one handler, while OK starts the
 * asynchronous save.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Select;

namespace Brimlow.Prefabs.Select;

/// <summary>"Prefabs/Select/UserNameEditDialog": the name field, the save line, cancel and OK.</summary>
public static class UserNameEditDialogTemplate
{
    public static GameObject Build()
    {
        var root = UiKit.DialogCard("UserNameEditDialog", 880, new RectOffset(64, 64, 72, 56), 32);
        var dialog = root.AddComponent<UserNameEditDialog>();
        // The dialog gets the name label's own measures, 560 − 100 − 16 = 444 units at size 48, so
        // both must keep coming from UserNameTemplate.
        dialog._nameWidth = UserNameTemplate.NameWidth;
        dialog._nameFontSize = UserNameTemplate.NameFontSize;

        UiKit.Label(root, "Title", "名前の変更", 52, UiKit.Ink);
        var box = UiKit.Child(root, "Input");
        box.AddComponent<LayoutElement>().PreferredHeight = 110;
        var bg = UiKit.Rounded(box, UiKit.Muted, 20);
        var field = box.AddComponent<InputField>();
        field.TargetGraphic = bg;
        // Caps the number of characters only; the width limit is a separate value.
        field.CharacterLimit = 32;
        var text = UiKit.Label(box, "Text", "", 44, UiKit.Ink, TextAnchor.MiddleLeft);
        text.Transform.Stretch(left: 28, right: 28);
        field.TextComponent = text;
        dialog._userNameInput = field;
        UiKit.Label(root, "Hint", "長い名前は表示できるところまでになります", 32, UiKit.SubInk);

        dialog._saveStatus = DialogKit.SaveStatusRow(root, dialog.OnClickCancelButton);
        var row = UiKit.ButtonRow(root);
        var size = UiKit.DialogButtonSize;
        UiKit.Button(row, "Cancel", "キャンセル", size, primary: false, dialog.OnClickCancelButton);
        var ok = UiKit.Button(row, "OK", "OK", size, primary: true, () => dialog.OnClickOkButton().Forget("saving the player's name"));
        // Only OK joins the save line's list; cancel is left out.
        dialog._saveStatus._buttons.Add(ok);
        return root;
    }
}
