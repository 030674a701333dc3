/*
 * Assembles a fixed-size card with a title, a masked scroll list and an OK button, and returns its
 * root. The list starts empty: its content transform is handed to the dialog component, whose
 * Setup is called once the dialog is open.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Common;

/// <summary>"Prefabs/Common/TestSkillMarksDialog" (debug builds): a scrolling column of name labels, one per skill mark.</summary>
public static class TestSkillMarksDialogTemplate
{
    public static GameObject Build()
    {
        var root = new GameObject("TestSkillMarksDialog");
        root.Transform.Place(new Vector2(0.5f), new Vector2(800, 1400), Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(root, UiKit.Paper, 40);
        var dialog = root.AddComponent<TestSkillMarkDialog>();
        var title = UiKit.Label(root, "Title", "スキルマーク一覧", 48);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(700, 80), new Vector2(0, -40), new Vector2(0.5f, 1));

        var view = UiKit.Child(root, "Scroll");
        view.Transform.Stretch(40, 200, 40, 140);
        view.AddComponent<Image>().Color = Color.FromBytes(246, 244, 248);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = UiKit.Child(view, "Contents");
        // Anchored to the view's top edge with the pivot at its own top, the content grows
        // downwards as rows are added. The zero size delta makes it as wide as the view, and the
        // fitter below supplies the height.
        content.Transform.AnchorMin = new Vector2(0, 1);
        content.Transform.AnchorMax = new Vector2(1, 1);
        content.Transform.Pivot = new Vector2(0.5f, 1);
        content.Transform.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(20, 20, 20, 20);
        layout.Spacing = 12;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // Takes the height from the layout group's rows, padding and spacing; without it the
        // content would keep zero height and give the scroll view nothing to scroll.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content.Transform;
        dialog._contents = content.Transform;

        var ok = UiKit.Button(root, "OK", "OK", UiKit.DialogButtonSize, primary: true, dialog.OnCliclOk);
        ok.Transform.Place(new Vector2(0.5f, 0), UiKit.DialogButtonSize, new Vector2(0, 40), new Vector2(0.5f, 0));
        return root;
    }
}
