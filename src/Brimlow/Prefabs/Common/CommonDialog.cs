using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Prefabs.Common;

/// <summary>"Prefabs/Common/CommonDialog": a white card with a title, a wrapped message and its buttons.</summary>
public static class CommonDialogTemplate
{
    public const float Width = 880;

    public static GameObject Build()
    {
        var root = new GameObject("CommonDialog");
        root.Transform.Place(new Vector2(0.5f), new Vector2(Width, 500), Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(root, UiKit.Paper, 40);
        var dialog = root.AddComponent<global::CommonDialog>();
        var layout = root.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(64, 64, 72, 56);
        layout.Spacing = 36;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        root.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        dialog._title = UiKit.Label(root, "Title", "", 52, UiKit.Ink, TextAnchor.MiddleCenter, wrap: true);
        dialog._text = UiKit.Label(root, "Text", "", 40, UiKit.SubInk, TextAnchor.MiddleCenter, wrap: true);
        dialog._text.LineSpacing = 1.15f;

        var row = UiKit.Child(root, "Buttons");
        row.AddComponent<LayoutElement>().PreferredHeight = 128;
        var rowLayout = row.AddComponent<HorizontalLayoutGroup>();
        rowLayout.Spacing = 32;
        rowLayout.ChildAlignment = TextAnchor.MiddleCenter;
        rowLayout.ChildControlHeight = true;
        rowLayout.ChildForceExpandHeight = true;
        var size = new Vector2(340, 128);
        var cancel = UiKit.Button(row, "Cancel", "キャンセル", size, primary: false, dialog.OnClickCancel);
        UiKit.Button(row, "OK", "OK", size, primary: true, dialog.OnClickOK);
        dialog._cancel = cancel.GameObject;
        return root;
    }
}
