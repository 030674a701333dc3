using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>
/// "Prefabs/Select/TagButton": one tab of the hub's bar, as wide as its label and a fixed margin on each side, so
/// the labels of the bar stand at even distances; the current tab is a light pill with a brown label.
/// </summary>
public static class TagButtonTemplate
{
    public static readonly Vector2 Size = new(300, 96);
    public const float LabelMargin = 34;

    public static GameObject Build()
    {
        var root = new GameObject("TagButton");
        root.Transform.Place(new Vector2(0, 0.5f), Size, Vector2.Zero, new Vector2(0, 0.5f));
        var fit = root.AddComponent<HorizontalLayoutGroup>();
        fit.Padding = new RectOffset(LabelMargin, LabelMargin, 0, 0);
        fit.ChildControlWidth = fit.ChildControlHeight = true;
        fit.ChildForceExpandHeight = true;
        var tag = root.AddComponent<TagButton>();

        var hit = root.AddComponent<Image>();
        hit.Color = Color.FromBytes(255, 255, 255, 0);
        tag._tagButton = root.AddComponent<Button>();
        tag._tagButton.TargetGraphic = hit;

        var highlight = UiKit.Child(root, "Highlight");
        highlight.Transform.Stretch(8, 10, 8, 10);
        highlight.AddComponent<LayoutElement>().IgnoreLayout = true;
        tag._image = UiKit.Rounded(highlight, Color.FromBytes(255, 236, 200), 40);
        tag._image.RaycastTarget = false;
        tag._image.Enabled = false;

        tag._tagButtonText = UiKit.Label(root, "Text", "", 36, Const.COLOR_WHITE);
        tag._tagButtonText.RaycastTarget = false;
        return root;
    }
}
