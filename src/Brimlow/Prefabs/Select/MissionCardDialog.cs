/*
 * Builds three related trees: the mission card dialog, the numbered mission disc and the card cell
 * for lists. Each method adds its driving component early, then stores the children in that
 * component's fields and binds clicks to its methods, so later code fills in texts and toggles
 * objects without searching the tree. The dialog stacks its parts through layout heights, while
 * the disc and the cell place theirs at fixed offsets. Both the dialog and the cell embed a song
 * row from SongItemTemplate and pass on its SongInfoSetter.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.Animation;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>
/// "Prefabs/Select/MissionCardDialog": the card's title and period, its stamps in a row, the chosen mission's text,
/// the reward song and one row of buttons (only those the card's state allows are shown).
/// </summary>
public static class MissionCardDialogTemplate
{
    /// <summary>
    /// Inner is Width less the 40 units of padding on either side given to DialogCard: 960 - 80 =
    /// 880. Change the padding and Inner together, or the song row no longer matches the card's
    /// content width.
    /// </summary>
    public const float Width = 960, Inner = 880;
    public static readonly Color Board = Color.FromBytes(255, 246, 230);

    public static GameObject Build()
    {
        var root = UiKit.DialogCard("MissionCardDialog", Width, new RectOffset(40, 40, 44, 44), 22);
        // Added before the children because the button handlers below are bound to this instance.
        var dialog = root.AddComponent<MissionCardDialog>();

        dialog._missionCardTitle = Line(root, "MissionCardTitle", 54, UiKit.Ink, 80);
        dialog._eventPeriod = Line(root, "EventPeriod", 34, UiKit.SubInk, 50);

        var board = UiKit.Child(root, "MissionBackground");
        board.AddComponent<LayoutElement>().PreferredHeight = 220;
        UiKit.Rounded(board, Board, 32);
        // The row is left empty here and handed to the dialog as the container for the missions.
        // Discs of 156 units with gaps of 16 fit up to five across, 5 * 156 + 4 * 16 = 844 of 880;
        // six would need 1016.
        var row = board.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        dialog._missionBackground = board;

        var content = UiKit.Child(root, "MissionContent");
        content.AddComponent<LayoutElement>().PreferredHeight = 150;
        UiKit.Rounded(content, UiKit.Muted.WithAlpha(0.5f), 24);
        dialog._missionContent = UiKit.Label(content, "Text", "", 40, UiKit.Ink, TextAnchor.MiddleCenter, wrap: true);
        dialog._missionContent.Transform.Stretch(28, 10, 28, 10);

        // This caption never changes, so its text is set at once and no field keeps it.
        Line(root, "RewardCaption", 36, UiKit.Accent, 50).Value = "ぜんぶクリアでこの曲があそべるよ";
        var cell = SongItemTemplate.Build(new Vector2(Inner, 190));
        cell.Transform.SetParent(root.Transform, false);
        // Repeats the 190 the cell was built with, so that the card's vertical layout reserves
        // exactly the row's height.
        cell.AddComponent<LayoutElement>().PreferredHeight = 190;
        // The image and the setter sit on the row inside the cell, not on the cell itself, so both
        // are fetched from there. The row must carry an Image, or setting the colour fails on
        // null.
        var songRow = SongItemTemplate.Row(cell);
        songRow.GetComponent<Image>()!.Color = SongDialogTemplate.RowColor;
        dialog.songInfoSetter = songRow.GetComponent<SongInfoSetter>();

        var buttons = UiKit.ButtonRow(root);
        // Three buttons of this width alone take 1260 units against 880 inside the card, so the
        // row relies on the dialog hiding those that don't apply. That is why the fields hold the
        // GameObjects, which can be switched on and off.
        var wide = new Vector2(420, 128);
        dialog._challengeMissioncardButton = UiKit.Button(buttons, "ChallengeMissionCardButton", "このカードにする", wide, primary: true,
            dialog.OnClickChallengeMissionCardButton).GameObject;
        dialog._challengeSongButton = UiKit.Button(buttons, "ChallengeSongButton", "この曲であそぶ", wide, primary: true,
            dialog.OnClickChallengeSongButton).GameObject;
        dialog._playButton = UiKit.Button(buttons, "PlayButton", "ごほうび曲へ", wide, primary: true, dialog.OnClickPlayButton).GameObject;
        dialog._closeButton = UiKit.Button(buttons, "CloseButton", "閉じる", UiKit.DialogButtonSize, primary: false, dialog.OnClickCloseButton).GameObject;
        dialog._OKButton = UiKit.Button(buttons, "OKButton", "OK", UiKit.DialogButtonSize, primary: true, dialog.OnClickOKButton).GameObject;
        return root;
    }

    /// <summary>
    /// Adds an empty one-line label with a fixed layout height. The height holds even while the
    /// text is empty, so the parts below don't shift when it is filled in.
    /// </summary>
    static Text Line(GameObject parent, string name, float size, Color color, float height)
    {
        var text = UiKit.Label(parent, name, "", size, color);
        text.GameObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return text;
    }

    /// <summary>"Prefabs/Select/MissionItem": a numbered disc; its red "CLEAR" stamp comes down on it with a bounce.</summary>
    public static GameObject BuildMissionItem()
    {
        var root = new GameObject("MissionItem");
        root.Transform.Place(new Vector2(0.5f), new Vector2(156, 156), Vector2.Zero, new Vector2(0.5f));
        var disc = root.AddComponent<Image>();
        disc.Sprite = Shapes.Circle(156);
        disc.Color = UiKit.Paper;
        var item = root.AddComponent<MissionItem>();
        var button = root.AddComponent<Button>();
        button.TargetGraphic = disc;
        item._missionItem = button;
        var ring = UiKit.Child(root, "Ring");
        ring.Transform.Stretch();
        var ringImage = ring.AddComponent<Image>();
        ringImage.Sprite = Shapes.Ring(156, 8);
        ringImage.Color = UiKit.Muted;
        item._number = UiKit.Label(root, "Number", "", 68, UiKit.SubInk);
        var text = UiKit.Label(root, "MissionText", "", 24, UiKit.Ink, TextAnchor.MiddleCenter, wrap: true);
        // Built inactive, with its GameObject stored in the item, so the text stays out of sight
        // on the disc until it is activated.
        text.GameObject.SetActive(false);
        item._missionText = text.GameObject;

        // Created after the ring and the number, so that the stamp is drawn over them.
        var stamp = UiKit.Child(root, "Clear");
        stamp.Transform.Place(new Vector2(0.5f), new Vector2(150, 150), Vector2.Zero, new Vector2(0.5f));
        stamp.Transform.LocalRotation = 15;
        var stampRing = stamp.AddComponent<Image>();
        stampRing.Sprite = Shapes.Ring(150, 12);
        stampRing.Color = UiKit.Accent;
        UiKit.Label(stamp, "Text", "CLEAR", 38, UiKit.Accent);
        var animator = stamp.AddComponent<Animator>();
        // A state of zero length with no pose function, so being in it leaves the stamp's scale
        // and colour alone.
        animator.AddState("Idle", 0);
        animator.AddState(MissionItem.StampState, 0.25f, (go, t) =>
        {
            // The scale runs from 2.2 at the start, where the eased value is 0, to 1 at the end.
            // OutBack passes 1 before it settles, so the stamp briefly shrinks below full size: an
            // eased 1.1 gives 2.2 - 1.32 = 0.88. That is the bounce.
            go.Transform.LocalScale = new Vector2(2.2f - 1.2f * Tween.Evaluate(Ease.OutBack, t));
            // Opacity starts at 0.2 and is full from t = 0.8 on; Min holds it at 1 after that.
            // Only the ring fades, as the "CLEAR" label is a separate child, though it does scale
            // along.
            if (go.GetComponent<Image>() is { } image) image.Color = UiKit.Accent.WithAlpha(Math.Min(1, 0.2f + t));
        });
        stamp.SetActive(false);
        item._clear = stamp;
        return root;
    }

    /// <summary>"Prefabs/Select/MissionCardItem": a card cell with its title, reward song, small stamps, the selected frame and the rosette.</summary>
    public static GameObject BuildMissionCardItem()
    {
        var root = new GameObject("MissionCardItem");
        root.Transform.Place(new Vector2(0.5f), new Vector2(1000, 420), Vector2.Zero, new Vector2(0.5f));
        var bg = UiKit.Rounded(root, UiKit.Paper, 32);
        var item = root.AddComponent<MissionCardItem>();
        var button = root.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(item.OnClickMissionCardItem);

        // Made before the other children, so its faint tint lies over the background but beneath
        // the title, song row and stamps.
        var frame = UiKit.Child(root, "Frame");
        frame.Transform.Stretch();
        var frameImage = frame.AddComponent<Image>();
        frameImage.Sprite = Shapes.RoundedRect(32);
        frameImage.Type = ImageType.Sliced;
        frameImage.Color = UiKit.Accent.WithAlpha(0.18f);
        item._frame = frame;

        item._title = UiKit.Label(root, "Title", "", 44, UiKit.Ink, TextAnchor.MiddleLeft);
        // Ends at 36 + 760 = 796, short of the rosette, whose left edge is at 1000 - 24 - 130 =
        // 846.
        item._title.Transform.Place(new Vector2(0, 1), new Vector2(760, 70), new Vector2(36, -20), new Vector2(0, 1));

        var cell = SongItemTemplate.Build(new Vector2(920, 170));
        cell.Transform.SetParent(root.Transform, false);
        // Placed after parenting, since there is no layout group here to position it. It spans 100
        // to 270 from the top, between the title, which ends at 90, and the stamp panel, which
        // starts at 420 - 20 - 110 = 290.
        cell.Transform.Place(new Vector2(0.5f, 1), new Vector2(920, 170), new Vector2(0, -100), new Vector2(0.5f, 1));
        var row = SongItemTemplate.Row(cell);
        row.GetComponent<Image>()!.Color = SongDialogTemplate.RowColor;
        item.songInfoSetter = row.GetComponent<SongInfoSetter>();

        var panel = UiKit.Child(root, "MissionItemPanel");
        panel.Transform.Place(new Vector2(0.5f, 0), new Vector2(920, 110), new Vector2(0, 20), new Vector2(0.5f, 0));
        // The group counts a stamp at its full 156 units, so neighbours are 156 - 70 = 86 apart.
        // At half size a stamp is 78 wide, which leaves a gap of 8.
        var layout = panel.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = -70;   // the stamps are shown at under half their size
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        item._missionItemPanel = panel;

        // Added last because it reaches 146 units down and covers the song row's upper right
        // corner; earlier in the order it would be hidden behind the row.
        var rosette = UiKit.Child(root, "Rosette");
        rosette.Transform.Place(new Vector2(1, 1), new Vector2(130, 130), new Vector2(-24, -16), new Vector2(1, 1));
        var disc = rosette.AddComponent<Image>();
        disc.Sprite = Shapes.Circle(130);
        disc.Color = SongItemTemplate.Gold;
        UiKit.Label(rosette, "Text", "CLEAR", 30, UiKit.Paper);
        item._rosette = rosette;
        return root;
    }
}
