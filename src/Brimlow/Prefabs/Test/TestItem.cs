/*
 * Builds the two kinds of row that the test scene lists: a check with its name, and a song with
 * its details. Each template creates a root, adds the row's component and stores the toggle and
 * texts in its fields. The texts start empty or without a caption, to be filled through those
 * fields.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Test;

namespace Brimlow.Prefabs.Test;

/// <summary>"Prefabs/Test/TestItem": a check box with the check's name.</summary>
public static class TestItemTemplate
{
    public static GameObject Build()
    {
        var root = new GameObject("TestItem");
        root.Transform.Place(new Vector2(0.5f), new Vector2(505, 88), Vector2.Zero, new Vector2(0.5f));
        var toggle = DialogKit.Checkbox(root, "Check", "", 505);
        toggle.Transform.Stretch();
        var item = root.AddComponent<TestItem>();
        item._toggle = toggle;
        // Relies on the check box having a child named "Caption"; renaming that child would make
        // this lookup fail while the template is built.
        item._boxLabel = toggle.GameObject.Find("Caption")!.GetComponent<Text>();
        item._boxLabel!.FontSize = 32;
        return root;
    }
}

/// <summary>"Prefabs/Test/TestSongItem": a song's check box, id, title, reading and artist on one light row.</summary>
public static class TestSongItemTemplate
{
    public static readonly Vector2 Size = new(1000, 120);

    public static GameObject Build()
    {
        var root = new GameObject("TestSongItem");
        root.Transform.Place(new Vector2(0.5f), Size, Vector2.Zero, new Vector2(0.5f));
        var bg = UiKit.Rounded(root, UiKit.Paper, 20);
        var item = root.AddComponent<TestSongItem>();
        var box = UiKit.Child(root, "Box");
        box.Transform.Place(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(24, 0), new Vector2(0, 0.5f));
        UiKit.Rounded(box, UiKit.Muted, 14);
        var check = UiKit.Child(box, "Check");
        check.Transform.Stretch(8, 8, 8, 8);
        // The toggle sits on the row and targets the row's background, not the small box. The box
        // only shows the state, through the check inside it, which is 64 − 2 × 8 = 48 units
        // square.
        var toggle = root.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.Graphic = UiKit.Rounded(check, UiKit.Accent, 8);
        // the rows start chosen: a check runs over the whole catalogue unless the developer narrows it
        toggle.SetIsOnWithoutNotify(true);
        item._toggle = toggle;

        // The columns are laid out by hand within the 1000 units of the row: the id spans 110 to
        // 200, the title 210 to 970, and below the title the reading spans 210 to 590 and the
        // artist 600 to 970.
        item._id = Field(root, "Id", 30, UiKit.SubInk, 110, 0, 90, TextAnchor.MiddleLeft);
        item._title = Field(root, "Title", 38, UiKit.Ink, 210, 24, 760, TextAnchor.MiddleLeft);
        item._titleKana = Field(root, "TitleKana", 26, UiKit.SubInk, 210, -30, 380, TextAnchor.MiddleLeft);
        item._artistName = Field(root, "ArtistName", 26, UiKit.SubInk, 600, -30, 370, TextAnchor.MiddleLeft);
        return root;
    }

    /// <summary>
    /// Puts a text at the row's left edge, vertically centred and then moved by "up", where a
    /// negative value is lower. Place replaces the stretched layout that UiKit.Label gives every
    /// label.
    /// </summary>
    static Text Field(GameObject row, string name, float size, Color color, float left, float up, float width, TextAnchor alignment)
    {
        var text = UiKit.Label(row, name, "", size, color, alignment);
        text.Transform.Place(new Vector2(0, 0.5f), new Vector2(width, 56), new Vector2(left, up), new Vector2(0, 0.5f));
        return text;
    }
}
