using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select.SkillLineGraph;

/// <summary>
/// "Prefabs/Select/UserSkillLineGraph/HorizontalBarLine": one rank's coloured stripe across the graph (the month
/// lines' margin included), its starting skill to the left of its lower edge.
/// </summary>
public static class HorizontalBarLineTemplate
{
    public static GameObject Build()
    {
        var root = new GameObject("HorizontalBarLine");
        // along the parent's width plus the left margin the dots are shifted by, pivot at the lower-left corner
        root.Transform.AnchorMin = Vector2.Zero;
        root.Transform.AnchorMax = new Vector2(1, 0);
        root.Transform.Pivot = Vector2.Zero;
        root.Transform.SizeDelta = new Vector2(UserSkillLineGraph.marginLeft, 0);
        var band = root.AddComponent<HorizontalBarLine>();

        var panel = UiKit.Child(root, "ColorPanel");
        panel.Transform.AnchorMin = Vector2.Zero;
        panel.Transform.AnchorMax = new Vector2(1, 0);
        panel.Transform.Pivot = Vector2.Zero;
        panel.Transform.SizeDelta = Vector2.Zero;
        panel.AddComponent<Image>().RaycastTarget = false;
        band._colorPanel = panel.Transform;

        var label = UiKit.Label(root, "Text", "", 22, UiKit.SubInk, TextAnchor.MiddleRight);
        label.Transform.Place(Vector2.Zero, new Vector2(110, 30), new Vector2(-10, 0), new Vector2(1, 0.5f));
        band._text = label;
        return root;
    }
}
