using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select.SkillLineGraph;

/// <summary>
/// "Prefabs/Select/UserSkillLineGraph/Marker": a small dot, and beneath it the line that runs from its centre back
/// to the previous dot (its right end at the centre, turned about it).
/// </summary>
public static class MarkerTemplate
{
    public const float DotSize = 12;
    public const float LineThickness = 4;
    public static readonly Color LineColor = Color.FromBytes(110, 104, 112, 200);

    public static GameObject Build()
    {
        var root = new GameObject("Marker");
        root.Transform.Place(Vector2.Zero, new Vector2(DotSize), Vector2.Zero, new Vector2(0.5f));
        var marker = root.AddComponent<Marker>();

        // the line is cut from the dot's own texture (its solid middle): hundreds of dots and lines then draw as one
        // batch instead of switching texture twice per day
        var disc = Shapes.Circle(64);
        var line = UiKit.Child(root, "ConnectLine");
        line.Transform.Place(new Vector2(0.5f), new Vector2(0, LineThickness), Vector2.Zero, new Vector2(1, 0.5f));
        var lineImage = line.AddComponent<Image>();
        lineImage.Sprite = Sprite.Create(disc.Texture, new Rect(24, 24, 16, 16), new Vector2(0.5f));
        lineImage.Color = LineColor;
        lineImage.RaycastTarget = false;
        marker._connectLine = line.Transform;

        var circle = UiKit.Child(root, "Circle");
        circle.Transform.Stretch();
        var dot = circle.AddComponent<Image>();
        dot.Sprite = disc;
        dot.RaycastTarget = false;
        marker._circle = dot;
        return root;
    }
}
