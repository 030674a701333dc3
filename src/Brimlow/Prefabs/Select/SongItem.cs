using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Prefabs.Game;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>
/// "Prefabs/Select/SongItem": a layout cell holding the row "ItemBackground", a white card with the picture,
/// title and subtitle, the three difficulty badges, the full-combo tag, the favourite star and the video mark.
/// The hub hides the card of a row off screen; the cell stays active, so the list keeps its shape.
/// </summary>
public static class SongItemTemplate
{
    public const string Path = "Prefabs/Select/SongItem";
    /// <summary>
    /// Row finds the card by this name, so building and lookup must use the same constant.
    /// </summary>
    public const string RowName = "ItemBackground";
    public static readonly Vector2 Size = new(1000, 210);
    public static readonly Color Gold = Color.FromBytes(230, 180, 34);

    public static GameObject Build() => Build(Size);

    /// <summary>The cell; its row (the card with the <see cref="SongInfoSetter"/>) is the child <see cref="RowName"/>.</summary>
    public static GameObject Build(Vector2 size)
    {
        var cell = new GameObject("SongItem");
        cell.Transform.Place(new Vector2(0.5f), size, Vector2.Zero, new Vector2(0.5f));
        var root = UiKit.Child(cell, RowName);
        root.Transform.Stretch();
        var bg = UiKit.Rounded(root, UiKit.Paper, 28);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = bg;
        var setter = root.AddComponent<SongInfoSetter>();

        float pic = size.Y - 36;
        var jacket = UiKit.Child(root, "Jacket");
        jacket.Transform.Place(new Vector2(0, 0.5f), new Vector2(pic, pic), new Vector2(18, 0), new Vector2(0, 0.5f));
        jacket.AddComponent<Image>().Color = UiKit.Muted;

        float left = pic + 44;
        var panel = UiKit.Child(root, "TitlePanel");
        panel.Transform.Place(new Vector2(0, 1), new Vector2(size.X - left - 190, size.Y - 96), new Vector2(left, -12), new Vector2(0, 1));
        var title = UiKit.Label(panel, "Title", "", 42, UiKit.Ink, TextAnchor.UpperLeft);
        title.Transform.Stretch(0, 38, 0, 0);
        title.Overflow = TextOverflow.Ellipsis; // catalogue texts can be of any length
        var sub = UiKit.Label(panel, "SubTitle", "", 28, UiKit.SubInk, TextAnchor.LowerLeft);
        sub.Transform.Stretch(0, 0, 0, 56);
        sub.Overflow = TextOverflow.Ellipsis;
        setter._titlePanel = panel;

        var badges = UiKit.Child(root, "ScoreBadges");
        badges.Transform.Place(new Vector2(0, 0), new Vector2(3 * 96, 62), new Vector2(left, 16), Vector2.Zero);
        var scoreBadges = badges.AddComponent<ScoreBadges>();
        scoreBadges._easyScoreBadgeImage = DifficultyPill(badges, "Easy", Const.DIFFICULTY.EASY, 0);
        scoreBadges._normalScoreBadgeImage = DifficultyPill(badges, "Normal", Const.DIFFICULTY.NORMAL, 1);
        scoreBadges._hardScoreBadgeImage = DifficultyPill(badges, "Hard", Const.DIFFICULTY.HARD, 2);

        var fc = FullComboMark(root, new Vector2(240, 54));
        fc.Transform.Place(new Vector2(1, 0), new Vector2(240, 54), new Vector2(-24, 20), new Vector2(1, 0));
        fc.SetActive(false);

        var star = UiKit.Child(root, "FavoriteStar");
        star.Transform.Place(new Vector2(1, 1), new Vector2(64, 64), new Vector2(-24, -22), new Vector2(1, 1));
        var starImage = star.AddComponent<Image>();
        starImage.Sprite = Drawn.Star(96);
        starImage.Color = Gold;
        star.SetActive(false);

        var video = UiKit.Child(root, "YouTube");
        video.Transform.Place(new Vector2(1, 1), new Vector2(76, 52), new Vector2(-100, -28), new Vector2(1, 1));
        UiKit.Rounded(video, Color.FromBytes(230, 40, 40), 14);
        video.AddComponent<Button>();
        UiKit.Label(video, "Text", "▶", 28, UiKit.Paper);
        video.SetActive(false);
        return cell;
    }

