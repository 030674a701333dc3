using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Prefabs.Game;
using Brimlow.Scripts.Common;
using Select;

namespace Brimlow.Prefabs.Select;

/// <summary>
/// "Prefabs/Select/SelectStageItem": one stage of the map. Its centre is the centre of the picture card; the
/// connecting line leaves from there toward the next stage (up and to the right; the body turns it for
/// the right-hand column), under the cards.
/// </summary>
public static class SelectStageItemTemplate
{
    public static readonly Vector2 CellSize = new(420, 400);
    public static readonly Vector2 Spacing = new(120, 48);
    const float Card = 280;
    static readonly Color Line = Color.FromBytes(255, 196, 150);
    static readonly Color Frame = Color.FromBytes(255, 170, 40);
    static readonly Color Locked = Color.FromBytes(40, 36, 48).WithAlpha(0.62f);
    /// <summary>The stage number's badge, over the card's upper left corner (centre from the item's centre).</summary>
    public static readonly Vector2 NumberCentre = new(-Card / 2 + 40, Card / 2 - 4), NumberSize = new(130, 62);
    public static readonly Vector2 BubbleSize = new(340, 64);
    public static readonly Vector2 BubbleCentre = new(NumberCentre.X + NumberSize.X / 2 + 12 + BubbleSize.X / 2, Card / 2 + 52);
    const float TailX = -Card / 2 + 180;

    /// <summary>From one card's centre to the next one's: a column step across and half a row up.</summary>
    public static float LineLength => new Vector2(CellSize.X + Spacing.X, (CellSize.Y + Spacing.Y) * 0.5f).Length();
    /// <summary>
    /// Angle in degrees of the same step that LineLength measures: 540 across and 224 up give about
    /// 22.5 degrees and a length of about 585.
    /// </summary>
    public static float LineTurn => MathF.Atan2((CellSize.Y + Spacing.Y) * 0.5f, CellSize.X + Spacing.X) * 180 / MathF.PI;

