using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Prefabs.Select;

/// <summary>
/// "Prefabs/Select/SongItemList": a headline with an accent bar, the sub-button at its right (hidden until
/// used), and the row container "ItemList", as many rows to a line as its width holds, from the left under the
/// headline. The section grows to fit its rows.
/// </summary>
public static class SongItemListTemplate
{
    public const float Width = 1000;
    public const float HeaderHeight = 110;
    public const float RowSpacing = 20;
    public const float ColumnSpacing = 14;

    public static GameObject Build()
    {
        var root = new GameObject("SongItemList");
        root.Transform.Place(new Vector2(0.5f, 1), new Vector2(Width, HeaderHeight), Vector2.Zero, new Vector2(0.5f, 1));
        var layout = root.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(0, 0, 10, 30);
        layout.Spacing = 8;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        var list = root.AddComponent<global::SongItemList>();

        var header = UiKit.Child(root, "Header");
        header.AddComponent<LayoutElement>().PreferredHeight = HeaderHeight;
        var bar = UiKit.Child(header, "Bar");
        bar.Transform.Place(new Vector2(0, 0.5f), new Vector2(12, 60), new Vector2(6, 0), new Vector2(0, 0.5f));
        UiKit.Rounded(bar, UiKit.Accent, 6);
        var headline = UiKit.Label(header, "Headline", "", 50, UiKit.Ink, TextAnchor.MiddleLeft);
        headline.Transform.Stretch(34, 0, 300, 0);
        list._headline = headline.GameObject;

        var sub = UiKit.Child(header, "SubButton");
        sub.Transform.Place(new Vector2(1, 0.5f), new Vector2(260, 80), Vector2.Zero, new Vector2(1, 0.5f));
        var subImage = UiKit.Rounded(sub, UiKit.Paper, 40);
        var subButton = sub.AddComponent<Button>();
        subButton.TargetGraphic = subImage;
        UiKit.Label(sub, "Text", "", 36, UiKit.Accent);
        list._subButton = subButton;

        var items = UiKit.Child(root, global::SongItemList.ItemListName);
        var grid = items.AddComponent<GridLayoutGroup>();
        grid.CellSize = SongItemTemplate.Size;
        grid.Spacing = new Vector2(ColumnSpacing, RowSpacing);
        grid.Constraint = GridConstraint.Flexible;
        return root;
    }
}
