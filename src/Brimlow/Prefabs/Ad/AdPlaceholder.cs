/*
 * Builds the screen that covers the game in place of a full-screen ad. Build makes the root with
 * its sorting order and the Velmor.AdPlaceholder component first, because the cover, the countdown
 * and the close button are all tied to that component as they are created. Taps flow from the
 * buttons to the component, and the component reaches the texts through the two label fields
 * filled in here. AdPrefabs.RegisterAll registers Build under the component's TemplatePath.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Prefabs.Ad;

/// <summary>"Prefabs/Ad/AdPlaceholder": a dark full-screen cover with a card that says it stands in for an ad.</summary>
public static class AdPlaceholderTemplate
{
    public static GameObject Build()
    {
        var root = UiKit.FullScreen("AdPlaceholder");
        root.AddComponent<SortingOrder>().Order = Velmor.AdPlaceholder.SortingOrder;
        var overlay = root.AddComponent<Velmor.AdPlaceholder>();
        var cover = UiKit.Dimmer(root, "Cover", new Color(0.06f, 0.06f, 0.09f, 0.96f));
        // The whole cover is a button, so a tap outside the card goes to its own handler, apart
        // from the close button's.
        cover.GameObject.AddComponent<Button>().OnClick.AddListener(overlay.OnClickBackground);

        var card = UiKit.Panel(root, "Card", new Vector2(900, 1180), Color.FromBytes(34, 36, 48)).GameObject;
        var tag = UiKit.Panel(card, "Tag", new Vector2(150, 64), UiKit.Accent, radius: 16);
        // Place takes anchor, size, offset and pivot, with y growing upward: the tag sits 48 in
        // and 48 down from the card's top left corner.
        tag.Transform.Place(new Vector2(0, 1), new Vector2(150, 64), new Vector2(48, -48), new Vector2(0, 1));
        UiKit.Label(tag.GameObject, "Text", "広告", 38, UiKit.Paper);

        var title = UiKit.Label(card, "Title", "広告のプレースホルダー", 60, UiKit.Paper);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(820, 100), new Vector2(0, -180), new Vector2(0.5f, 1));
        var notice = UiKit.Label(card, "Notice",
            "これは本物の広告ではありません。\nデスクトップ版では広告の代わりに\nこの画面が表示されます。\n\nPlaceholder: no real advertisement.",
            40, Color.FromBytes(200, 200, 214), wrap: true);
        notice.LineSpacing = 1.2f;
        notice.Transform.Place(new Vector2(0.5f), new Vector2(800, 420), new Vector2(0, 90), new Vector2(0.5f));

        var countdown = UiKit.Label(card, "Countdown", "", 56, Color.FromBytes(255, 214, 90));
        countdown.Transform.Place(new Vector2(0.5f, 0), new Vector2(820, 100), new Vector2(0, 330), new Vector2(0.5f, 0));
        overlay._countdown = countdown;

        var close = UiKit.Button(card, "Close", "閉じる", new Vector2(520, 128), primary: false, overlay.OnClickClose);
        close.Transform.Place(new Vector2(0.5f, 0), new Vector2(520, 128), new Vector2(0, 120), new Vector2(0.5f, 0));
        // The caption is looked up by the child name "Text"; if UiKit.Button named it otherwise,
        // this line would fail while building.
        overlay._closeLabel = close.GameObject.Find("Text")!.GetComponent<Text>();
        return root;
    }
}
