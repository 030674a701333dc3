/*
 * Builds the stage result panel as an object tree and stores its parts in the StageResultPanel
 * component on the root. Build lays a dimmer first, then two cards in the same central spot, one
 * for a clear and one for a failure. Each half puts its container, texts and buttons into the
 * component's fields, and adds its back button to a list shared by both. Card, Sized and Button
 * give the two halves the same look. Neither card is hidden here; only the root is switched off.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Game;

namespace Brimlow.Prefabs.Game;

/// <summary>
/// "Prefabs/Game/StageResultPanel": a full-screen panel over the play, with a clear half (souls, the next
/// stage's picture, next, double souls, back) and a failure half (stage number, retry, skip, skip-next, back).
/// Inactive until opened.
/// </summary>
public static class StageResultPanelTemplate
{
    static readonly Color Soul = Color.FromBytes(255, 184, 0);

    /// <summary>
    /// The component is added before the halves are built because they write their references
    /// straight into it. Its exitButtons and thumbnailDisplays must already be lists by then, as
    /// the halves only add to them.
    /// </summary>
    public static GameObject Build()
    {
        var root = UiKit.FullScreen("StageResultPanel");
        var panel = root.AddComponent<StageResultPanel>();
        UiKit.Dimmer(root, "Background", new Color(0.05f, 0.04f, 0.08f, 0.7f));
        BuildClear(root, panel);
        BuildFail(root, panel);
        root.SetActive(false);
        return root;
    }

    /// <summary>A card that stacks its parts and fits their height: what the panel hides leaves no hole.</summary>
    static GameObject Card(GameObject root, string name)
    {
        var card = UiKit.Child(root, name);
        card.Transform.Place(new Vector2(0.5f), new Vector2(940, 900), Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(card, UiKit.Paper, 44);
        var layout = card.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(0, 0, 60, 80);
        layout.Spacing = 24;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // The fitter replaces the 900 set above with the height of the stacked children. On the
        // clear card the part sizes 110 + 120 + 60 + 420 + 3 × 124 make 1082; six gaps of 24 and
        // 140 of padding bring it to 1366.
        card.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return card;
    }

    /// <summary>
    /// Gives a card child its size, with anchor and pivot at the top centre and position zero,
    /// since the card's layout group decides where it goes. Returning the same component lets a
    /// call wrap the creation and still be assigned.
    /// </summary>
    static T Sized<T>(T c, Vector2 size) where T : Component
    {
        c.Transform.Place(new Vector2(0.5f, 1), size, Vector2.Zero, new Vector2(0.5f, 1));
        return c;
    }

    static void BuildClear(GameObject root, StageResultPanel panel)
    {
        var card = Card(root, "Clear");
        panel.clearContainer = card;
        Sized(UiKit.Label(card, "Title", "ステージクリア！", 72, UiKit.Accent), new Vector2(860, 110));

        var soul = UiKit.Child(card, "Souls");
        Sized(soul.Transform, new Vector2(700, 120));
        UiKit.Rounded(soul, Color.FromBytes(255, 243, 214), 60);
        var icon = UiKit.Child(soul, "Icon");
        icon.Transform.Place(new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(30, 0), new Vector2(0, 0.5f));
        var iconImage = icon.AddComponent<Image>();
        // The star is drawn white, so the image colour below turns it gold while the cached sprite
        // stays white for other users.
        iconImage.Sprite = Drawn.Star(96);
        iconImage.Color = Soul;
        panel.soulCountText = UiKit.Label(soul, "Count", "", 52, UiKit.Ink);
        // The text area begins near the icon's right edge, which lies at 30 + 84 = 114.
        panel.soulCountText.Transform.Stretch(110, 0, 20, 0);

        Sized(UiKit.Label(card, "NextCaption", "つぎのステージ", 36, UiKit.SubInk), new Vector2(800, 60));
        var picture = UiKit.Child(card, "NextJacket");
        Sized(picture.Transform, new Vector2(420, 420));
        picture.AddComponent<Image>().Color = UiKit.Muted;
        panel.thumbnailDisplays.Add(picture.AddComponent<ThumbnailDisplay>());

        panel.nextButton = Button(card, "Next", "つぎのステージへ", primary: true);
        panel.soulRewardButton = Button(card, "SoulReward", "動画を見てソウル2倍", primary: false, Soul);
        // Build runs this half first, so this is entry 0 of exitButtons and the failure card's
        // back button is entry 1.
        panel.exitButtons.Add(Button(card, "Exit", "ステージ一覧にもどる", primary: false));
    }

    static void BuildFail(GameObject root, StageResultPanel panel)
    {
        var card = Card(root, "Fail");
        panel.failContainer = card;
        panel.stageNumText = Sized(UiKit.Label(card, "StageNum", "", 44, UiKit.SubInk), new Vector2(800, 70));
        Sized(UiKit.Label(card, "Title", "しっぱい…", 84, UiKit.Ink), new Vector2(800, 130));
        Sized(UiKit.Label(card, "Hint", "ミスなしでクリアしよう！", 38, UiKit.SubInk), new Vector2(800, 90));

        panel.retryButton = Button(card, "Retry", "もう一度挑戦", primary: true);
        panel.skipGameButton = Button(card, "SkipGame", "動画を見てスキップ", primary: false, Soul);
        panel.skipNextButton = Button(card, "SkipNext", "つぎのステージへ", primary: true);
        panel.exitButtons.Add(Button(card, "Exit", "ステージ一覧にもどる", primary: false));
    }

    static readonly Vector2 ButtonSize = new(760, 124);

    /// <summary>
    /// Makes one full-width card button. Without a fill it keeps the colours UiKit chose for
    /// primary or secondary; with one, the background takes the fill and the caption turns
    /// paper-coloured to stay readable on it.
    /// </summary>
    static Button Button(GameObject card, string name, string caption, bool primary, Color? fill = null)
    {
        var button = Sized(UiKit.Button(card, name, caption, ButtonSize, primary, () => { }), ButtonSize);
        button.OnClick.RemoveAllListeners(); // the panel wires its handlers when it opens
        if (fill is { } c && button.TargetGraphic is Image img)
        {
            img.Color = c;
            // Relies on UiKit.Button naming its caption child "Text" and giving it a Text
            // component; if either changes, this throws for the buttons with a fill.
            button.GameObject.Find("Text")!.GetComponent<Text>()!.Color = UiKit.Paper;
        }
        return button;
    }
}
