/*
 * Builds the panel that ends a stage, with its two outcomes as separate cards on top of one dimmed
 * background. Build puts the StageResultPanel component on the root, and BuildClear and BuildFail
 * then fill their card and store containers, texts and buttons in that component's fields. Card,
 * At and Button are the shared pieces for the frame, the placement and the buttons. The buttons
 * leave here without click handlers.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Prefabs.Select;

namespace Brimlow.Prefabs.Game;

/// <summary>
/// "Prefabs/Game/StageResultPanel": a full-screen panel over the play, with a clear half (souls, the next
/// stage's picture, next, double souls, back) and a failure half (stage number, retry, skip, skip-next, back).
/// Inactive until opened.
/// </summary>
public static class StageResultPanelTemplate
{
    static readonly Color Soul = Color.FromBytes(255, 184, 0);

    public static GameObject Build()
    {
        var root = UiKit.FullScreen("StageResultPanel");
        var panel = root.AddComponent<global::Game.StageResultPanel>();
        UiKit.Dimmer(root, "Background", new Color(0.05f, 0.04f, 0.08f, 0.7f));
        BuildClear(root, panel);
        BuildFail(root, panel);
        // Switched off last, once both halves are in place; whoever creates the panel has to
        // activate it to make it visible.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Both halves are centred on the same spot, so they would overlap if shown together; their
    /// containers are kept in the panel so that one can be hidden.
    /// </summary>
    static GameObject Card(GameObject root, string name, float height)
    {
        var card = UiKit.Child(root, name);
        card.Transform.Place(new Vector2(0.5f), new Vector2(940, height), Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(card, UiKit.Paper, 44);
        return card;
    }

    /// <summary>
    /// Takes y as a positive distance from the card's top edge to the component's own top edge.
    /// </summary>
    static void At(Component c, float y, Vector2 size) =>
        c.Transform.Place(new Vector2(0.5f, 1), size, new Vector2(0, -y), new Vector2(0.5f, 1));

    static void BuildClear(GameObject root, global::Game.StageResultPanel panel)
    {
        var card = Card(root, "Clear", 1420);
        panel.clearContainer = card;
        At(UiKit.Label(card, "Title", "ステージクリア！", 72, UiKit.Accent), 60, new Vector2(860, 110));

        var soul = UiKit.Child(card, "Souls");
        soul.Transform.Place(new Vector2(0.5f, 1), new Vector2(700, 120), new Vector2(0, -200), new Vector2(0.5f, 1));
        UiKit.Rounded(soul, Color.FromBytes(255, 243, 214), 60);
        var icon = UiKit.Child(soul, "Icon");
        icon.Transform.Place(new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(30, 0), new Vector2(0, 0.5f));
        var iconImage = icon.AddComponent<Image>();
        iconImage.Sprite = Drawn.Star(96);
        iconImage.Color = Soul;
        panel.soulCountText = UiKit.Label(soul, "Count", "", 52, UiKit.Ink);
        panel.soulCountText.Transform.Stretch(110, 0, 20, 0);

        At(UiKit.Label(card, "NextCaption", "つぎのステージ", 36, UiKit.SubInk), 370, new Vector2(800, 60));
        var picture = UiKit.Child(card, "NextJacket");
        picture.Transform.Place(new Vector2(0.5f, 1), new Vector2(420, 420), new Vector2(0, -440), new Vector2(0.5f, 1));
        picture.AddComponent<Image>().Color = UiKit.Muted;
        // This goes into a list rather than a single field, so a further picture only has to be
        // added here to be reached by code that loops over thumbnailDisplays.
        panel.thumbnailDisplays.Add(picture.AddComponent<ThumbnailDisplay>());

        var size = new Vector2(760, 124);
        // Buttons are 124 high and 144 apart, which leaves gaps of 20: 900, 1044 and 1188. The
        // last ends at 1312 on a card of 1420.
        panel.nextButton = Button(card, "Next", "つぎのステージへ", size, 900, primary: true);
        panel.soulRewardButton = Button(card, "SoulReward", "動画を見てソウル2倍", size, 1044, primary: false, Soul);
        panel.exitButtons.Add(Button(card, "Exit", "ステージ一覧にもどる", size, 1188, primary: false));
    }

    static void BuildFail(GameObject root, global::Game.StageResultPanel panel)
    {
        var card = Card(root, "Fail", 900);
        panel.failContainer = card;
        panel.stageNumText = UiKit.Label(card, "StageNum", "", 44, UiKit.SubInk);
        At(panel.stageNumText, 60, new Vector2(800, 70));
        At(UiKit.Label(card, "Title", "しっぱい…", 84, UiKit.Ink), 150, new Vector2(800, 130));
        At(UiKit.Label(card, "Hint", "ミスなしでクリアしよう！", 38, UiKit.SubInk), 300, new Vector2(800, 60));

        var size = new Vector2(760, 124);
        panel.retryButton = Button(card, "Retry", "もう一度挑戦", size, 420, primary: true);
        panel.skipGameButton = Button(card, "SkipGame", "動画を見てスキップ", size, 564, primary: false, Soul);
        // Shares the slot at 564 with SkipGame, so only one of the two should be active at a time.
        // Being added later, this one is drawn on top if both are.
        panel.skipNextButton = Button(card, "SkipNext", "つぎのステージへ", size, 564, primary: true);
        // Each half adds its own exit button to the same list, so a handler for leaving must be
        // attached to both entries.
        panel.exitButtons.Add(Button(card, "Exit", "ステージ一覧にもどる", size, 708, primary: false));
    }

    static Button Button(GameObject card, string name, string caption, Vector2 size, float y, bool primary, Color? fill = null)
    {
        var button = UiKit.Button(card, name, caption, size, primary, () => { });
        button.OnClick.RemoveAllListeners(); // the panel wires its handlers when it opens
        At(button, y, size);
        // Without a fill the button keeps the colours UiKit gave it. With one, the background is
        // recoloured and the caption turns white to match. The lookup relies on the caption object
        // being called "Text"; under another name the forced non-null access would throw.
        if (fill is { } c && button.TargetGraphic is Image img)
        {
            img.Color = c;
            button.GameObject.Find("Text")!.GetComponent<Text>()!.Color = UiKit.Paper;
        }
        return button;
    }
}
