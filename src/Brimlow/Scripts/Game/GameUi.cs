/*
 * Builds UI objects in code. Node creates and places an object, and Shape and Label add a graphic
 * to what it returns; Img fetches its sprite by path through GameSprites. GameUiControls composes
 * these into a button and a blocking layer, where the choice of which graphic takes raycasts
 * matters.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Scripts.Game;

/// <summary>Small builders for the play's templates and scene: placed objects, images and labels.</summary>
public static class GameUi
{
    /// <summary>
    /// A null parent creates the object without a parent transform, and a null pivot means the
    /// centre, since a parameter default cannot be a constructed vector.
    /// </summary>
    public static GameObject Node(string name, GameObject? parent, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent?.Transform);
        go.Transform.Place(anchor, size, position, pivot ?? new Vector2(0.5f));
        return go;
    }

    public static GameObject Stretch(string name, GameObject parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.Stretch(left, bottom, right, top);
        return go;
    }

    /// <summary>
    /// Turns raycasts off, so a decorative image does not take taps meant for what lies beneath; a
    /// null sprite path leaves the image's sprite untouched.
    /// </summary>
    public static Image Img(GameObject go, Color color, string? sprite = null)
    {
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        if (sprite != null) img.Sprite = GameSprites.Get(sprite);
        return img;
    }

    public static Image Shape(string name, GameObject parent, string sprite, float size, Color color, Vector2 position = default)
    {
        var go = Node(name, parent, new Vector2(0.5f), new Vector2(size), position);
        return Img(go, color, sprite);
    }

    public static Text Label(string name, GameObject parent, string value, float fontSize, Color color, Vector2 anchor, Vector2 size,
        Vector2 position = default, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = Node(name, parent, anchor, size, position);
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>Sets the opacity of a tint, keeping its colour.</summary>
    public static void SetAlpha(Graphic? g, float alpha)
    {
        // Null is ignored, so an optional graphic can be passed unchecked. The alpha replaces the
        // old one rather than scaling it, so repeated calls in a fade do not compound.
        if (g == null) return;
        var c = g.Color;
        g.Color = new Color(c.R, c.G, c.B, alpha);
    }

    /// <summary>
    /// Fast start, slow finish: 0 gives 0, 0.5 gives 0.75, 1 gives 1. The input is not clamped, and
    /// past 1 the curve falls again, so callers keep t within 0 to 1.
    /// </summary>
    public static float EaseOut(float t) => 1 - (1 - t) * (1 - t);
}

public static class GameUiControls
{
    public static readonly Color Panel = Color.FromBytes(250, 248, 244);
    public static readonly Color Ink = Color.FromBytes(44, 40, 52);
    public static readonly Color Accent = Color.FromBytes(232, 72, 56);
    public static readonly Color Quiet = Color.FromBytes(214, 210, 204);

    /// <summary>A flat button with a centred caption in a child named "Text".</summary>
    public static Button Button(string name, GameObject parent, string caption, Vector2 size, Vector2 position, Color fill, Color ink, Vector2? anchor = null)
    {
        var go = GameUi.Node(name, parent, anchor ?? new Vector2(0.5f), size, position);
        // Added directly because Img would turn off the raycasts the button needs on its target
        // graphic.
        var img = go.AddComponent<Image>();
        img.Color = fill;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        // The caption box matches the button's size and the font follows its height: a height of
        // 100 gives 42. Long captions are not measured here.
        var label = GameUi.Label("Text", go, caption, size.Y * 0.42f, ink, new Vector2(0.5f), size);
        // Leaves the fill image, not the caption over it, to receive the tap.
        label.RaycastTarget = false;
        return b;
    }

    /// <summary>A full-screen dimmed layer that swallows taps under a dialog.</summary>
    public static GameObject Blocker(string name, GameObject? parent)
    {
        var go = new GameObject(name, parent?.Transform);
        go.Transform.Stretch();
        var img = go.AddComponent<Image>();
        img.Color = new Color(0, 0, 0, 0.6f);
        // Needed for the layer to catch taps; its dimming alone would not stop them.
        img.RaycastTarget = true;
        return go;
    }
}
