/*
 * Registers a builder for the select scene and lays out its whole canvas in code. Build creates
 * the parts one after another and collects them in one SceneParts object, which BuildTabBar and
 * BuildHeader fill as well. Only then is the SelectScene controller added, its handlers wired to
 * the buttons, and the finished references passed to it through Attach. New parts the controller
 * needs must therefore be stored in SceneParts before that last call.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Select;
using Select;

namespace Brimlow.Prefabs.Select;

/// <summary>
/// The layout of "SelectScene": a header with the menu button, the player's name (my page) and the soul counter,
/// the tab bar, and the scrolled content area with the stage list and the ranking's filter button.
/// </summary>
public static class SelectSceneBuilder
{
    public const float HeaderHeight = 150;
    public const float TabBarHeight = 116;
    static readonly Color BarColor = Color.FromBytes(113, 62, 39);

    public static void Register()
    {
        SceneManager.Register(SelectScene.SceneName, Build);
    }

    static void Build(Scene scene)
    {
        var canvas = new GameObject("Canvas");
        canvas.Transform.Stretch();
        canvas.AddComponent<Image>().Color = ScrollContentTemplate.Background;
        // the references first: the controller initialises as soon as it is added
        var refs = new SelectScene.SceneParts();

        // The scroll view starts below both bars, 150 + 116 = 266 units from the top, so a change
        // to either height constant moves it too.
        var scroll = ScrollContentTemplate.Build(canvas, HeaderHeight + TabBarHeight);
        refs.ScrollRect = scroll;
        refs.ScrollContent = scroll.Content!;
        refs.StageModeBody = StageModeBodyTemplate.Build(scroll.Content!, scroll);
        refs.SwipeInput = scroll.GameObject.AddComponent<SwipeInput>();

        // The controller doesn't exist yet, so the button gets an empty handler here; it is
        // swapped for the real one once the hub has been added.
        var filter = UiKit.Button(canvas, "SongFilterButton", "しぼりこみ", new Vector2(320, 120), primary: true, () => { });
        filter.Transform.Place(new Vector2(1, 0), new Vector2(320, 120), new Vector2(-40, 60), new Vector2(1, 0));
        refs.SongFilterButton = filter.GameObject;

        // Both helpers write into the same refs object. BuildHeader has to run before the click
        // wiring below, which dereferences MenuButton and MyPageButton without a null check.
        BuildTabBar(canvas, refs);
        BuildHeader(canvas, refs);

        var banner = UiKit.Child(canvas, "DummyBanner");
        banner.Transform.Place(new Vector2(0.5f, 0), new Vector2(1080, 170), Vector2.Zero, new Vector2(0.5f, 0));
        banner.AddComponent<Image>().Color = UiKit.Muted;
        refs.DummyBanner = banner;
        // These two are bare children with no graphic or click handler added here; they only
        // supply the objects the references ask for.
        refs.MissionViewButton = UiKit.Child(canvas, "MissionViewButton");
        refs.FavoriteStar = UiKit.Child(canvas, "FavoriteStar");

        // above the debug button that shows and hides it
        refs.DebugPanel = SelectDebugTemplate.Build(canvas);
        refs.DebugPanel.Transform.Place(Vector2.Zero, SelectDebugTemplate.Size, new Vector2(20, 120), Vector2.Zero);

        var hub = canvas.AddComponent<SelectScene>();
        var debug = UiKit.Button(canvas, "SelectDebugButton", "DEBUG", new Vector2(180, 80), primary: false, hub.OnClickSelectDebugButton);
        // The button covers heights 20 to 100 from the bottom, which leaves a gap of 20 under the
        // panel placed at 120.
        debug.Transform.Place(new Vector2(0, 0), new Vector2(180, 80), new Vector2(20, 20), Vector2.Zero);
        refs.DebugButton = debug.GameObject;
        filter.OnClick.RemoveAllListeners();
        filter.OnClick.AddListener(hub.OnClickSongFilterButton);
        refs.MenuButton!.OnClick.AddListener(hub.OnClickMenuInButton);
        refs.MyPageButton!.OnClick.AddListener(hub.OnClickMyPageButton);
        // Comes last because DebugButton is set only after the hub exists: the button needs the
        // hub's handler, and the hub needs the button's object.
        hub.Attach(refs);
    }

    static void BuildHeader(GameObject canvas, SelectScene.SceneParts refs)
    {
        var header = UiKit.TopStrip(canvas, "Header", HeaderHeight, 0);
        header.AddComponent<Image>().Color = UiKit.Paper;

        var menu = UiKit.Child(header, "MenuButton");
        menu.Transform.Place(new Vector2(0, 0.5f), new Vector2(130, 120), new Vector2(20, 0), new Vector2(0, 0.5f));
        var menuBg = UiKit.Rounded(menu, UiKit.Accent, 30);
        refs.MenuButton = menu.AddComponent<Button>();
        refs.MenuButton.TargetGraphic = menuBg;
        for (int i = 0; i < 3; i++)
        {
            var bar = UiKit.Child(menu, "Line" + i);
            // The offsets run 22, 0, -22, so the three 9-high bars have gaps of 13 and are centred
            // on the button as a group.
            bar.Transform.Place(new Vector2(0.5f), new Vector2(64, 9), new Vector2(0, 22 - 22 * i), new Vector2(0.5f));
            var img = UiKit.Rounded(bar, UiKit.Paper, 4);
            img.RaycastTarget = false;
        }
        var mark = UiKit.Child(menu, "NewNotificationMark");
        // The pivot is the dot's centre, placed 4 units inside the button's upper right corner, so
        // a dot of radius 17 sticks out by 13 on both sides.
        mark.Transform.Place(new Vector2(1, 1), new Vector2(34, 34), new Vector2(-4, -4), new Vector2(0.5f));
        var dot = mark.AddComponent<Image>();
        dot.Sprite = Shapes.Circle(64);
        dot.Color = Color.FromBytes(255, 210, 40);
        dot.RaycastTarget = false;
        refs.NewNotificationMark = mark;
        refs.PushNotificationPermission = UiKit.Child(header, "PushNotificationPermission");

        var myPage = UiKit.Child(header, "MyPageButton");
        myPage.Transform.Place(new Vector2(0, 0.5f), UserNameTemplate.Size, new Vector2(180, 0), new Vector2(0, 0.5f));
        var myPageBg = UiKit.Rounded(myPage, ScrollContentTemplate.Background, 50);
        refs.MyPageButton = myPage.AddComponent<Button>();
        refs.MyPageButton.TargetGraphic = myPageBg;
        var name = UserNameTemplate.Build();
        // The name label is built without a parent, so it is attached first and then placed, as
        // its centre anchor refers to the button. Both share UserNameTemplate.Size, so the label
        // covers the button exactly.
        name.Transform.SetParent(myPage.Transform);
        name.Transform.Place(new Vector2(0.5f), UserNameTemplate.Size, Vector2.Zero, new Vector2(0.5f));
        refs.UserName = name.GetComponent<UserName>();

        var souls = UiKit.Child(header, "SoulDisplay");
        souls.Transform.Place(new Vector2(1, 0.5f), new Vector2(300, 100), new Vector2(-20, 0), new Vector2(1, 0.5f));
        UiKit.Rounded(souls, Color.FromBytes(255, 236, 200), 50);
        var soulDisplay = souls.AddComponent<SoulDisplay>();
        // Caption and count stretch over the same 300-wide pill, aligned to opposite sides with a
        // 28 inset; a very long count would run into the caption.
        UiKit.Label(souls, "Caption", "ソウル", 34, BarColor, TextAnchor.MiddleLeft).Transform.Stretch(28, 0, 0, 0);
        soulDisplay.soulCountText = UiKit.Label(souls, "Count", "0", 46, BarColor, TextAnchor.MiddleRight);
        soulDisplay.soulCountText.Transform.Stretch(0, 0, 28, 0);
        refs.SoulDisplay = soulDisplay;
    }

    static void BuildTabBar(GameObject canvas, SelectScene.SceneParts refs)
    {
        // The second number is the offset from the top: the strip starts where the header ends.
        var bar = UiKit.TopStrip(canvas, "TagMenuView", TabBarHeight, HeaderHeight);
        bar.AddComponent<Image>().Color = BarColor;
        bar.AddComponent<RectMask>();
        var scroll = bar.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;

        var contents = UiKit.Child(bar, "Contents");
        // Pinned to the bar's left edge at full height with a left pivot, the row grows to the
        // right as tabs are added. The width of 100 is provisional, as the size fitter replaces it
        // with the tabs' preferred width.
        contents.Transform.AnchorMin = new Vector2(0, 0);
        contents.Transform.AnchorMax = new Vector2(0, 1);
        contents.Transform.Pivot = new Vector2(0, 0.5f);
        contents.Transform.SizeDelta = new Vector2(100, 0);
        var row = contents.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandHeight = true;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        contents.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        scroll.Content = contents.Transform;

        var view = bar.AddComponent<TagMenuView>();
        view._contents = contents.Transform;
        view.scrollRect = scroll;
        refs.TagMenuView = view;
    }
}
