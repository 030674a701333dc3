/*
 * Builds the song dialog and the best-score dialog, and hands their parts to the components
 * through fields. SongDialogTemplate puts its component on the root first, since the handlers come
 * from it, then hangs most parts at fixed distances from the top. Later children lie over earlier
 * ones, so the order of the helper calls matters. PreScoreViewDialogTemplate stacks its parts with
 * layout groups instead, so its height follows what is shown, and it borrows StarRow and RowColor
 * from the first class.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Prefabs.Game;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>
/// "Prefabs/Select/SongDialog": the section title, the song's row, the favourite star, one coloured play
/// button per difficulty (the lock panel over all three, the hard placeholder over HARD), the debug buttons
/// and close.
/// </summary>
public static class SongDialogTemplate
{
    public static readonly Vector2 Size = new(960, 1340);
    /// <summary>
    /// Down the dialog, the song row runs from 116 to 306, and the play buttons from 350 to 350 + 3
    /// * 200 + 2 * 24 = 998.
    /// </summary>
    const float Inner = 880, ButtonHeight = 200, Gap = 24, ButtonsTop = 350;
    public static readonly Color RowColor = Color.FromBytes(246, 244, 248);

    public static GameObject Build()
    {
        var root = new GameObject("SongDialog");
        root.Transform.Place(new Vector2(0.5f), Size, Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(root, UiKit.Paper, 44);
        var dialog = root.AddComponent<SongDialog>();

        dialog._headerTitle = UiKit.Label(root, "HeaderTitle", "", 38, UiKit.SubInk, TextAnchor.MiddleLeft);
        dialog._headerTitle.Overflow = TextOverflow.Ellipsis; // an artist's name can be long
        Top(dialog._headerTitle.GameObject, 36, new Vector2(Inner, 70));

        var cell = SongItemTemplate.Build(new Vector2(Inner, 190));
        cell.Transform.SetParent(root.Transform, false);
        Top(cell, 116, new Vector2(Inner, 190));
        // The image and the setter sit on the card inside the cell, not on the cell itself. Row
        // throws if the child's name no longer matches.
        var row = SongItemTemplate.Row(cell);
        row.GetComponent<Image>()!.Color = RowColor;
        dialog.songInfoSetter = row.GetComponent<SongInfoSetter>();

        dialog._favoriteStar = Favorite(root);

        var buttons = UiKit.Child(root, "PlayButtons");
        float areaHeight = 3 * ButtonHeight + 2 * Gap;
        Top(buttons, ButtonsTop, new Vector2(Inner, areaHeight));
        // Index order is display order from the top, and the code below takes index 2 as HARD, so
        // a reordering must change both.
        dialog._playButtons = new[]
        {
            PlayButton(buttons, Const.DIFFICULTY.EASY, 0, dialog),
            PlayButton(buttons, Const.DIFFICULTY.NORMAL, 1, dialog),
            PlayButton(buttons, Const.DIFFICULTY.HARD, 2, dialog),
        };
        var hard = dialog._playButtons[2].GameObject;
        dialog._hardModeButton = hard;
        dialog._hardDummy = HardDummy(hard);
        // Called after the play buttons are made, so that the panel is their last sibling and
        // covers them.
        LockPanel(buttons, dialog);

        var debug = UiKit.Child(root, "StartFromSabiButtons");
        Top(debug, ButtonsTop + areaHeight + 30, new Vector2(Inner, 90));
        var debugRow = debug.AddComponent<HorizontalLayoutGroup>();
        debugRow.Spacing = 24;
        debugRow.ChildAlignment = TextAnchor.MiddleCenter;
        UiKit.Button(debug, "EasyFromSabi", "サビから かんたん", new Vector2(420, 84), primary: false, dialog.OnClickEasyFromSabiButton);
        UiKit.Button(debug, "NormalFromSabi", "サビから むずかしい", new Vector2(420, 84), primary: false, dialog.OnClickDifficultFromSabiButton);
        dialog._starFromSabiButtons = debug;

        var close = UiKit.Button(root, "CloseButton", "閉じる", UiKit.DialogButtonSize, primary: false, dialog.OnClickCloseButton);
        close.Transform.Place(new Vector2(0.5f, 0), UiKit.DialogButtonSize, new Vector2(0, 44), new Vector2(0.5f, 0));
        return root;
    }

    /// <summary>
    /// top is the distance from the parent's upper edge down to the part's upper edge; y grows
    /// upward, so it is negated.
    /// </summary>
    static void Top(GameObject go, float top, Vector2 size) =>
        go.Transform.Place(new Vector2(0.5f, 1), size, new Vector2(0, -top), new Vector2(0.5f, 1));

    static FavoriteStar Favorite(GameObject root)
    {
        var go = UiKit.Child(root, "FavoriteStar");
        go.Transform.Place(new Vector2(1, 1), new Vector2(250, 80), new Vector2(-40, -30), new Vector2(1, 1));
        var bg = UiKit.Rounded(go, RowColor, 40);
        var star = go.AddComponent<FavoriteStar>();
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(star.ClickStar);
        var off = UiKit.Child(go, "Off");
        off.Transform.Place(new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(18, 0), new Vector2(0, 0.5f));
        var offImage = off.AddComponent<Image>();
        offImage.Sprite = Drawn.Star(96);
        offImage.Color = UiKit.Muted;
        // On lies inside Off and covers it, so switching On alone changes the star from muted to
        // gold; hiding Off would hide both.
        var on = UiKit.Child(off, "On");
        on.Transform.Stretch();
        var onImage = on.AddComponent<Image>();
        onImage.Sprite = Drawn.Star(96);
        onImage.Color = SongItemTemplate.Gold;
        star._On = on;
        on.SetActive(false);
        var caption = UiKit.Label(go, "Caption", "お気にいり", 32, UiKit.Ink, TextAnchor.MiddleLeft);
        caption.Transform.Stretch(left: 84);
        return star;
    }

    static GamePlayButton PlayButton(GameObject parent, Const.DIFFICULTY d, int index, SongDialog dialog)
    {
        var go = UiKit.Child(parent, d.ToString());
        // Index 0, 1 and 2 give tops at 0, 224 and 448; the last button ends at 648, the height of
        // the area.
        go.Transform.Place(new Vector2(0.5f, 1), new Vector2(Inner, ButtonHeight), new Vector2(0, -index * (ButtonHeight + Gap)), new Vector2(0.5f, 1));
        var bg = UiKit.Rounded(go, Const.MODE_COLORS[d].WithAlpha(1), 36);
        var play = go.AddComponent<GamePlayButton>();
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(play.OnClickButton);

        var title = UiKit.Label(go, "Title", Const.difficultyTitle[d], 52, UiKit.Paper, TextAnchor.MiddleLeft);
        title.Transform.Place(new Vector2(0, 1), new Vector2(400, 90), new Vector2(40, -16), new Vector2(0, 1));

        play._stars = StarRow(go, UiKit.Paper);
        play._stars.Transform.Place(new Vector2(0, 0), new Vector2(440, 48), new Vector2(40, 28), new Vector2(0, 0));

        var badge = ScoreBadgeTemplate.Build(go, new Vector2(130, 130), large: true);
        badge.Transform.Place(new Vector2(1, 0.5f), new Vector2(130, 130), new Vector2(-40, 10), new Vector2(1, 0.5f));
        play._scoreBadge = badge.GetComponent<ScoreBadge>();
        play._scoreText = UiKit.Label(go, "Score", "", 40, UiKit.Paper, TextAnchor.MiddleRight);
        play._scoreText.Transform.Place(new Vector2(1, 0.5f), new Vector2(220, 70), new Vector2(-190, 30), new Vector2(1, 0.5f));

        // The lambda reads play.Difficulty at the tap, not at build time; d is not passed to the
        // component here, so the value must be in place by then.
        var record = UiKit.Button(go, "PreResultButton", "きろく", new Vector2(150, 64), primary: false,
            () => dialog.OnClickViewPreResultButton(play.Difficulty));
        record.Transform.Place(new Vector2(1, 0), new Vector2(150, 64), new Vector2(-190, 22), new Vector2(1, 0));
        return play;
    }

    /// <summary>"Stars": ten level stars in a row, as many shown as the chart's level.</summary>
    internal static Stars StarRow(GameObject parent, Color color)
    {
        var stars = UiKit.Child(parent, "Stars");
        var row = stars.AddComponent<Stars>();
        // ToArray runs the lambda once and keeps the ten objects; a lazy sequence would make new
        // stars each time it was read. Index order is left to right.
        row._stars = Enumerable.Range(0, 10).Select(i =>
        {
            var s = UiKit.Child(stars, "Star" + i);
            // The step is 42 plus a gap of 2; the last star ends at 9 * 44 + 42 = 438, inside the
            // 440 that both callers give the row.
            s.Transform.Place(new Vector2(0, 0.5f), new Vector2(42, 42), new Vector2(i * 44, 0), new Vector2(0, 0.5f));
            var img = s.AddComponent<Image>();
            img.Sprite = Drawn.Star(96);
            img.Color = color;
            return s;
        }).ToArray();
        return row;
    }

    static GameObject HardDummy(GameObject hard)
    {
        // A child of the HARD button, added after its other parts, so it covers them, the record
        // button included, and disappears with the button. It is left active here, unlike the lock
        // panel.
        var dummy = UiKit.Child(hard, "HardDummy");
        dummy.Transform.Stretch();
        UiKit.Rounded(dummy, Color.FromBytes(90, 86, 96).WithAlpha(0.92f), 36);
        var text = UiKit.Label(dummy, "Text", "かんたん・むずかしいで\nSランクをとると遊べるよ", 38, UiKit.Paper, wrap: true);
        text.LineSpacing = 1.15f;
        return dummy;
    }

    static void LockPanel(GameObject buttons, SongDialog dialog)
    {
        var panel = UiKit.Child(buttons, "LockPanel");
        // Negative insets push the panel 10 past the area on each side, to 900 by 668, so no
        // button edge shows around it.
        panel.Transform.Stretch(-10, -10, -10, -10);
        // an image over the play buttons: it takes their taps while the song is locked
        UiKit.Rounded(panel, UiKit.Paper.WithAlpha(0.94f), 40);
        var mark = UiKit.Label(panel, "Mark", "LOCK", 48, UiKit.Accent);
        mark.Transform.Place(new Vector2(0.5f, 1), new Vector2(600, 80), new Vector2(0, -90), new Vector2(0.5f, 1));
        dialog._text = UiKit.Label(panel, "Text", "", 44, UiKit.Ink, wrap: true);
        dialog._text.LineSpacing = 1.2f;
        dialog._text.Transform.Place(new Vector2(0.5f, 1), new Vector2(800, 160), new Vector2(0, -190), new Vector2(0.5f, 1));
        var purchase = UiKit.Button(panel, "PurchaseButton", "アンロック", new Vector2(480, 130), primary: true, () => dialog.OnClickPurchaseButton().Forget("soul unlock"));
        purchase.Transform.Place(new Vector2(0.5f, 0), new Vector2(480, 130), new Vector2(0, 110), new Vector2(0.5f, 0));
        dialog._purchaseButton = purchase.GameObject;
        // Relies on UiKit.Button naming its label Text; if that changed, Find would give null and
        // this line would throw.
        dialog._purchaseButtonText = purchase.GameObject.Find("Text")!.GetComponent<Text>();
        var reward = UiKit.Button(panel, "RewardButton", "広告をみてかいほう", new Vector2(560, 130), primary: true, dialog.OnClickRewardButton);
        // Same spot as the purchase button, 80 wider and added later, so it covers that one if
        // both are active.
        reward.Transform.Place(new Vector2(0.5f, 0), new Vector2(560, 130), new Vector2(0, 110), new Vector2(0.5f, 0));
        dialog._rewardButton = reward.GameObject;
        dialog._lockPanel = panel;
        panel.SetActive(false);
    }
}

/// <summary>
/// "Prefabs/Select/PreScoreViewDialog": one panel per difficulty with its stars, the full-combo mark and the counts.
/// The shown panel stacks its parts and the dialog fits it, so the full-combo mark and the total (hidden for stage
/// players) leave no hole.
/// </summary>
public static class PreScoreViewDialogTemplate
{
    public const float Spacing = 24;

    public static GameObject Build()
    {
        var root = new GameObject("PreScoreViewDialog");
        // The height of 860 is a starting value: the fitter below replaces it with the stack's
        // preferred height, while the width of 900 stays.
        root.Transform.Place(new Vector2(0.5f), new Vector2(900, 860), Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(root, UiKit.Paper, 40);
        var fit = root.AddComponent<VerticalLayoutGroup>();
        fit.ChildControlWidth = fit.ChildControlHeight = fit.ChildForceExpandWidth = true;
        root.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var view = root.AddComponent<PreScoreViewDialog>();
        // All three panels are left active here. The stack puts active panels one under the other,
        // so the card fits a single difficulty once the other two are switched off.
        view._easyPanel = Panel(root, Const.DIFFICULTY.EASY);
        view._normalPanel = Panel(root, Const.DIFFICULTY.NORMAL);
        view._hardPanel = Panel(root, Const.DIFFICULTY.HARD);
        return root;
    }

    static GameObject Panel(GameObject root, Const.DIFFICULTY d)
    {
        var panel = UiKit.Child(root, d.ToString());
        var stack = panel.AddComponent<VerticalLayoutGroup>();
        stack.Padding = new RectOffset(0, 0, 40, 40);
        // With all its parts shown, the panel is 40 + 80 + 24 + 48 + 24 + 60 + 24 + 500 + 40 = 840
        // high; hiding the full-combo mark takes away its 60 and one gap, leaving 756.
        stack.Spacing = Spacing;
        stack.ChildAlignment = TextAnchor.UpperCenter;
        var title = UiKit.Label(panel, "Title", "前回までのベスト（" + Const.difficultyTitle[d] + "）", 44, UiKit.Ink);
        Sized(title.Transform, new Vector2(820, 80));

        var stars = SongDialogTemplate.StarRow(panel, Const.MODE_COLORS[d].WithAlpha(1));
        Sized(stars.Transform, new Vector2(440, 48));
        // the shown stars centred under the title
        var starRow = stars.GameObject.AddComponent<HorizontalLayoutGroup>();
        starRow.Spacing = 2;
        starRow.ChildAlignment = TextAnchor.MiddleCenter;

        // The mark stays active, unlike in the song row, and no field keeps it; its object name,
        // FullCombo, is what it can be found by.
        SongItemTemplate.FullComboMark(panel, new Vector2(260, 60));

        var stage = UiKit.Child(panel, "ResultStage");
        var stageStack = stage.AddComponent<VerticalLayoutGroup>();
        stageStack.ChildAlignment = TextAnchor.UpperCenter;
        // The height follows the shown parts: 100 for the total plus 400 for the counts, or 400
        // alone when the total is hidden.
        stage.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Sized(stage.Transform, new Vector2(820, 500));
        var result = stage.AddComponent<ResultStage>();
        var total = UiKit.Label(stage, "TotalScore", "0", 72, UiKit.Ink);
        Sized(total.Transform, new Vector2(500, 100));
        result._totalScoreText = total;
        var counts = UiKit.Child(stage, "Panel");
        Sized(counts.Transform, new Vector2(820, 400));
        UiKit.Rounded(counts, SongDialogTemplate.RowColor, 30);
        result._panel = counts;
        // Matched by index to ResultStage.RowNames, which names the objects, so both must keep the
        // same order.
        string[] captions = { "GREAT", "GOOD", "OK", "MISS", "MAX COMBO", "連打" };
        for (int i = 0; i < 6; i++)
        {
            int col = i / 3, line = i % 3;
            var item = UiKit.Child(counts, ResultStage.RowNames[i]);
            item.Transform.Place(new Vector2(col * 0.5f, 1), new Vector2(370, 100), new Vector2(25, -25 - line * 120), new Vector2(0, 1));
            UiKit.Label(item, "Name", captions[i], 32, UiKit.SubInk, TextAnchor.MiddleLeft);
            UiKit.Label(item, "Score", "0", 46, UiKit.Ink, TextAnchor.MiddleRight);
        }
        return panel;
    }

    static void Sized(RectTransform t, Vector2 size) => t.Place(new Vector2(0.5f, 1), size, Vector2.Zero, new Vector2(0.5f, 1));
}