    /// <summary>
    /// The "FULL COMBO" mark: dark letters on a gold pill (white on gold is too pale to read), the text inside
    /// its badge at a readable size.
    /// </summary>
    public static GameObject FullComboMark(GameObject parent, Vector2 size)
    {
        var fc = UiKit.Child(parent, "FullCombo");
        fc.Transform.Place(new Vector2(0.5f), size, Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(fc, Gold, (int)(size.Y / 2));
        var text = UiKit.Label(fc, "Text", "FULL COMBO", Math.Max(Text.MinReadableSize, size.Y * 0.55f), UiKit.Ink);
        text.Transform.Stretch(size.Y / 4, 0, size.Y / 4, 0);
        text.ShrinkToFit = true;
        return fc;
    }

    /// <summary>The row of a cell built by <see cref="Build(Vector2)"/>.</summary>
    public static GameObject Row(GameObject cell) =>
        cell.Find(RowName) ?? throw new InvalidOperationException($"{cell.Name} has no {RowName}");

    /// <summary>A pill in the difficulty's colour (baked in, so the badge code can dim it) with a level badge.</summary>
    static GameObject DifficultyPill(GameObject parent, string name, Const.DIFFICULTY d, int index)
    {
        // Pills are 84 wide at steps of 96, which leaves gaps of 12; index 2 starts at 192.
        var go = UiKit.Child(parent, name);
        go.Transform.Place(new Vector2(0, 0.5f), new Vector2(84, 56), new Vector2(index * 96, 0), new Vector2(0, 0.5f));
        var img = go.AddComponent<Image>();
        img.Sprite = Drawn.Tinted(Shapes.RoundedRect(24), Const.MODE_COLORS[d].WithAlpha(1), "pill-" + d);
        img.Type = ImageType.Sliced;
        var badge = ScoreBadgeTemplate.Build(go, new Vector2(84, 56), large: false);
        // Overrides the centred placement made by the badge builder, so the badge follows the
        // pill's size. The size passed in still decides the letter height.
        badge.Transform.Stretch();
        return go;
    }
}

/// <summary>The score-level badge: "SS".."C" and the dash; large badges are discs in the level's colour.</summary>
public static class ScoreBadgeTemplate
{
    /// <summary>
    /// The default arm covers C and any other value with grey. The SS colour repeats the numbers of
    /// SongItemTemplate.Gold without referring to it, so changing one leaves the other as it is.
    /// </summary>
    public static Color LevelColor(Const.SCORE_LEVEL level) => level switch
    {
        Const.SCORE_LEVEL.SS => Color.FromBytes(230, 180, 34),
        Const.SCORE_LEVEL.S => Color.FromBytes(232, 69, 44),
        Const.SCORE_LEVEL.A => Color.FromBytes(252, 133, 0),
        Const.SCORE_LEVEL.B => Color.FromBytes(43, 122, 255),
        _ => Color.FromBytes(130, 126, 134),
    };

    /// <summary>
    /// Creates the five level marks and the dash on top of each other, all hidden, and stores each
    /// in the badge component, which can then show the one that applies.
    /// </summary>
    public static GameObject Build(GameObject parent, Vector2 size, bool large)
    {
        var root = UiKit.Child(parent, "ScoreBadge");
        root.Transform.Place(new Vector2(0.5f), size, Vector2.Zero, new Vector2(0.5f));
        var badge = root.AddComponent<ScoreBadge>();
        badge._ss = Level(root, Const.SCORE_LEVEL.SS, "SS", size, large);
        badge._s = Level(root, Const.SCORE_LEVEL.S, "S", size, large);
        badge._a = Level(root, Const.SCORE_LEVEL.A, "A", size, large);
        badge._b = Level(root, Const.SCORE_LEVEL.B, "B", size, large);
        badge._c = Level(root, Const.SCORE_LEVEL.C, "C", size, large);
        // Text scales with the badge height: a 130 unit badge gets a dash of 78, a 56 unit one
        // 33.6.
        var dash = UiKit.Label(root, "NotPlay", "-", size.Y * 0.6f, large ? UiKit.SubInk : UiKit.Paper);
        badge._notPlayHaifun = dash.GameObject;
        dash.GameObject.SetActive(false);
        return root;
    }

    /// <summary>
    /// Builds one hidden level mark named after its letter. Only large badges get a coloured disc;
    /// small ones are the bare letter, so the pill's own colour stays visible behind it.
    /// </summary>
    static GameObject Level(GameObject parent, Const.SCORE_LEVEL level, string letter, Vector2 size, bool large)
    {
        var go = UiKit.Child(parent, letter);
        go.Transform.Stretch();
        if (large)
        {
            var disc = go.AddComponent<Image>();
            disc.Sprite = Shapes.Circle(256);
            disc.Color = LevelColor(level);
            // Keeps the disc round when the badge is not square.
            disc.PreserveAspect = true;
        }
        // Letters on a disc use the smaller factor so that they fit inside the circle: 130 * 0.46
        // is 59.8, while a 56 high pill gets 56 * 0.62, about 34.7.
        UiKit.Label(go, "Text", letter, size.Y * (large ? 0.46f : 0.62f), UiKit.Paper);
        go.SetActive(false);
        return go;
    }
}
