/*
 * Builds the player's own page as a fixed-size card. Build makes the root and the MyPageDialog
 * component, then calls one helper per block; NameRow and SkillBlock write into the dialog's
 * fields themselves, while Bar, Counts and Graph return a component that Build stores. No layout
 * group stacks the blocks: each has a hard-coded distance from the card's top, so making one
 * taller means moving those below it. The numbers shown at first are initial texts, to be replaced
 * through the stored fields.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;
using Select;

namespace Brimlow.Prefabs.Select;

/// <summary>
/// "Prefabs/Select/MyPageDialog": a tall white card with the name label and its edit button, the skill and what is
/// missing to the next rank, the rank's progress bar, the five score-level counts, the skill graph and the link to
/// the songs that make up the skill. A debug button opens the preview of every skill mark.
/// </summary>
public static class MyPageDialogTemplate
{
    /// <summary>
    /// The blocks span these distances from the top: title 44 to 124, name 150 to 260, skill 290 to
    /// 460, bar 480 to 590, counts 620 to 790, graph from 830, button 1464 to 1576. That leaves 44
    /// units at the bottom, the same as above the title.
    /// </summary>
    public static readonly Vector2 CardSize = new(960, 1620);
    /// <summary>The skill graph's drawing area (its bands reach a margin higher, its dots a margin further right).</summary>
    public static readonly Vector2 GraphSize = new(740, 400);
    public static readonly Vector2 BarSize = new(600, 36);
    static readonly Color Soft = Color.FromBytes(246, 244, 248);

    public static GameObject Build()
    {
        var root = new GameObject("MyPageDialog");
        root.Transform.Place(new Vector2(0.5f), CardSize, Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(root, UiKit.Paper, 44);
        var dialog = root.AddComponent<MyPageDialog>();
        // Holds everything but the card's background, so the dialog can show or hide the whole
        // page through one object while the card stays.
        var contents = UiKit.Child(root, "Contents");
        contents.Transform.Stretch();
        dialog._contents = contents;

        var title = UiKit.Label(contents, "Title", "マイページ", 56, UiKit.Accent);
        Top(title.GameObject, 44, new Vector2(600, 80));
        var marks = UiKit.Button(contents, "TestSkillMarkButton", "マーク一覧", new Vector2(200, 64), primary: false, dialog.OnClickTestSkillMarkButton);
        marks.Transform.Place(new Vector2(1, 1), new Vector2(200, 64), new Vector2(-40, -52), new Vector2(1, 1));
        // The button's label is found by its child name "Text". The lookup must succeed, as a null
        // here fails at once. The smaller font suits a button just 200 units wide.
        marks.GameObject.Find("Text")!.GetComponent<Text>()!.FontSize = 30;
        dialog._testSkillMarkButton = marks.GameObject;

        NameRow(contents, dialog);
        SkillBlock(contents, dialog);
        dialog._progressBar = Bar(contents);
        dialog._scoreLevelCountManager = Counts(contents);
        dialog._userSkillLineGraph = Graph(contents);

        var targets = UiKit.Button(contents, "SkillTargetButton", "トップスコア曲を見る", new Vector2(620, 112), primary: true, dialog.OnClickViewSkillTargetSongs);
        Top(targets.GameObject, 1464, new Vector2(620, 112));
        return root;
    }

    /// <summary>Places a child by its top edge, centred, <paramref name="y"/> below the card's top.</summary>
    static void Top(GameObject go, float y, Vector2 size) =>
        go.Transform.Place(new Vector2(0.5f, 1), size, new Vector2(0, -y), new Vector2(0.5f, 1));

    /// <summary>Places a child by its top-left corner, in card units from the card's top-left.</summary>
    static void TopLeft(GameObject go, float x, float y, Vector2 size) =>
        go.Transform.Place(new Vector2(0, 1), size, new Vector2(x, -y), new Vector2(0, 1));

    /// <summary>
    /// Lays out the name on the left and the edit button on the right of a 110 high strip. The slot
    /// ends at 580 and the button starts at 860 - 17 - 230 = 613. The inset of 17 equals the space
    /// above and below the button, (110 - 76) / 2.
    /// </summary>
    static void NameRow(GameObject contents, MyPageDialog dialog)
    {
        var row = UiKit.Child(contents, "NameRow");
        Top(row, 150, new Vector2(860, 110));
        UiKit.Rounded(row, Soft, 30);
        var slot = UiKit.Child(row, "UserName");
        slot.Transform.Place(new Vector2(0, 0.5f), new Vector2(560, 100), new Vector2(20, 0), new Vector2(0, 0.5f));
        // When no template is found under this path, the slot stays empty and _userName is not
        // set, but the rest of the page is still built. Code that uses _userName has to allow for
        // that.
        if (Resources.LoadTemplate(UserNamePath) is { } label)
        {
            var name = label.Instantiate(slot.Transform);
            // Replaces the placement the template came with, so the label fills the slot from its
            // left edge.
            name.Transform.Place(new Vector2(0, 0.5f), new Vector2(560, 100), Vector2.Zero, new Vector2(0, 0.5f));
            dialog._userName = name.GetComponent<UserName>();
        }
        var edit = UiKit.Button(row, "NameEditButton", "名前を変更", new Vector2(230, 76), primary: false, dialog.OnClickNameEditButton);
        edit.Transform.Place(new Vector2(1, 0.5f), new Vector2(230, 76), new Vector2(-17, 0), new Vector2(1, 0.5f));
        edit.GameObject.Find("Text")!.GetComponent<Text>()!.FontSize = 34;
    }

    /// <summary>
    /// The lookup key for the name label's template; it has to match the path the template is
    /// registered under.
    /// </summary>
    public const string UserNamePath = "Prefabs/Select/UserName";

    /// <summary>
    /// Two columns side by side: the skill from the left edge, and what is missing to the next rank
    /// from the right edge. The large number's box ends at 66 + 440 = 506 and the right column
    /// begins at 960 - 70 - 360 = 530, so long values don't collide.
    /// </summary>
    static void SkillBlock(GameObject contents, MyPageDialog dialog)
    {
        var caption = UiKit.Label(contents, "SkillCaption", "スキル", 36, UiKit.SubInk, TextAnchor.MiddleLeft);
        TopLeft(caption.GameObject, 70, 290, new Vector2(130, 56));
        var help = UiKit.Button(contents, "SkillRankDetailButton", "?", new Vector2(56, 56), primary: false, dialog.OnClickViewSkillRankDetailButton);
        TopLeft(help.GameObject, 190, 290, new Vector2(56, 56));
        dialog._userSkillText = UiKit.Label(contents, "UserSkill", "0.00", 92, UiKit.Ink, TextAnchor.MiddleLeft);
        TopLeft(dialog._userSkillText.GameObject, 66, 350, new Vector2(440, 110));

        var next = UiKit.Label(contents, "ToNextRankCaption", "次のランクまで", 34, UiKit.SubInk, TextAnchor.MiddleRight);
        next.Transform.Place(new Vector2(1, 1), new Vector2(360, 56), new Vector2(-70, -290), new Vector2(1, 1));
        dialog._toNextRankSkillText = UiKit.Label(contents, "ToNextRankSkill", "0.00", 60, UiKit.Ink, TextAnchor.MiddleRight);
        dialog._toNextRankSkillText.Transform.Place(new Vector2(1, 1), new Vector2(360, 110), new Vector2(-70, -350), new Vector2(1, 1));
    }

    /// <summary>
    /// Puts the rank plate on the left and the bar with its text on the right. The plate ends at x
    /// = 180 and the bar starts at 860 - 20 - 600 = 240; the text sits above the bar with 6 units
    /// between them.
    /// </summary>
    static ProgressBar Bar(GameObject contents)
    {
        var root = UiKit.Child(contents, "ProgressBar");
        Top(root, 480, new Vector2(860, 110));
        var bar = root.AddComponent<ProgressBar>();

        var rank = UiKit.Child(root, "Rank");
        rank.Transform.Place(new Vector2(0, 0.5f), new Vector2(170, 100), new Vector2(10, 0), new Vector2(0, 0.5f));
        UiKit.Rounded(rank, UiKit.Ink, 24);
        var rankCaption = UiKit.Label(rank, "Caption", "RANK", 24, UiKit.Muted);
        rankCaption.Transform.Place(new Vector2(0.5f, 1), new Vector2(160, 34), new Vector2(0, -6), new Vector2(0.5f, 1));
        bar._rankNum = UiKit.Label(rank, "RankNum", "0", 48, UiKit.Paper);
        bar._rankNum.Transform.Place(new Vector2(0.5f, 0), new Vector2(160, 62), new Vector2(0, 4), new Vector2(0.5f, 0));

        var background = UiKit.Child(root, "Background");
        background.Transform.Place(new Vector2(1, 0), BarSize, new Vector2(-20, 14), new Vector2(1, 0));
        UiKit.Rounded(background, UiKit.Muted, 18);
        bar._backgroundImage = background.Transform;
        var fill = UiKit.Child(background, "Fill");
        // Starts at zero width, an empty bar. Anchor and pivot are on the left edge, so widening
        // the rect extends it to the right only; half full is 300 of the 600 units in BarSize.
        fill.Transform.Place(new Vector2(0, 0.5f), new Vector2(0, BarSize.Y), Vector2.Zero, new Vector2(0, 0.5f));
        UiKit.Rounded(fill, UiKit.Accent, 18);
        bar._fillImage = fill.Transform;
        bar._text = UiKit.Label(root, "Text", "", 36, UiKit.Ink, TextAnchor.MiddleRight);
        bar._text.Transform.Place(new Vector2(1, 1), new Vector2(400, 50), new Vector2(-20, -4), new Vector2(1, 1));
        return bar;
    }

    static ScoreLevelCountManager Counts(GameObject contents)
    {
        var root = UiKit.Child(contents, "ScoreLevelCounts");
        Top(root, 620, new Vector2(860, 170));
        UiKit.Rounded(root, Soft, 30);
        var manager = root.AddComponent<ScoreLevelCountManager>();
        // The order counts twice: it is the left-to-right order on screen, and the assignment
        // after the loop matches items to the manager's fields by position. A level inserted here
        // needs that assignment changed too.
        var levels = new[] { Const.SCORE_LEVEL.SS, Const.SCORE_LEVEL.S, Const.SCORE_LEVEL.A, Const.SCORE_LEVEL.B, Const.SCORE_LEVEL.C };
        var items = new ScoreLevelCountItem[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            var item = UiKit.Child(root, levels[i].ToString());
            // Anchors each item at the middle of its equal share of the width. With five levels
            // these are 0.1, 0.3, 0.5, 0.7 and 0.9, so centres lie 172 units apart on the 860
            // strip and the 160 wide items keep a gap of 12.
            item.Transform.Place(new Vector2((i + 0.5f) / levels.Length, 0.5f), new Vector2(160, 150), Vector2.Zero, new Vector2(0.5f));
            var disc = UiKit.Child(item, "Badge");
            disc.Transform.Place(new Vector2(0.5f, 1), new Vector2(84), new Vector2(0, -6), new Vector2(0.5f, 1));
            var image = disc.AddComponent<Image>();
            image.Sprite = Shapes.Circle(128);
            image.Color = ScoreBadgeTemplate.LevelColor(levels[i]);
            UiKit.Label(disc, "Letter", levels[i].ToString(), 38, UiKit.Paper);
            var count = UiKit.Label(item, "Count", "0", 44, UiKit.Ink);
            count.Transform.Place(new Vector2(0.5f, 0), new Vector2(160, 56), new Vector2(0, 2), new Vector2(0.5f, 0));
            items[i] = item.AddComponent<ScoreLevelCountItem>();
            items[i]._songCountText = count;
        }
        (manager._ss, manager._s, manager._a, manager._b, manager._c) = (items[0], items[1], items[2], items[3], items[4]);
        return manager;
    }

    static UserSkillLineGraph Graph(GameObject contents)
    {
        var caption = UiKit.Label(contents, "GraphCaption", "スキルの推移", 36, UiKit.SubInk, TextAnchor.MiddleLeft);
        TopLeft(caption.GameObject, 70, 830, new Vector2(400, 56));

        // the drawing area's lower-left corner is the origin of the bands, month lines and dots
        var root = UiKit.Child(contents, "UserSkillLineGraph");
        // Adds the caption's top, its height, a gap of 20 and the margin the bands need above the
        // area. Without the margin that is 906, and the lower edge 1306, so the margin and
        // anything drawn below the area must fit in the 158 units before the button at 1464.
        float top = 830 + 56 + 20 + UserSkillLineGraph.marginTop;
        // The anchor is the card's top-left but the pivot is the lower-left corner, so the y
        // offset has to include the full graph height. The area ends at 130 + 740 = 870, leaving
        // 90 units at the right.
        root.Transform.Place(new Vector2(0, 1), GraphSize, new Vector2(130, -(top + GraphSize.Y)), Vector2.Zero);
        var graph = root.AddComponent<UserSkillLineGraph>();
        graph._graphPanel = Panel(root, "GraphPanel");
        // Created after the graph panel, so that what is put in it is drawn over the bands and
        // lines.
        graph._markPanel = Panel(root, "MarkPanel");
        return graph;
    }

    /// <summary>
    /// Makes a child that covers its parent: the anchors span it from corner to corner, and a zero
    /// SizeDelta adds nothing to that size. The pivot at zero puts the panel's own origin in the
    /// lower-left corner, so both panels share one coordinate system with the graph root.
    /// </summary>
    static RectTransform Panel(GameObject parent, string name)
    {
        var go = UiKit.Child(parent, name);
        go.Transform.AnchorMin = Vector2.Zero;
        go.Transform.AnchorMax = Vector2.One;
        go.Transform.Pivot = Vector2.Zero;
        go.Transform.SizeDelta = Vector2.Zero;
        return go.Transform;
    }
}
