/*
 * Builds the confirmation card as a title, a question and a row of two buttons bound to the
 * dialog's cancel and open handlers. Nothing is placed by coordinates: the card's padding and
 * spacing arrange the children.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Prefabs.Common;

/// <summary>"Prefabs/Common/YouTubeConfirmDialog": the question, cancel and open.</summary>
public static class YouTubeConfirmDialogTemplate
{
    public static GameObject Build()
    {
        var root = UiKit.DialogCard("YouTubeConfirmDialog", 880, new RectOffset(64, 64, 72, 56), 36);
        // Added before the buttons because their handlers are methods bound to this instance.
        var dialog = root.AddComponent<YouTubeConfirmDialog>();
        UiKit.Label(root, "Title", "動画を見る", 52, UiKit.Ink);
        UiKit.Label(root, "Text", "YouTubeでこの曲の動画を開きます。\nよろしいですか？", 40, UiKit.SubInk, TextAnchor.MiddleCenter, wrap: true)
            .LineSpacing = 1.15f;
        var row = UiKit.ButtonRow(root);
        UiKit.Button(row, "Cancel", "キャンセル", UiKit.DialogButtonSize, primary: false, dialog.OnCancelButton);
        UiKit.Button(row, "Open", "開く", UiKit.DialogButtonSize, primary: true, dialog.OnOpenButton);
        return root;
    }
}
