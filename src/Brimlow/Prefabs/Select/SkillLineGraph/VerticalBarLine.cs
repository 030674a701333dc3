using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select.SkillLineGraph;

/// <summary>
/// "Prefabs/Select/UserSkillLineGraph/VerticalBarLine": a thin line over the graph's whole height (and its top
/// margin) with the month beneath its foot, slanted so that two years of months still fit side by side.
/// </summary>
public static class VerticalBarLineTemplate
{
    public static readonly Color LineColor = Color.FromBytes(200, 196, 204);

    public static GameObject Build()
    {
        var root = new GameObject("VerticalBarLine");
        // along the parent's height, pivot at the foot: the local position is the foot's point on the x axis
        root.Transform.AnchorMin = Vector2.Zero;
        root.Transform.AnchorMax = new Vector2(0, 1);
        root.Transform.Pivot = new Vector2(0.5f, 0);
        root.Transform.SizeDelta = new Vector2(2, UserSkillLineGraph.marginTop);
        var image = root.AddComponent<Image>();
        image.Color = LineColor;
        image.RaycastTarget = false;
        var line = root.AddComponent<VerticalBarLine>();

        var label = UiKit.Label(root, "Text", "", 22, UiKit.SubInk, TextAnchor.MiddleRight);
        label.Transform.Place(new Vector2(0.5f, 0), new Vector2(100, 28), new Vector2(5, -8), new Vector2(1, 0.5f));
        label.Transform.LocalRotation = 65;
        line._text = label;
        return root;
    }
}
