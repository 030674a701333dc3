using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Prefabs.Select;

/// <summary>
/// The hub's content area: a clipped vertical scroll view whose content stacks the tab's sections top to bottom,
/// 1000 units wide inside its margins, and grows to fit them.
/// </summary>
public static class ScrollContentTemplate
{
    public static readonly Color Background = Color.FromBytes(246, 244, 248);

    /// <summary>The scroll view filling <paramref name="parent"/> but for <paramref name="top"/> units at the top.</summary>
    public static ScrollRect Build(GameObject parent, float top)
    {
        var view = UiKit.Child(parent, "Scroll");
        view.Transform.Stretch(0, 0, 0, top);
        view.AddComponent<Image>().Color = Background;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = UiKit.Child(view, "Content");
        content.Transform.AnchorMin = new Vector2(0, 1);
        content.Transform.AnchorMax = new Vector2(1, 1);
        content.Transform.Pivot = new Vector2(0.5f, 1);
        content.Transform.SizeDelta = new Vector2(0, 100);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(40, 40, 20, 60);
        layout.Spacing = 10;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content.Transform;
        return scroll;
    }
}
