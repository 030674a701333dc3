/*
 * Assembles the news dialog and, separately, the row that fills it. Each Build adds its script
 * component first, then hands it the child objects and labels through its fields, so the script
 * never has to look up children by name. The dialog's list starts empty: its content transform
 * goes to the dialog script as the parent for rows. Heights are driven by layout groups, while the
 * outer card has a fixed size.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>"Prefabs/Select/NotificationsDialog": a tall card with the title, a scrolling list of rows and a close button.</summary>
public static class NotificationsDialogTemplate
{
    public static readonly Vector2 Size = new(940, 1560);

    public static GameObject Build()
    {
        var root = new GameObject("NotificationsDialog");
        root.Transform.Place(new Vector2(0.5f), Size, Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(root, UiKit.Paper, 40);
        var dialog = root.AddComponent<NotificationsDialog>();

        var title = UiKit.Label(root, "Title", "おしらせ", 56, UiKit.Ink);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(800, 100), new Vector2(0, -40), new Vector2(0.5f, 1));

        var view = UiKit.Child(root, "Scroll");
        // The insets leave a viewport of 940 - 36 - 36 = 868 wide, the same as the width
        // NotificationItemTemplate gives a row, and 1560 - 190 - 160 = 1210 high. Change Size or
        // the side insets together with that row width.
        view.Transform.Stretch(left: 36, bottom: 190, right: 36, top: 160);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = UiKit.Child(view, "Content");
        // Anchored across the view's top edge with the pivot at the top, the content takes the
        // view's width and grows downward as rows are added. The zero height is only a start: the
        // size fitter below sets it from the rows' preferred heights.
        content.Transform.AnchorMin = new Vector2(0, 1);
        content.Transform.AnchorMax = new Vector2(1, 1);
        content.Transform.Pivot = new Vector2(0.5f, 1);
        content.Transform.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 24;
        layout.Padding = new RectOffset(0, 0, 8, 8);
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content.Transform;
        dialog._scrollContents = content.Transform;

        var close = DialogKit.CloseButton(root, root);
        close.Transform.Place(new Vector2(0.5f, 0), UiKit.DialogButtonSize, new Vector2(0, 40), new Vector2(0.5f, 0));
        return root;
    }
}

/// <summary>"Prefabs/Select/NotificationItem": one news row on a light card.</summary>
public static class NotificationItemTemplate
{
    public static readonly Color RowColor = Color.FromBytes(246, 244, 248);

    public static GameObject Build()
    {
        var root = new GameObject("NotificationItem");
        root.Transform.Place(new Vector2(0.5f, 1), new Vector2(868, 300), Vector2.Zero, new Vector2(0.5f, 1));
        UiKit.Rounded(root, RowColor, 28);
        var item = root.AddComponent<NotificationItem>();
        var layout = root.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(36, 36, 28, 28);
        layout.Spacing = 10;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;

        var top = UiKit.Child(root, "Top");
        // This strip has no layout group, so the date and the mark don't add to its height; the
        // layout element reserves it. 52 leaves room for the 48-high mark.
        top.AddComponent<LayoutElement>().PreferredHeight = 52;
        item._createdTime = UiKit.Label(top, "Date", "", 32, UiKit.SubInk, TextAnchor.MiddleLeft);
        var mark = UiKit.Child(top, "NewMark");
        mark.Transform.Place(new Vector2(1, 0.5f), new Vector2(110, 48), Vector2.Zero, new Vector2(1, 0.5f));
        UiKit.Rounded(mark, UiKit.Accent, 24);
        UiKit.Label(mark, "Text", "NEW", 28, UiKit.Paper);
        item._newMark = mark;

        // Both texts wrap, and the root's group controls child height, so a longer headline or
        // body pushes the parts below it down.
        item._headline = UiKit.Label(root, "Headline", "", 44, UiKit.Ink, TextAnchor.MiddleLeft, wrap: true);
        item._body = UiKit.Label(root, "Body", "", 36, UiKit.SubInk, TextAnchor.MiddleLeft, wrap: true);
        item._body.LineSpacing = 1.15f;

        var buttons = UiKit.Child(root, "Buttons");
        buttons.AddComponent<LayoutElement>().PreferredHeight = 100;
        item._buttonRow = buttons;
        // With both buttons shown, the row needs 300 + 24 + 300 = 624 of the 868 - 72 = 796 inside
        // the card's padding; the remainder stays on the left because of the right alignment.
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24;
        row.ChildAlignment = TextAnchor.MiddleRight;
        var size = new Vector2(300, 92);
        item._urlButton = UiKit.Button(buttons, "UrlButton", "詳しく見る", size, primary: false, item.OnClickUrlButton);
        item._playButton = UiKit.Button(buttons, "PlayButton", "プレイする", size, primary: true, item.OnClickPlayButton);
        return root;
    }
}
