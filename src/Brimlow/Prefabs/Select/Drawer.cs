/*
 * Builds the side menu: a dimmer over the hub, and a panel on the left edge with a title and one
 * row per entry. The Drawer component is added first because the dimmer and the rows bind their
 * clicks to its methods. Its panel carries two animator states that slide it in and out, and the
 * way in is the default state.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.Animation;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>"Prefabs/Select/Drawer": a panel sliding in from the left over a dimmed hub, one row per entry.</summary>
public static class DrawerTemplate
{
    public const float PanelWidth = 720;
    public const float RowHeight = 150;

    public static GameObject Build()
    {
        var root = UiKit.FullScreen("Drawer");
        var drawer = root.AddComponent<Drawer>();
        var background = UiKit.Dimmer(root);
        // Makes the dimmed area clickable, so a tap beside the panel reaches the drawer. A pressed
        // alpha of 1 keeps the dimmer from changing while it is held.
        var blocker = background.GameObject.AddComponent<Button>();
        blocker.PressedAlpha = 1;
        blocker.OnClick.AddListener(drawer.OnClickBackGround);

        var panel = UiKit.Child(root, "Panel");
        // The anchors span the left edge from bottom to top, so a height delta of 0 means full
        // height. With the pivot on the left, x = 0 is fully open and x = -720 lies just outside
        // the screen.
        panel.Transform.AnchorMin = Vector2.Zero;
        panel.Transform.AnchorMax = new Vector2(0, 1);
        panel.Transform.Pivot = new Vector2(0, 0.5f);
        panel.Transform.SizeDelta = new Vector2(PanelWidth, 0);
        panel.AddComponent<Image>().Color = UiKit.Paper;
        var list = panel.AddComponent<VerticalLayoutGroup>();
        list.Padding = new RectOffset(0, 0, 60, 0);
        // The layout sets the rows' width and height itself, so a row's height comes from its
        // LayoutElement.
        list.ChildControlWidth = list.ChildControlHeight = true;
        list.ChildForceExpandWidth = true;
        drawer._panel = panel;

        var title = UiKit.Child(panel, "Title");
        title.AddComponent<LayoutElement>().PreferredHeight = 130;
        UiKit.Label(title, "Text", "メニュー", 56, UiKit.Accent);

        Entry(panel, "SettingButton", "設定", drawer.OnClickSettingDialogButton);
        Entry(panel, "TimingSettingButton", "判定タイミング", drawer.OnClickTimingSettingDialogButton);
        var news = Entry(panel, "NotificationsButton", "おしらせ", drawer.OnClickNotificationsButton);
        var mark = UiKit.Child(news, "NewMark");
        // The dot's centre is 290 from the row's left edge. The caption starts at 70 and its four
        // characters at size 46 end near 254, so a longer caption or larger font needs this moved.
        mark.Transform.Place(new Vector2(0, 0.5f), new Vector2(28, 28), new Vector2(290, 0), new Vector2(0.5f));
        var dot = mark.AddComponent<Image>();
        dot.Sprite = Shapes.Circle(64);
        dot.Color = UiKit.Accent;
        // Lets a tap on the dot go through to the row's button.
        dot.RaycastTarget = false;
        drawer._newNotificationMark = mark;
        Entry(panel, "HowToPlayButton", "遊び方", drawer.OnClickHowToPlayButton);
        Entry(panel, "AchievementButton", "実績", drawer.OnClickAchievementButton);
        Entry(panel, "HelpButton", "ヘルプ", drawer.OnClickHelpButton);
        Entry(panel, "LicenseButton", "ライセンス", drawer.OnClickLicenseButton);
        Entry(panel, "BackToTitleButton", "タイトルへ戻る", drawer.OnClickBackToTitleButton);

        // slides in when created, back out on "MenuOut"
        var animator = panel.AddComponent<Animator>();
        // Slides x from -720 to 0, fast at first; halfway through, OutQuad gives 0.75 and x is
        // -180.
        animator.AddState("MenuIn", 0.2f, (go, t) => go.Transform.AnchoredPosition = new Vector2(-PanelWidth * (1 - Tween.Evaluate(Ease.OutQuad, t)), 0));
        // The reverse, slow at first; halfway through, InQuad gives 0.25 and x is again -180.
        animator.AddState("MenuOut", 0.2f, (go, t) => go.Transform.AnchoredPosition = new Vector2(-PanelWidth * Tween.Evaluate(Ease.InQuad, t), 0));
        animator.DefaultState = "MenuIn";
        return root;
    }

    /// <summary>
    /// Adds one menu row and returns it, so the caller can attach extras such as the news dot. The
    /// row's background is both its tap area and the button's target graphic, so the label and line
    /// ignore raycasts.
    /// </summary>
    static GameObject Entry(GameObject panel, string name, string caption, Action onClick)
    {
        var row = UiKit.Child(panel, name);
        row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var bg = row.AddComponent<Image>();
        bg.Color = UiKit.Paper;
        var button = row.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(onClick);
        var label = UiKit.Label(row, "Text", caption, 46, UiKit.Ink, TextAnchor.MiddleLeft);
        label.Transform.Stretch(70, 0, 0, 0);
        label.RaycastTarget = false;
        var line = UiKit.Child(row, "Line");
        // 720 - 80 = 640 wide and centred, which leaves 40 free on each side of the separator.
        line.Transform.Place(new Vector2(0.5f, 0), new Vector2(PanelWidth - 80, 2), Vector2.Zero, new Vector2(0.5f, 0));
        var lineImage = line.AddComponent<Image>();
        lineImage.Color = UiKit.Muted;
        lineImage.RaycastTarget = false;
        return row;
    }
}
