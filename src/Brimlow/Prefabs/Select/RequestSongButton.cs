/*
 * Builds a full-width list entry whose root only reserves space and carries the RequestSongButton
 * script, while a child face draws the button and forwards clicks to that script.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>"Prefabs/Select/RequestSongButton": a wide accent button between the popular songs and the recommendations.</summary>
public static class RequestSongButtonTemplate
{
    public static readonly Vector2 Size = new(1000, 150);

    public static GameObject Build()
    {
        var root = new GameObject("RequestSongButton");
        root.Transform.Place(new Vector2(0.5f, 1), Size, Vector2.Zero, new Vector2(0.5f, 1));
        root.AddComponent<LayoutElement>().PreferredHeight = Size.Y;
        var request = root.AddComponent<RequestSongButton>();

        var face = UiKit.Child(root, "Button");
        // Insetting 20 below and above leaves a face of 150 - 40 = 110, so the corner radius of 55
        // gives fully round ends.
        face.Transform.Stretch(0, 20, 0, 20);
        var image = UiKit.Rounded(face, UiKit.Accent, 55);
        var button = face.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(request.OnClickButton);
        UiKit.Label(face, "Text", "♪ 曲をリクエストする", 46, UiKit.Paper);
        return root;
    }
}
