/*
 * Builds the object trees of three small dialogs and a debug panel. Each Build puts the behaviour
 * component on the new tree, gives its methods to the buttons or toggle as handlers, and stores
 * the parts in its fields. The licence and request cards share LinkCard, which wires a dialog type
 * it does not know through two lambdas. The how-to-play dialog is placed by hand: a clipped view,
 * a strip of equal pages inside it, and corner buttons below.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>"Prefabs/Select/LicenseDialog": the music-rights notice and its link, and two unmarked tap areas in the top corners.</summary>
public static class LicenseDialogTemplate
{
    const float TapAreaSize = 140;

    public static GameObject Build()
    {
        var root = LinkCard.Build<LicenseDialog>("LicenseDialog", "楽曲の利用について",
            "このアプリで演奏される楽曲の一部は、一般社団法人日本音楽著作権協会（JASRAC）の許諾を得て利用しています。",
            "JasracButton", "JASRACのページを見る", d => d.OnClickJasracButton, (d, b) => d._jasracButton = b);
        var dialog = root.GetComponent<LicenseDialog>()!;
        TapArea(root, "LeftButton", 0, dialog.OnClickLeftButton);
        TapArea(root, "RightButton", 1, dialog.OnClickRightButton);
        return root;
    }

    /// <summary>
    /// side is 0 for the left corner and 1 for the right; used as both anchor and pivot, it keeps
    /// the 140 square inside the card on either side.
    /// </summary>
    static void TapArea(GameObject card, string name, float side, Action onClick)
    {
        var area = UiKit.Child(card, name);
        // Keeps the area out of the card's stacking, which would otherwise move it from its corner
        // and make room for it among the texts.
        area.AddComponent<LayoutElement>().IgnoreLayout = true;
        area.Transform.Place(new Vector2(side, 1), new Vector2(TapAreaSize), Vector2.Zero, new Vector2(side, 1));
        var hit = area.AddComponent<Image>();
        // Invisible, but still the graphic on which the button takes its taps.
        hit.Color = Color.Clear;
        var button = area.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.OnClick.AddListener(onClick);
    }
}

/// <summary>"Prefabs/Select/RequestSongDialog": how to ask for songs, and the store link.</summary>
public static class RequestSongDialogTemplate
{
    public static GameObject Build() => LinkCard.Build<RequestSongDialog>("RequestSongDialog", "曲のリクエスト",
        "遊びたい曲があったら、\nストアのレビューで教えてください。",
        "StoreButton", "ストアをひらく", d => d.OnClickButton, (d, b) => d._button = b);
}

/// <summary>A card with a title, a text, one link button and close: the shape of the notice-like dialogs.</summary>
static class LinkCard
{
    /// <summary>
    /// The dialog does not exist until this method runs, so callers pass lambdas: onLink picks the
    /// tap handler from the new instance, and bind then puts the finished button in its field.
    /// </summary>
    public static GameObject Build<T>(string name, string title, string text, string linkName, string linkCaption,
        Func<T, Action> onLink, Action<T, Button> bind) where T : MonoBehaviour, new()
    {
        var root = UiKit.DialogCard(name, 880, new RectOffset(64, 64, 72, 56), 32);
        var dialog = root.AddComponent<T>();
        UiKit.Label(root, "Title", title, 52, UiKit.Ink);
        UiKit.Label(root, "Text", text, 38, UiKit.SubInk, TextAnchor.MiddleCenter, wrap: true).LineSpacing = 1.2f;
        var links = DialogKit.Row(root, "Links", 120);
        bind(dialog, UiKit.Button(links, linkName, linkCaption, new Vector2(600, 110), primary: true, onLink(dialog)));
        DialogKit.CloseButton(UiKit.ButtonRow(root), root);
        return root;
    }
}

/// <summary>"Prefabs/Select/HowToPlayDialog": swipeable pages with back, next and close; the last page holds the stage-mode tips.</summary>
public static class HowToPlayDialogTemplate
{
    public static readonly Vector2 Size = new(940, 1480);
    /// <summary>
    /// The view and each page use this same size, so one page fills the view. Down the 1480 high
    /// card, the title ends at 140, the pages run from 150 to 1260, and the corner buttons start at
    /// 1312.
    /// </summary>
    const float PageWidth = 860, PageHeight = 1110;

    public static GameObject Build()
    {
        var root = new GameObject("HowToPlayDialog");
        root.Transform.Place(new Vector2(0.5f), Size, Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(root, UiKit.Paper, 40);
        var dialog = root.AddComponent<HowToPlayDialog>();
        var title = UiKit.Label(root, "Title", "あそびかた", 56, UiKit.Ink);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(800, 100), new Vector2(0, -40), new Vector2(0.5f, 1));

        var view = UiKit.Child(root, "Pages");
        view.Transform.Place(new Vector2(0.5f, 1), new Vector2(PageWidth, PageHeight), new Vector2(0, -150), new Vector2(0.5f, 1));
        view.AddComponent<RectMask>();
        var pager = view.AddComponent<PagedScrollView>();
        var content = UiKit.Child(view, "Content");
        // Anchor and pivot sit on the left edge, so when the fitter below widens the strip to hold
        // its pages, it grows to the right and the first page stays in view.
        content.Transform.Place(new Vector2(0, 0.5f), new Vector2(PageWidth, PageHeight), Vector2.Zero, new Vector2(0, 0.5f));
        content.AddComponent<HorizontalLayoutGroup>();
        content.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        pager.Content = content.Transform;
        dialog._scrollView = pager;

        Page(content, "曲をえらぶ", "遊びたい曲をタップして、\nむずかしさをえらぶと\nプレイが始まります。\n\nむずかしさは「かんたん」「むずかしい」\n「げきむず」の3つです。");
        // Kept in a variable so that Lanes can add its row under the body text; the page stacks
        // its children in the order they are added.
        var drum = Page(content, "太鼓をたたく",
            "赤いノーツは太鼓の面（まんなかの2レーン）、\n青いノーツはふち（外側の2レーン）。\nノーツが判定の円に重なったら\nたたきましょう。\nキーボードでは D・F・J・K でたたけます。");
        Lanes(drum);
        Page(content, "判定と連打",
            "ぴったりなら GREAT、\n少しずれると GOOD、OK、\nたたけなかったノーツは MISS です。\n\n長いノーツは連打！\nたたいた数だけ数えられます。");
        dialog._stageModeTips = Page(content, "ステージモード",
            "1つもミスせずに最後までたたけば\nステージクリア！\n次のステージが開き、\nソウルがもらえます。\n\nソウルを集めると\n新しい曲を解除できます。");

        var size = new Vector2(300, 120);
        dialog._backButton = Corner(root, "BackButton", "もどる", size, left: true, primary: false, dialog.OnClickBackButton);
        dialog._nextButton = Corner(root, "NextButton", "つぎへ", size, left: false, primary: true, dialog.OnClickNextButton);
        // Same size and corner as the next button, so the two overlap while both are active.
        // Neither is hidden here; the dialog holds both objects in its fields.
        dialog._exitButton = Corner(root, "ExitButton", "とじる", size, left: false, primary: true, dialog.OnCloseButton);
        return root;
    }

    static GameObject Page(GameObject content, string heading, string body)
    {
        var page = UiKit.Child(content, heading);
        page.Transform.Place(new Vector2(0, 1), new Vector2(PageWidth, PageHeight), Vector2.Zero, new Vector2(0, 1));
        var layout = page.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(24, 24, 24, 24);
        layout.Spacing = 36;
        // The layout sets both sizes, so the body wraps at the page width less the padding, 860 -
        // 48 = 812, and takes the height its lines need.
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        UiKit.Label(page, "Heading", heading, 50, UiKit.Accent);
        UiKit.Label(page, "Body", body, 38, UiKit.Ink, TextAnchor.UpperLeft, wrap: true).LineSpacing = 1.3f;
        return page;
    }

    /// <summary>The four lanes as the drum shows them: rim, centre, centre, rim, with their keys.</summary>
    static void Lanes(GameObject page)
    {
        // Four discs of 150 and three gaps of 40 take 720, inside the page's 812.
        var row = DialogKit.Row(page, "Lanes", 200, spacing: 40);
        // Read by the same index as keys, so both arrays need four entries in lane order.
        var colors = new[] { Const.COLOR_BLUE, Const.COLOR_RED, Const.COLOR_RED, Const.COLOR_BLUE };
        var keys = new[] { "D", "F", "J", "K" };
        for (int i = 0; i < 4; i++)
        {
            var disc = UiKit.Child(row, "Lane" + keys[i]);
            disc.Transform.Place(new Vector2(0.5f), new Vector2(150), Vector2.Zero, new Vector2(0.5f));
            var img = disc.AddComponent<Image>();
            img.Sprite = Shapes.Circle(150);
            img.Color = colors[i];
            UiKit.Label(disc, "Key", keys[i], 60, UiKit.Paper);
        }
    }

    static GameObject Corner(GameObject root, string name, string caption, Vector2 size, bool left, bool primary, Action onClick)
    {
        var b = UiKit.Button(root, name, caption, size, primary, onClick);
        // left picks the anchor, the pivot and the sign of the inset together. On the 940 wide
        // card, a 300 wide button spans 56 to 356 on the left, or 584 to 884 on the right.
        b.Transform.Place(new Vector2(left ? 0 : 1, 0), size, new Vector2(left ? 56 : -56, 48), new Vector2(left ? 0 : 1, 0));
        return b.GameObject;
    }
}

/// <summary>The hub's debug panel (part of the hub scene, debug builds only): the screenshot-mode toggle.</summary>
public static class SelectDebugTemplate
{
    public static readonly Vector2 Size = new(640, 140);

    public static SelectDebug Build(GameObject parent)
    {
        var panel = UiKit.Panel(parent, "SelectDebug", Size, UiKit.Paper.WithAlpha(0.92f), 28).GameObject;
        var debug = panel.AddComponent<SelectDebug>();
        debug._screenShotModeToggle = DialogKit.Checkbox(panel, "ScreenShotMode", "スクリーンショットモード", 560);
        debug._screenShotModeToggle.OnValueChanged.AddListener(_ => debug.OnScreenShotModeToggleChanged());
        return debug;
    }
}
