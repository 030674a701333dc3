using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

/// <summary>Small builders for the play's templates and scene: placed objects, images and labels.</summary>
public static class GameUi
{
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
        if (g == null) return;
        var c = g.Color;
        g.Color = new Color(c.R, c.G, c.B, alpha);
    }

    public static float EaseOut(float t) => 1 - (1 - t) * (1 - t);
}
