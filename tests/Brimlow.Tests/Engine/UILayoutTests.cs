/*
 * Checks where the grid and vertical layout groups place their children, and how large a fitted
 * container becomes. Positions are compared through Offset, which measures from the parent's
 * top-left corner, so the expected values are plain sums of padding, cell sizes and spacing.
 * Layout runs either at once, through Rebuild or ForceRebuildLayoutImmediate, or on the next host
 * step, and both ways are tested.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using static Brimlow.Tests.EngineTests.UITestKit;

namespace Brimlow.Tests.EngineTests;

[Collection("Engine")]
public class UILayoutTests
{
    /// <summary>A child's top-left corner measured from its parent's top-left corner (down is positive).</summary>
    static Vector2 Offset(RectTransform child)
    {
        // Rect is relative to the object's own pivot and has Y pointing up, so the child's corner
        // is first moved into the parent's space by LocalPosition. Y is then subtracted from the
        // parent's top edge, which turns it to point down.
        var p = child.Parent!.Rect;
        var r = child.Rect;
        var tl = child.LocalPosition + new Vector2(r.XMin, r.YMax);
        return new Vector2(tl.X - p.XMin, p.YMax - tl.Y);
    }

    /// <summary>
    /// Makes a two-column grid with 5 units of padding on the left and 7 at the top. The children
    /// start at 10 by 10, so a later size of 100 by 50 must come from the layout.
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
    /// The array holds a column and row pair for each of the five children. The start corner
    /// changes which cell a child gets but not where the block lies: with UpperRight, child 0 takes
    /// column 1 at x = 5 + 110 = 115, although the grid is 600 wide. With the vertical axis, five
    /// children in two columns need three rows, so the first column takes three and the second two.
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
        // Child 2 is watched because it wraps to the second row with two columns and moves up to
        // the first row with four.
        Assert.Equal(new Vector2(5, 7 + 70), Offset(grid.Transform.GetChild(2)));
        layout.ConstraintCount = 4;
        layout.CellSize = new Vector2(120, 40);
        layout.Rebuild();
        Assert.Equal(new Vector2(5 + 2 * 130, 7), Offset(grid.Transform.GetChild(2)));
        layout.Spacing = Vector2.Zero;
        // No Rebuild is called here, so the step alone has to notice the new spacing.
        host.Step();
        Assert.Equal(new Vector2(5 + 2 * 120, 7), Offset(grid.Transform.GetChild(2)));
    }

    [Fact]
    public void AVerticalListGrowsItsContentToFitItsRows()
    {
        using var host = new HeadlessHost();
        var content = Box(Canvas(), "Content", new Vector2(500, 100), target: false);
        // With the pivot at the top, the top edge stays in place while the fitter changes the
        // height.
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

        // The rows add up to 350, the two gaps to 20 and the padding to 50, so the height is 420.
        // The width stays at 500, which leaves the rows 480 between the side paddings.
        Assert.Equal(20 + 350 + 20 + 30, content.Transform.Rect.Height, 2);
        Assert.Equal(new Vector2(10, 20), Offset(content.Transform.GetChild(0)));
        Assert.Equal(new Vector2(10, 20 + 100 + 10), Offset(content.Transform.GetChild(1)));
        Assert.Equal(new Vector2(10, 20 + 310 + 10), Offset(content.Transform.GetChild(2)));
        Assert.Equal(480f, content.Transform.GetChild(2).Rect.Width, 2);

        // A hidden row takes no room.
        content.Transform.GetChild(1).GameObject.SetActive(false);
        host.Step();
        // Hiding the 200-unit row removes one gap as well, so 150 + 10 + 50 gives 210.
        Assert.Equal(20 + 150 + 10 + 30, content.Transform.Rect.Height, 2);
    }
}
