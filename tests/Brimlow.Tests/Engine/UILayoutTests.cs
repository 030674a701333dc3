/*
 * Checks where layout groups place their children, how fitted groups size themselves, and which
 * groups run again after a change. The first class builds small grids and lists and compares child
 * offsets with sums of padding, cell size and spacing. The second nests fitted groups and uses the
 * run counter, a hand-moved child and the allocation count to show that unchanged parts are left
 * alone. Layout is applied either at once by an explicit rebuild or on the host's next step.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using static Brimlow.Tests.Engine.UITestKit;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class UILayoutTests
{
    /// <summary>A child's top-left corner measured from its parent's top-left corner (down is positive).</summary>
    static Vector2 Offset(RectTransform child)
    {
        // Rects are relative to each transform's pivot with Y pointing up, so the Y difference is
        // flipped. In a centred 600 x 800 parent, whose top-left corner is (-300, 400), a child
        // corner at (-295, 393) gives (5, 7).
        var p = child.Parent!.Rect;
        var r = child.Rect;
        var tl = child.LocalPosition + new Vector2(r.XMin, r.YMax);
        return new Vector2(tl.X - p.XMin, p.YMax - tl.Y);
    }

    /// <summary>
    /// Builds a two-column grid with a left padding of 5 and a top padding of 7. The children start
    /// at 10 x 10, so a 100 x 50 child proves that the cell size was applied.
    /// </summary>
    static (GameObject Grid, GridLayoutGroup Layout) MakeGrid(int children)
    {
        var grid = Box(Canvas(), "Grid", new Vector2(600, 800), target: false);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(10, 20);
        layout.Padding = new RectOffset(5, 0, 7, 0);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 2;
        for (int i = 0; i < children; i++) Box(grid, "Cell" + i, new Vector2(10, 10));
        return (grid, layout);
    }

    /// <summary>
    /// The array holds a column and row pair for each child. Five children in two columns need
    /// three rows, so from the lower left child 0 sits in row 2 and the last one alone in row 0. On
    /// the vertical axis the first column takes three children before the second begins.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, new[] { 0, 0, 1, 0, 0, 1, 1, 1, 0, 2 })]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, new[] { 1, 0, 0, 0, 1, 1, 0, 1, 1, 2 })]
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, new[] { 0, 2, 1, 2, 0, 1, 1, 1, 0, 0 })]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, new[] { 0, 0, 0, 1, 0, 2, 1, 0, 1, 1 })]
    public void GridCellsFollowTheStartCornerAndAxis(GridCorner corner, GridAxis axis, int[] cells)
    {
        using var host = new HeadlessHost();
        var (grid, layout) = MakeGrid(5);
        layout.StartCorner = corner;
        layout.StartAxis = axis;
        layout.Rebuild();
        for (int i = 0; i < 5; i++)
        {
            int col = cells[i * 2], row = cells[i * 2 + 1];
            var child = grid.Transform.GetChild(i);
            // One column step is 100 + 10 and one row step is 50 + 20. Child 4 from the upper
            // left, at column 0 and row 2, lands on (5, 147).
            Assert.Equal(new Vector2(5 + col * 110, 7 + row * 70), Offset(child));
            Assert.Equal(new Vector2(100, 50), child.Rect.Size);
        }
        Assert.Equal(5 + 2 * 100 + 10, layout.PreferredWidth);
        Assert.Equal(7 + 3 * 50 + 2 * 20, layout.PreferredHeight);
    }

    [Fact]
    public void SettingsChangedAtRunTimeApplyOnTheNextFrameOrAtOnceOnRebuild()
    {
        using var host = new HeadlessHost();
        var (grid, layout) = MakeGrid(4);
        host.Step();
        // With two columns, child 2 starts the second row.
        Assert.Equal(new Vector2(5, 7 + 70), Offset(grid.Transform.GetChild(2)));
        // Four columns put child 2 in the first row at column 2, and the step becomes 120 + 10, so
        // X is 265. Rebuild must show this without a frame.
        layout.ConstraintCount = 4;
        layout.CellSize = new Vector2(120, 40);
        layout.Rebuild();
        Assert.Equal(new Vector2(5 + 2 * 130, 7), Offset(grid.Transform.GetChild(2)));
        // No rebuild this time: the setter alone must cause a layout on the next step, moving
        // child 2 to X = 245.
        layout.Spacing = Vector2.Zero;
        host.Step();
        Assert.Equal(new Vector2(5 + 2 * 120, 7), Offset(grid.Transform.GetChild(2)));
    }

    [Fact]
    public void AVerticalListGrowsItsContentToFitItsRows()
    {
        using var host = new HeadlessHost();
        var content = Box(Canvas(), "Content", new Vector2(500, 100), target: false);
        // A top pivot keeps the upper edge in place, so the content grows downwards.
        content.Transform.Pivot = new Vector2(0.5f, 1);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(10, 10, 20, 30);
        layout.Spacing = 10;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        float[] heights = { 100, 200, 50 };
        foreach (var h in heights) Box(content, "Row", new Vector2(10, h));
        LayoutRebuilder.ForceRebuildLayoutImmediate(content.Transform);

        // Padding 20 and 30, rows totalling 350 and two gaps of 10 make 420.
        Assert.Equal(20 + 350 + 20 + 30, content.Transform.Rect.Height, 2);
        Assert.Equal(new Vector2(10, 20), Offset(content.Transform.GetChild(0)));
        Assert.Equal(new Vector2(10, 20 + 100 + 10), Offset(content.Transform.GetChild(1)));
        Assert.Equal(new Vector2(10, 20 + 310 + 10), Offset(content.Transform.GetChild(2)));
        // Rows start 10 wide and are stretched to 500 less 10 of padding on each side.
        Assert.Equal(480f, content.Transform.GetChild(2).Rect.Width, 2);

        // A hidden row takes no room.
        content.Transform.GetChild(1).GameObject.SetActive(false);
        host.Step();
        // Rows of 100 and 50 remain with one gap: 210 in all.
        Assert.Equal(20 + 150 + 10 + 30, content.Transform.Rect.Height, 2);
    }

    /// <summary>Three 100 x 50 children in a group of each kind, the middle one hidden: where the others go.</summary>
    public static TheoryData<string, Vector2[]> HiddenChildren => new()
    {
        { "vertical", [new(0, 0), new(0, 60)] },
        { "horizontal", [new(0, 0), new(110, 0)] },
        { "grid", [new(0, 0), new(110, 0)] },
    };

    [Theory]
    [MemberData(nameof(HiddenChildren))]
    public void AHiddenChildTakesNoRoomAndGetsItBackWhenShown(string kind, Vector2[] closedUp)
    {
        using var host = new HeadlessHost();
        var group = Box(Canvas(), "Group", new Vector2(600, 400), target: false);
        group.Transform.Pivot = new Vector2(0.5f, 1);
        LayoutGroup layout = kind switch
        {
            "vertical" => group.AddComponent<VerticalLayoutGroup>(),
            "horizontal" => group.AddComponent<HorizontalLayoutGroup>(),
            _ => group.AddComponent<GridLayoutGroup>(),
        };
        if (layout is LinearLayoutGroup linear) linear.Spacing = 10;
        // A single-row grid closes up just like the horizontal group, hence the equal expected
        // offsets.
        if (layout is GridLayoutGroup grid)
        {
            grid.CellSize = new Vector2(100, 50);
            grid.Spacing = new Vector2(10, 10);
            grid.Constraint = GridConstraint.FixedRowCount;
            grid.ConstraintCount = 1;
        }
        var fitter = group.AddComponent<ContentSizeFitter>();
        // Fitting both axes makes the group's own size show how many children were counted.
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        var children = Enumerable.Range(0, 3).Select(i => Box(group, "Child" + i, new Vector2(100, 50))).ToArray();
        host.Step();
        var shownSize = group.Transform.Rect.Size;

        children[1].SetActive(false);
        host.Step();
        Assert.Equal(closedUp[0], Offset(children[0].Transform));
        Assert.Equal(closedUp[1], Offset(children[2].Transform));
        // the group shrinks by the hidden child and one spacing
        var step = kind == "vertical" ? new Vector2(0, 60) : new Vector2(110, 0);
        // The vertical group goes from 170 to 110 high; the other two go from 320 to 210 wide.
        Assert.Equal(shownSize - step, group.Transform.Rect.Size);

        children[1].SetActive(true);
        host.Step();
        Assert.Equal(shownSize, group.Transform.Rect.Size);
        // The middle child takes back the second slot, which the third child held while it was
        // hidden.
        Assert.Equal(closedUp[1], Offset(children[1].Transform));
    }
}

/// <summary>
/// Checks that layout work stays limited to what changed: a change runs the groups above it, and a
/// settled frame runs none and allocates nothing.
/// </summary>
[Collection("Engine")]
public class UILayoutDirtyTests
{
    /// <summary>
    /// A group takes its children's preferred heights and fits its own height to their sum, so a
    /// change in a leaf travels up through each enclosing group.
    /// </summary>
    static GameObject Group(GameObject parent, string name, Vector2 size)
    {
        var go = Box(parent, name, size, target: false);
        go.Transform.Pivot = new Vector2(0.5f, 1);
        var layout = go.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildControlHeight = true;
        go.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return go;
    }

    /// <summary>
    /// The preferred height wins over the size given to Box, because the groups control their
    /// children's height.
    /// </summary>
    static void Height(GameObject go, float h) => go.AddComponent<LayoutElement>().PreferredHeight = h;

    [Fact]
    public void AChangeRelaysOutItsAncestorsOnlyAndASteadyFrameRelaysOutNothing()
    {
        using var host = new HeadlessHost();
        var outer = Group(Canvas(), "Outer", new Vector2(500, 10));
        var middle = Group(outer, "Middle", new Vector2(400, 10));
        var leaf = Box(middle, "Leaf", new Vector2(100, 10));
        Height(leaf, 100);
        Height(Box(middle, "Other", new Vector2(100, 10)), 50);
        var aside = Group(outer, "Aside", new Vector2(400, 10));
        var asideChild = Box(aside, "AsideChild", new Vector2(100, 10));
        Height(asideChild, 30);
        // Lets the nested groups settle before anything is measured.
        for (int i = 0; i < 3; i++) host.Step();
        Assert.Equal(100 + 10 + 50, middle.Transform.Rect.Height, 2);
        Assert.Equal(160 + 10 + 30, outer.Transform.Rect.Height, 2);

        // steady: nothing is laid out, and a frame allocates nothing for layout
        host.Step();
        Assert.Equal(0, LayoutRebuilder.LastFrameRuns);

        // a mark left by hand on a group that is not an ancestor shows whether it ran again
        var moved = new Vector2(123, -45);
        // A run of Aside's layout would overwrite this position. Setting it must not cause such a
        // run itself.
        asideChild.Transform.AnchoredPosition = moved;

        leaf.GetComponent<LayoutElement>()!.PreferredHeight = 200;
        host.Step();
        // Middle grows from 160 to 260 and Outer from 200 to 300. Aside is moved down by Outer,
        // yet its own children keep their places.
        Assert.Equal(200 + 10 + 50, middle.Transform.Rect.Height, 2);
        Assert.Equal(260 + 10 + 30, outer.Transform.Rect.Height, 2);
        Assert.Equal(moved, asideChild.Transform.AnchoredPosition);
        host.Step();
        Assert.Equal(0, LayoutRebuilder.LastFrameRuns);

        // a text's new value reaches its group as a change of its preferred size
        var label = UiKitLabel(aside, "Label");
        // Lays out the new one-line label first, so that the later growth comes from the two added
        // lines alone.
        host.Step();
        float before = aside.Transform.Rect.Height;
        label.Value = "one\ntwo\nthree";
        host.Step();
        Assert.True(aside.Transform.Rect.Height > before);
        Assert.NotEqual(moved, asideChild.Transform.AnchoredPosition); // its group ran this time
    }

    static Text UiKitLabel(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Transform);
        var text = go.AddComponent<Text>();
        text.Value = "one";
        return text;
    }

    /// <summary>
    /// Frames are stepped on this thread, so the per-thread counter covers the whole step, not just
    /// layout. An allocation there by other per-frame code fails the test too.
    /// </summary>
    [Fact]
    public void ASteadyFrameOfAFilledListAllocatesNothing()
    {
        using var host = new HeadlessHost();
        var list = Group(Canvas(), "List", new Vector2(500, 10));
        for (int i = 0; i < 50; i++)
        {
            var row = Box(list, "Row" + i, new Vector2(400, 10));
            Height(row, 40);
            UiKitLabel(row, "Label").Value = "row " + i;
        }
        // Warm-up frames take the first layout and other one-time allocations out of the
        // measurement.
        for (int i = 0; i < 5; i++) host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
