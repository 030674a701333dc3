using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Prefabs.Select;

/// <summary>
/// The hub's content area: a clipped vertical scroll view whose content stacks the tab's sections top to bottom
/// and grows to fit them. Its inner width holds a whole number of song-row columns (one in a portrait window,
/// more where it is wide), so the sections' rows fill it from the left, under their headlines.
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
        content.AddComponent<ColumnMargins>();
        scroll.Content = content.Transform;
        return scroll;
    }
}

/// <summary>
/// Sets the side padding of the vertical group on its object so that the inner width is a whole number of
/// columns of song rows, centred, with at least <see cref="MinMargin"/> on each side.
/// </summary>
public sealed class ColumnMargins : MonoBehaviour
{
    public const float MinMargin = 40;
    public static float Column => SongItemTemplate.Size.X;
    public static float Gap => SongItemListTemplate.ColumnSpacing;
    VerticalLayoutGroup? _layout;
    float _width = -1;

    /// <summary>How many row columns a content of this width holds.</summary>
    public static int Columns(float width) => Math.Max(1, (int)MathF.Floor((width - 2 * MinMargin + Gap + 0.001f) / (Column + Gap)));

    /// <summary>The side padding for a content of this width.</summary>
    public static float Margin(float width)
    {
        int n = Columns(width);
        return Math.Max(MinMargin, (width - (n * Column + (n - 1) * Gap)) / 2);
    }

    protected override void Awake() => _layout = GameObject.GetComponent<VerticalLayoutGroup>();

    // before the frame's layout pass; only a new width changes anything
    protected override void Update()
    {
        float width = Transform.Rect.Width;
        if (_layout == null || width == _width) return;
        _width = width;
        float side = Margin(width);
        var p = _layout.Padding;
        _layout.Padding = new RectOffset(side, side, p.Top, p.Bottom);
    }
}
