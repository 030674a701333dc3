using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>
/// "Prefabs/Select/IndexButtonList": the index grid of the title and artist tabs, centred, growing to fit its
/// rows; "Prefabs/Select/TitleIndexDropdown" and "Prefabs/Select/ArtistIndexButton" are its items.
/// </summary>
public static class IndexTemplates
{
    public static GameObject BuildList()
    {
        var root = new GameObject("IndexButtonList");
        root.Transform.Place(new Vector2(0.5f, 1), new Vector2(1000, 100), Vector2.Zero, new Vector2(0.5f, 1));
        var layout = root.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(0, 0, 30, 10);
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        var list = root.AddComponent<IndexButtonList>();
        var items = UiKit.Child(root, "ItemList");
        var grid = items.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.Spacing = new Vector2(36, 28);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        list._itemList = items.Transform;
        list._gridLayout = grid;
        return root;
    }

    /// <summary>A kana row: its name on a white pill with an arrow; the kana open below it.</summary>
    public static GameObject BuildDropdown()
    {
        var root = new GameObject("TitleIndexDropdown");
        root.Transform.Place(new Vector2(0.5f), new Vector2(180, 80), Vector2.Zero, new Vector2(0.5f));
        var bg = UiKit.Rounded(root, UiKit.Paper, 40);
        var dropdown = root.AddComponent<Dropdown>();
        dropdown.TargetGraphic = bg;
        dropdown.ItemHeight = 100;
        dropdown.FontSize = 46;
        var index = root.AddComponent<TitleIndexDropdown>();
        index._dropdown = dropdown;
        index._label = UiKit.Label(root, "Label", "", 38, UiKit.Ink);
        index._label.Transform.Stretch(0, 0, 34, 0);
        var arrow = UiKit.Label(root, "Arrow", "▼", 24, UiKit.Accent);
        arrow.Transform.Place(new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(-18, 0), new Vector2(1, 0.5f));
        dropdown.OnOptionChosen.AddListener(_ => index.OnValueChanged());
        return root;
    }

    /// <summary>An artist: the name on a white pill, with the accent outline "Current" of a chosen one.</summary>
    public static GameObject BuildArtistButton()
    {
        var root = new GameObject("ArtistIndexButton");
        root.Transform.Place(new Vector2(0.5f), new Vector2(180, 60), Vector2.Zero, new Vector2(0.5f));
        var current = UiKit.Child(root, "Current");
        current.Transform.Stretch(-6, -6, -6, -6);
        UiKit.Rounded(current, UiKit.Accent, 34);
        var face = UiKit.Child(root, "Face");
        face.Transform.Stretch();
        var bg = UiKit.Rounded(face, UiKit.Paper, 30);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = bg;
        root.AddComponent<IndexButton>();
        var text = UiKit.Label(root, "Text", "", 28, UiKit.Ink);
        text.Transform.Stretch(10, 0, 10, 0);
        return root;
    }
}