    public static GameObject Build()
    {
        var root = new GameObject("SelectStageItem");
        root.Transform.Place(new Vector2(0.5f), CellSize, Vector2.Zero, new Vector2(0.5f));
        var item = root.AddComponent<SelectStageItem>();

        var line = UiKit.Child(root, "StageConnectLine");
        line.Transform.Place(new Vector2(0.5f), new Vector2(LineLength, 18), Vector2.Zero, new Vector2(0, 0.5f));
        line.Transform.LocalRotation = LineTurn;
        UiKit.Rounded(line, Line, 9);
        item.stageConnectLine = line;

        var frame = UiKit.Child(root, "CurrentFrame");
        frame.Transform.Place(new Vector2(0.5f), new Vector2(Card + 28, Card + 28), Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(frame, Frame, 40);
        item.currentFrame = frame;

        var content = UiKit.Child(root, "Content");
        content.Transform.Stretch();
        item.contentRectTransform = content.Transform;

        var card = UiKit.Child(content, "PlayButton");
        card.Transform.Place(new Vector2(0.5f), new Vector2(Card, Card), Vector2.Zero, new Vector2(0.5f));
        var cardImage = UiKit.Rounded(card, UiKit.Paper, 30);
        var play = card.AddComponent<Button>();
        play.TargetGraphic = cardImage;
        play.DisabledAlpha = 1; // the lock mask shows a locked stage
        item.playButton = play;
        var jacket = UiKit.Child(card, "Jacket");
        jacket.Transform.Stretch(16, 16, 16, 16);
        jacket.AddComponent<Image>().Color = UiKit.Muted;
        item.thumbnailDisplay = jacket.AddComponent<ThumbnailDisplay>();

        var lockMask = UiKit.Child(card, "LockMask");
        lockMask.Transform.Stretch();
        UiKit.Rounded(lockMask, Locked, 30);
        Padlock(lockMask);
        item.lockMask = lockMask;

        // inside the card's lower right corner: the title under the card stays clear
        var clear = UiKit.Child(card, "ClearMark");
        clear.Transform.Place(new Vector2(1, 0), new Vector2(140, 140), new Vector2(14, 20), new Vector2(1, 0));
        clear.Transform.LocalRotation = 12;
        var disc = clear.AddComponent<Image>();
        disc.Sprite = Shapes.Circle(256);
        disc.Color = SongItemTemplate.Gold;
        UiKit.Label(clear, "Text", "CLEAR", 36, UiKit.Paper);
        item.clearMark = clear;

        var number = UiKit.Child(content, "StageNum");
        number.Transform.Place(new Vector2(0.5f), NumberSize, NumberCentre, new Vector2(0.5f));
        UiKit.Rounded(number, UiKit.Accent, 31);
        // the grey of a locked stage lies under the number, which stays readable
        var numLock = UiKit.Child(number, "NumLockMask");
        numLock.Transform.Stretch();
        UiKit.Rounded(numLock, Color.FromBytes(150, 146, 156), 31);
        item.numLockMask = numLock;
        item.stageNumText = UiKit.Label(number, "Text", "", 40, UiKit.Paper);

        var title = UiKit.Label(content, "Title", "", 34, UiKit.Ink);
        title.Transform.Place(new Vector2(0.5f), new Vector2(CellSize.X, 50), new Vector2(0, -Card / 2 - 36), new Vector2(0.5f));
        title.Overflow = TextOverflow.Ellipsis;
        item.titleText = title;

        // The balloon sits above the card, right of the number, so it hides neither the number nor the title of
        // the stage above; the finger is its tail, in its colour, pulsing from where it joins the balloon.
        var bubble = UiKit.Child(content, "TutorialText");
        bubble.Transform.Place(new Vector2(0.5f), BubbleSize, BubbleCentre, new Vector2(0.5f));
        UiKit.Rounded(bubble, UiKit.Ink, 32);
        UiKit.Label(bubble, "Text", "タップしてスタート", 32, UiKit.Paper);
        item.tutorialText = bubble;

        var finger = UiKit.Child(content, "TutorialFinger");
        finger.Transform.Place(new Vector2(0.5f), new Vector2(48, 24), new Vector2(TailX, BubbleCentre.Y - BubbleSize.Y / 2 + 1), new Vector2(0.5f, 1));
        var tail = finger.AddComponent<Image>();
        tail.Sprite = Drawn.TriangleDown(24);
        tail.Color = UiKit.Ink;
        tail.RaycastTarget = false;
        item.tutorialFinger = finger;
        return root;
    }

    /// <summary>A white padlock: a ring for the shackle over a rounded body.</summary>
    static void Padlock(GameObject parent)
    {
        var shackle = UiKit.Child(parent, "Shackle");
        shackle.Transform.Place(new Vector2(0.5f), new Vector2(90, 90), new Vector2(0, 40), new Vector2(0.5f));
        var ring = shackle.AddComponent<Image>();
        ring.Sprite = Shapes.Ring(128, 22);
        var body = UiKit.Child(parent, "Body");
        // Reaches from -70 to 30, while the ring spans -5 to 85. As the later sibling it hides the
        // ring's lower part, which leaves the arc of a shackle.
        body.Transform.Place(new Vector2(0.5f), new Vector2(130, 100), new Vector2(0, -20), new Vector2(0.5f));
        UiKit.Rounded(body, UiKit.Paper, 18);
    }
}

/// <summary>The stage tab's body for the hub's scroll content: a two-column grid filled from the bottom left.</summary>
public static class StageModeBodyTemplate
{
    public static StageModeBody Build(RectTransform parent, ScrollRect scroll)
    {
        var go = new GameObject("StageModeBody", parent);
        go.Transform.Place(new Vector2(0.5f, 1), new Vector2(1000, 400), Vector2.Zero, new Vector2(0.5f, 1));
        var grid = go.AddComponent<GridLayoutGroup>();
        grid.CellSize = SelectStageItemTemplate.CellSize;
        grid.Spacing = SelectStageItemTemplate.Spacing;
        grid.StartCorner = GridCorner.LowerLeft;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.ChildAlignment = TextAnchor.LowerCenter;
        // room above the top row for the raised right-hand column
        grid.Padding = new RectOffset(0, 0, (int)((grid.CellSize.Y + grid.Spacing.Y) * 0.5f) + 40, 40);
        var body = go.AddComponent<StageModeBody>();
        body.stageItemPrefab = Resources.LoadTemplate(SelectStageItem.TemplatePath);
        body.scrollRect = scroll;
        return body;
    }

    /// <summary>The notice that there are no stages to show, over the grid rather than one of its cells.</summary>
    public static GameObject BuildUnavailable()
    {
        var text = UiKit.RootLabel(StageModeBody.UnavailableName, StageModeBody.UnavailableText, 40, UiKit.SubInk, TextAnchor.MiddleCenter, wrap: true);
        text.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        text.Transform.Place(new Vector2(0.5f, 1), new Vector2(900, 300), new Vector2(0, -40), new Vector2(0.5f, 1));
        return text.GameObject;
    }
}
