/*
 * Builds the object trees of four dialogs in code: the result card, the skill rank-up card, the
 * card for a newly opened difficulty and the mission rosette. A Build makes the root and adds the
 * dialog's component before the children, because the buttons are bound to that component's
 * methods; it then stores references to the children the component works on. What it returns holds
 * start values only, such as "0", empty texts, marks without a sprite and tags switched off. The
 * two smaller cards share one frame helper, while the result card places its sections by their
 * distance from its top edge.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Prefabs.Select;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Game;

/// <summary>
/// "Prefabs/Game/ResultDialog": a tall white card with the song row, the difficulty, the percentage and its
/// badge, the new-record and full-combo tags, the six counts, the souls, and the share and next buttons.
/// </summary>
public static class ResultDialogTemplate
{
    /// <summary>
    /// Sections placed by Top keep their distance from the upper edge, the buttons theirs from the
    /// lower one. At a height of 1480 the souls end at 1215 + 84 = 1299 and the buttons begin at
    /// 1480 - 50 - 130 = 1300, so a lower card makes them overlap.
    /// </summary>
    public static readonly Vector2 CardSize = new(980, 1480);

    public static GameObject Build()
    {
        var root = new GameObject("ResultDialog");
        root.Transform.Place(new Vector2(0.5f), CardSize, Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(root, UiKit.Paper, 44);
        var dialog = root.AddComponent<ResultDialog>();

        var heading = UiKit.Label(root, "Heading", "RESULT", 56, UiKit.Accent);
        Top(heading.GameObject, 40, new Vector2(900, 80));

        var cell = SongItemTemplate.Build(new Vector2(900, 190));
        cell.Transform.SetParent(root.Transform, false);
        Top(cell, 140, new Vector2(900, 190));
        var row = SongItemTemplate.Row(cell);
        // The row must carry an Image, or the build throws here. The tint is the same pale grey as
        // the panel of counts, to set the row off from the white card.
        row.GetComponent<Image>()!.Color = Color.FromBytes(246, 244, 248);
        dialog.songInfoSetter = row.GetComponent<SongInfoSetter>();

        var difficulty = UiKit.Child(root, "Difficulty");
        Top(difficulty, 360, new Vector2(300, 70));
        UiKit.Rounded(difficulty, UiKit.Ink, 35);
        dialog._difficultyText = UiKit.Label(difficulty, "Text", "", 38, UiKit.Paper);

        // score: caption, total, level badge, tags; a row closes up around what a player does not see
        var score = UiKit.Child(root, "Score");
        Top(score, 460, new Vector2(900, 300));
        CentredRow(score, 120);
        // Sits on the root beside the dialog and gets its label, total and panel as they are built
        // below; the dialog receives it once they are set.
        var stage = root.AddComponent<ResultStage>();
        var caption = UiKit.Label(score, "ScoreLabel", "スコア", 36, UiKit.SubInk, TextAnchor.UpperLeft);
        caption.Transform.Place(new Vector2(0, 1), new Vector2(300, 50), new Vector2(40, -10), new Vector2(0, 1));
        // Keeps the caption in the corner where it was just placed; otherwise the row would line
        // it up beside the total and the badge.
        caption.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        stage._scoreLabel = caption.GameObject;
        var total = UiKit.Label(score, "TotalScore", "0", 132, UiKit.Ink, TextAnchor.MiddleRight);
        // Only a size is set, since the row decides the position. Total, gap and badge take 470 +
        // 120 + 220 = 810 of the 900 units.
        total.Transform.SetSize(new Vector2(470, 170));
        stage._totalScoreText = total;
        // A child of the total, not of the row, so it moves and hides with the number and is not
        // counted in the layout. It covers 10 to 90 units right of the total, inside the row's gap
        // of 120.
        var percent = UiKit.Label(total.GameObject, "Percent", "%", 56, UiKit.SubInk, TextAnchor.LowerLeft);
        percent.Transform.Place(new Vector2(1, 0), new Vector2(80, 80), new Vector2(10, 22), new Vector2(0, 0));
        var badge = ScoreBadgeTemplate.Build(score, new Vector2(220, 220), large: true);
        badge.Transform.SetSize(new Vector2(220, 220));
        dialog._scoreBadge = badge.GetComponent<ScoreBadge>();

        var tags = UiKit.Child(root, "Tags");
        Top(tags, 770, new Vector2(900, 70));
        CentredRow(tags, 20);
        dialog._newRecord = Tag(tags, "NewRecord", "NEW RECORD", UiKit.Accent, UiKit.Paper);
        dialog._fullCombo = Tag(tags, "FullCombo", "FULL COMBO", SongItemTemplate.Gold, UiKit.Ink); // white on gold reads poorly

        // the counts: two columns of three rows
        var panel = UiKit.Child(root, "Panel");
        Top(panel, 870, new Vector2(900, 330));
        UiKit.Rounded(panel, Color.FromBytes(246, 244, 248), 30);
        stage._panel = panel;
        string[] captions = { "GREAT", "GOOD", "OK", "MISS", "MAX COMBO", "連打" };
        Color[] colors =
        {
            Color.FromBytes(232, 69, 44), Color.FromBytes(252, 160, 0), Color.FromBytes(43, 160, 90),
            Color.FromBytes(120, 116, 130), UiKit.Ink, Color.FromBytes(43, 122, 255),
        };
        for (int i = 0; i < 6; i++)
        {
            int col = i / 3, line = i % 3;
            var item = UiKit.Child(panel, ResultStage.RowNames[i]);
            item.Transform.Place(new Vector2(col * 0.5f, 1), new Vector2(410, 90), new Vector2(30, -20 - line * 100), new Vector2(0, 1));
            UiKit.Label(item, "Name", captions[i], 34, colors[i], TextAnchor.MiddleLeft);
            UiKit.Label(item, "Score", "0", 48, UiKit.Ink, TextAnchor.MiddleRight);
        }

        var souls = UiKit.Child(root, "SoulDisplay");
        Top(souls, 1215, new Vector2(520, 84));
        UiKit.Rounded(souls, Color.FromBytes(255, 243, 214), 42);
        UiKit.Label(souls, "Caption", "ソウル", 36, Color.FromBytes(160, 110, 0), TextAnchor.MiddleLeft).Transform.Stretch(40, 0, 0, 0);
        dialog._soulText = UiKit.Label(souls, "Count", "0", 48, UiKit.Ink, TextAnchor.MiddleRight);
        dialog._soulText.Transform.Stretch(0, 0, 40, 0);
        dialog._soulDisplay = souls;
        dialog._stage = stage;

        var buttons = UiKit.Child(root, "Buttons");
        buttons.Transform.Place(new Vector2(0.5f, 0), new Vector2(900, 130), new Vector2(0, 50), new Vector2(0.5f, 0));
        var share = UiKit.Button(buttons, "Share", "シェア", new Vector2(360, 124), primary: false, dialog.OnClickTweetButton);
        share.Transform.AnchoredPosition = new Vector2(-215, 0);
        var next = UiKit.Button(buttons, "Next", "次へ", new Vector2(400, 124), primary: true, dialog.OnClickNextButton);
        next.Transform.AnchoredPosition = new Vector2(195, 0);
        return root;
    }

    /// <summary>
    /// The y given is the distance down from the card's top to the element's own top, negated
    /// because y grows upward. Score at 460 with height 300 ends at 760, 10 above the tags at 770.
    /// </summary>
    static void Top(GameObject go, float y, Vector2 size) =>
        go.Transform.Place(new Vector2(0.5f, 1), size, new Vector2(0, -y), new Vector2(0.5f, 1));

    /// <summary>Its children side by side, centred as a whole: a hidden one takes no room.</summary>
    static void CentredRow(GameObject go, float spacing)
    {
        var row = go.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = spacing;
        row.ChildAlignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// Returned inactive, so it takes no room in the row until it is switched on; one tag alone is
    /// then centred. The radius of 32 is half the height, which gives round ends.
    /// </summary>
    static GameObject Tag(GameObject parent, string name, string text, Color color, Color ink)
    {
        var go = UiKit.Child(parent, name);
        go.Transform.SetSize(new Vector2(320, 64));
        UiKit.Rounded(go, color, 32);
        UiKit.Label(go, "Text", text, 32, ink);
        go.SetActive(false);
        return go;
    }
}

/// <summary>"Prefabs/Game/SkillRankUpDialog": the two skill marks with an arrow between them.</summary>
public static class SkillRankUpDialogTemplate
{
    public static GameObject Build()
    {
        var root = Card("SkillRankUpDialog", out var body);
        var dialog = root.AddComponent<SkillRankUpDialog>();
        UiKit.Label(body, "Title", "スキルランクアップ！", 56, UiKit.Accent).Transform.Place(new Vector2(0.5f, 1), new Vector2(800, 90), new Vector2(0, -60), new Vector2(0.5f, 1));
        // The next mark is larger to stress the gain. Measured from the middle, the old one spans
        // -315 to -145, the arrow -70 to 70 and the new one 105 to 355.
        dialog._preSkillRankMark = Mark(body, "PreSkillRankMark", -230, 170);
        UiKit.Label(body, "Arrow", "→", 90, UiKit.SubInk).Transform.Place(new Vector2(0.5f), new Vector2(140, 140), new Vector2(0, 10), new Vector2(0.5f));
        dialog._nextSkillRankMark = Mark(body, "NextSkillRankMark", 230, 250);
        UiKit.Button(body, "OK", "OK", new Vector2(380, 124), primary: true, dialog.OnClickOk)
            .Transform.Place(new Vector2(0.5f, 0), new Vector2(380, 124), new Vector2(0, 56), new Vector2(0.5f, 0));
        return root;
    }

    /// <summary>
    /// The image has no sprite yet; whoever fills it may use one of any proportions, as
    /// PreserveAspect fits it into the square undistorted.
    /// </summary>
    static Image Mark(GameObject parent, string name, float x, float size)
    {
        var go = UiKit.Child(parent, name);
        go.Transform.Place(new Vector2(0.5f), new Vector2(size, size), new Vector2(x, 10), new Vector2(0.5f));
        var img = go.AddComponent<Image>();
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>
    /// The body and the root are the same object, so contents added to the body sit directly beside
    /// the dialog's component.
    /// </summary>
    internal static GameObject Card(string name, out GameObject body, float height = 700)
    {
        var root = new GameObject(name);
        root.Transform.Place(new Vector2(0.5f), new Vector2(880, height), Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(root, UiKit.Paper, 40);
        body = root;
        return root;
    }
}

/// <summary>"Prefabs/Game/GekimuzuOpenDialog": the hardest difficulty has opened.</summary>
public static class GekimuzuOpenDialogTemplate
{
    public static GameObject Build()
    {
        var root = SkillRankUpDialogTemplate.Card("GekimuzuOpenDialog", out var body, 640);
        var dialog = root.AddComponent<GekimuzuOpenDialog>();
        var pill = UiKit.Child(body, "Hard");
        pill.Transform.Place(new Vector2(0.5f, 1), new Vector2(380, 110), new Vector2(0, -80), new Vector2(0.5f, 1));
        // The alpha is forced to 1 so that the pill is opaque whatever alpha the constant carries.
        UiKit.Rounded(pill, Const.COLOR_HARD_MODE.WithAlpha(1), 55);
        // This title comes from the table; the sentence below is fixed text and does not follow a
        // change there.
        UiKit.Label(pill, "Text", Const.difficultyTitle[Const.DIFFICULTY.HARD], 56, UiKit.Paper);
        UiKit.Label(body, "Text", "「げきむず」が\n遊べるようになりました！", 46, UiKit.Ink, TextAnchor.MiddleCenter, wrap: true)
            .Transform.Place(new Vector2(0.5f), new Vector2(780, 180), new Vector2(0, 10), new Vector2(0.5f));
        UiKit.Button(body, "OK", "OK", new Vector2(380, 124), primary: true, dialog.OnClickOk)
            .Transform.Place(new Vector2(0.5f, 0), new Vector2(380, 124), new Vector2(0, 56), new Vector2(0.5f, 0));
        return root;
    }
}

/// <summary>"Prefabs/Game/MissionCardClearDialog": a full-screen rosette that pops in; a tap removes it.</summary>
public static class MissionCardClearDialogTemplate
{
    public static GameObject Build()
    {
        var root = UiKit.FullScreen("MissionCardClearDialog");
        var dialog = root.AddComponent<MissionCardClearDialog>();
        var bg = UiKit.Dimmer(root);
        var tap = bg.GameObject.AddComponent<Button>();
        // Keeps the dimmer from fading while it is pressed, as it serves as background and button
        // at once.
        tap.PressedAlpha = 1;
        tap.OnClick.AddListener(dialog.OnClickBackGround);
        var rosette = UiKit.Child(root, "Rosette");
        rosette.Transform.Place(new Vector2(0.5f), new Vector2(560, 560), Vector2.Zero, new Vector2(0.5f));
        var disc = rosette.AddComponent<Image>();
        disc.Sprite = Shapes.Circle(256);
        disc.Color = SongItemTemplate.Gold;
        UiKit.Label(rosette, "Text", "CLEAR!", 96, UiKit.Paper);
        var animator = rosette.AddComponent<Brimlow.Engine.Animation.Animator>();
        // OutBack starts at 0, overshoots 1 and settles back to it, so the rosette grows slightly
        // too large before it rests at full size after 0.4 seconds.
        animator.AddState("Rosette", 0.4f, (go, t) =>
            go.Transform.LocalScale = new Vector2(Brimlow.Engine.Animation.Tween.Evaluate(Brimlow.Engine.Animation.Ease.OutBack, t)));
        dialog._rosette = rosette;
        return root;
    }
}
