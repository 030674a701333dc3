using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Prefabs.Common;

/// <summary>"Prefabs/Common/CommonDialog": a white card with a title, a wrapped message and its buttons.</summary>
public static class CommonDialogTemplate
{
    public const float Width = 880;

    public static GameObject Build()
    {
        var root = UiKit.DialogCard("CommonDialog", Width, new RectOffset(64, 64, 72, 56), 36);
        var dialog = root.AddComponent<CommonDialog>();

        // 48 keeps the longest one-line titles ("データの読み込みに失敗しました") on one line of the card.
        dialog._title = UiKit.Label(root, "Title", "", 48, UiKit.Ink, TextAnchor.MiddleCenter, wrap: true);
        dialog._text = UiKit.Label(root, "Text", "", 40, UiKit.SubInk, TextAnchor.MiddleCenter, wrap: true);
        dialog._text.LineSpacing = 1.15f;

        var row = UiKit.ButtonRow(root);
        var size = UiKit.DialogButtonSize;
        var cancel = UiKit.Button(row, "Cancel", "キャンセル", size, primary: false, dialog.OnClickCancel);
        UiKit.Button(row, "OK", "OK", size, primary: true, dialog.OnClickOK);
        dialog._cancel = cancel.GameObject;
        return root;
    }
}
