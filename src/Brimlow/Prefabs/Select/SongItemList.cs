using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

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

    public static GameObject Build() => Build<SongItemList>(SongItemTemplate.Size);

    /// <summary>A section of the given kind whose rows are cells of <paramref name="cellSize"/>.</summary>
    public static GameObject Build<T>(Vector2 cellSize) where T : SongItemList, new()
    {
        var root = Frame(typeof(T).Name);
        var list = root.AddComponent<T>();
        var (header, headline) = Header(root, "", rightInset: 300);
        list._headline = headline.GameObject;

        var sub = UiKit.Child(header, "SubButton");
        sub.Transform.Place(new Vector2(1, 0.5f), new Vector2(260, 80), Vector2.Zero, new Vector2(1, 0.5f));
        var subImage = UiKit.Rounded(sub, UiKit.Paper, 40);
        var subButton = sub.AddComponent<Button>();
        subButton.TargetGraphic = subImage;
        UiKit.Label(sub, "Text", "", 36, UiKit.Accent);
        list._subButton = subButton;

        Items(root, cellSize);
        return root;
    }

    /// <summary>A section's frame: full width, stacking its header and items and growing to fit them.</summary>
    internal static GameObject Frame(string name)
    {
        var root = new GameObject(name);
        root.Transform.Place(new Vector2(0.5f, 1), new Vector2(Width, HeaderHeight), Vector2.Zero, new Vector2(0.5f, 1));
        var layout = root.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(0, 0, 10, 30);
        layout.Spacing = 8;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        return root;
    }

    /// <summary>The header: an accent bar and the headline, which leaves <paramref name="rightInset"/> free at the right.</summary>
    internal static (GameObject Header, Text Headline) Header(GameObject root, string title, float rightInset)
    {
        var header = UiKit.Child(root, "Header");
        header.AddComponent<LayoutElement>().PreferredHeight = HeaderHeight;
        var bar = UiKit.Child(header, "Bar");
        bar.Transform.Place(new Vector2(0, 0.5f), new Vector2(12, 60), new Vector2(6, 0), new Vector2(0, 0.5f));
        UiKit.Rounded(bar, UiKit.Accent, 6);
        var headline = UiKit.Label(header, "Headline", title, 50, UiKit.Ink, TextAnchor.MiddleLeft);
        headline.Transform.Stretch(34, 0, rightInset, 0);
        return (header, headline);
    }

    /// <summary>The item container "ItemList": as many cells of <paramref name="cellSize"/> to a line as its width holds.</summary>
    internal static GridLayoutGroup Items(GameObject root, Vector2 cellSize)
    {
        var items = UiKit.Child(root, SongItemList.ItemListName);
        var grid = items.AddComponent<GridLayoutGroup>();
        grid.CellSize = cellSize;
        grid.Spacing = new Vector2(ColumnSpacing, RowSpacing);
        grid.Constraint = GridConstraint.Flexible;
        return grid;
    }
}
