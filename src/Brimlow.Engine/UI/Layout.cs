/*
 * Sizes and positions UI rectangles from padding, spacing, alignment and preferred sizes. Groups
 * and fitters join LayoutRebuilder while enabled, and it calls their ApplyLayout once a frame or
 * on a forced rebuild, parents first, so a child reads a parent size that is already settled.
 * Groups pick their children with LayoutUtility.Ignored, and linear groups ask GetPreferred for
 * the sizes they control, which can recurse into nested groups. Results are written through
 * LayoutUtility.Place, which takes over a child's anchors, size and position. The preferred-size
 * getters only read, while ApplyLayout writes.
 */
using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>Something with a preferred size that layout groups and size fitters ask for.</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}

/// <summary>Something that places or sizes rectangles once a frame (or on an immediate rebuild).</summary>
public interface ILayoutController
{
    void ApplyLayout();
}

/// <summary>
/// A reference type: groups given the same instance share it, and edits to its fields are picked up
/// at the next layout pass.
/// </summary>
public sealed class RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Overrides what layout groups read of an object.</summary>
public sealed class LayoutElement : MonoBehaviour
{
    /// <summary>Negative: not set.</summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    /// <summary>
    /// A floor applied after the preferred size is found, so it can raise the result but not lower
    /// it. Negative means not set.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    /// <summary>
    /// Takes the object out of its parent group altogether: it is neither placed nor counted in the
    /// group's preferred size.
    /// </summary>
    public bool IgnoreLayout { get; set; }
}

public static class LayoutUtility
{
    public static float GetPreferredWidth(RectTransform rt) => GetPreferred(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferred(rt, 1);

    /// <summary>
    /// Tries an enabled LayoutElement's preferred value, then the largest value from the enabled
    /// ILayoutElement components, then the current rectangle. The minimum is applied last: a text
    /// that reports 80 under a MinWidth of 100 gives 100.
    /// </summary>
    public static float GetPreferred(RectTransform rt, int axis)
    {
        var go = rt.GameObject;
        float result = -1;
        var le = go.GetComponent<LayoutElement>();
        if (le is { Enabled: true })
        {
            float p = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            // Zero counts as set, so a LayoutElement can force a preferred size of 0.
            if (p >= 0) result = p;
        }
        if (result < 0)
        {
            foreach (var c in go.Components)
            {
                if (c is ILayoutElement e && c is MonoBehaviour { Enabled: true })
                {
                    result = Math.Max(result, axis == 0 ? e.PreferredWidth : e.PreferredHeight);
                }
            }
        }
        // Reached only when nothing gave a size of zero or more; a component that reports 0 keeps
        // its 0.
        if (result < 0) result = axis == 0 ? rt.Rect.Width : rt.Rect.Height;
        if (le is { Enabled: true })
        {
            float min = axis == 0 ? le.MinWidth : le.MinHeight;
            if (min >= 0) result = Math.Max(result, min);
        }
        return result;
    }

    /// <summary>
    /// Tests the object's own active flag, so an inactive child takes up no room. IgnoreLayout
    /// counts only while its LayoutElement is enabled.
    /// </summary>
    internal static bool Ignored(RectTransform rt) =>
        !rt.GameObject.ActiveSelf || rt.GameObject.IsDestroyed || rt.GameObject.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true };

    /// <summary>Anchors a child at its parent's upper-left corner and places its top-left corner at an offset (down is positive).</summary>
    internal static void Place(RectTransform child, float left, float top, float width, float height)
    {
        // Both anchors sit on one point, which makes SizeDelta the actual size instead of an
        // amount added to the parent's.
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft) child.AnchorMin = topLeft;
        if (child.AnchorMax != topLeft) child.AnchorMax = topLeft;
        var size = new Vector2(width, height);
        if (child.SizeDelta != size) child.SizeDelta = size;
        var pivot = child.Pivot;
        // The position is that of the pivot, and y grows upwards, hence the minus sign. Left 10,
        // top 20, size 100 by 40 and a centred pivot give (60, -40).
        var pos = new Vector2(left + pivot.X * width, -(top + (1 - pivot.Y) * height));
        // Moves of 0.001 units or less are skipped, so rounding noise does not rewrite the
        // position each frame.
        if (Vector2.DistanceSquared(child.AnchoredPosition, pos) > 1e-6f) child.AnchoredPosition = pos;
    }
}

/// <summary>Runs the layout controllers once a frame after behaviours have updated, parents before children.</summary>
public static class LayoutRebuilder
{
    static readonly List<MonoBehaviour> Controllers = new();
    /// <summary>
    /// A buffer reused by each Run. Because it is shared, an ApplyLayout must not start another
    /// rebuild: that would change the list while it is being walked.
    /// </summary>
    static readonly List<(int Depth, int Order, MonoBehaviour C)> Sorted = new();

    static LayoutRebuilder() => FrameHooks.Reset += () => Controllers.Clear();

    internal static void Add(MonoBehaviour c)
    {
        FrameHooks.Late(RunAll);
        // Keeps a controller from being listed, and so run, twice in a pass.
        if (!Controllers.Contains(c)) Controllers.Add(c);
    }

    internal static void Remove(MonoBehaviour c) => Controllers.Remove(c);

    /// <summary>
    /// Counts ancestors, so a root has depth 0. Run doubles this to leave room for two steps per
    /// level: at depth 2 a fitter gets key 4 and a group 5, both ahead of a child's fitter at 6.
    /// </summary>
    static int Depth(RectTransform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    static void Run(IEnumerable<MonoBehaviour> controllers)
    {
        Sorted.Clear();
        int i = 0;
        foreach (var c in controllers)
        {
            // Checked while collecting only, so a controller disabled by an earlier one in the
            // same pass still runs.
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            // On one object the size fitter runs before the group that fills it.
            Sorted.Add((Depth(c.Transform) * 2 + (c is ContentSizeFitter ? 0 : 1), i++, c));
        }
        // List.Sort is not stable, so the running number breaks ties and keeps controllers with
        // equal keys in the order they came in.
        Sorted.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
        foreach (var (_, _, c) in Sorted)
        {
            // Caught per controller, so one failing layout is logged and the others still run.
            try { ((ILayoutController)c).ApplyLayout(); }
            catch (Exception e) { Log.Exception(e, $"layout of {c.GameObject.Name}"); }
        }
        // Drops the references so the static list does not keep behaviours alive between passes.
        Sorted.Clear();
    }

    /// <summary>
    /// Works on a snapshot: a controller that registers during the pass waits for the next one.
    /// </summary>
    static void RunAll() => Run(Controllers.ToArray());

    /// <summary>Lays out an object's subtree now (groups and fitters under it, parents first).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        // Searches the subtree instead of the registered list, so the cost depends on that subtree
        // alone.
        var list = new List<MonoBehaviour>();
        foreach (var c in root.GameObject.GetComponentsInChildren<MonoBehaviour>())
            if (c is ILayoutController) list.Add(c);
        Run(list);
    }
}

public abstract class LayoutGroup : MonoBehaviour, ILayoutController, ILayoutElement
{
    public RectOffset Padding { get; set; } = new();
    public RectOffset padding { get => Padding; set => Padding = value; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    protected override void OnEnable() => LayoutRebuilder.Add(this);
    protected override void OnDisable() => LayoutRebuilder.Remove(this);

    /// <summary>Lays out this group's subtree at once.</summary>
    public void Rebuild() => LayoutRebuilder.ForceRebuildLayoutImmediate(Transform);

    /// <summary>
    /// Used for both placing and measuring, so a group's preferred size covers the same children it
    /// lays out, in sibling order.
    /// </summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in Transform.Children) if (!LayoutUtility.Ignored(c)) list.Add(c);
        return list;
    }

    /// <summary>
    /// Share of the spare space put before the content: 0, 0.5 or 1. Relies on TextAnchor being
    /// numbered row by row, three to a row: value 5 gives AlignX 1 (right) and, through integer
    /// division, AlignY 0.5 (middle).
    /// </summary>
    protected float AlignX => (int)ChildAlignment % 3 * 0.5f;
    protected float AlignY => (int)ChildAlignment / 3 * 0.5f;

    public abstract void ApplyLayout();
    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }
}

/// <summary>Stacks children along one axis with padding and spacing.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The stacking axis: 0 stacks left to right, 1 top to bottom.
    /// </summary>
    readonly int _axis;
    protected LinearLayoutGroup(int axis) => _axis = axis;

    public float Spacing { get; set; }
    public float spacing { get => Spacing; set => Spacing = value; }
    /// <summary>Whether the group sets its children's widths/heights (to their preferred size, or to fill when expanding).</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    /// <summary>With control on, children across the stacking axis fill the group.</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>
    /// An uncontrolled child keeps its current size. A controlled one fills the inner size only
    /// across the stacking axis; along it, the expand flag has no effect and the preferred size is
    /// used. In a vertical group 200 wide inside, a child that prefers 120 gets 200 with width
    /// expansion and 120 without.
    /// </summary>
    float Size(RectTransform c, int axis, float inner)
    {
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        if (!control) return axis == 0 ? c.Rect.Width : c.Rect.Height;
        if (expand && axis != _axis) return inner;
        return LayoutUtility.GetPreferred(c, axis);
    }

    public override void ApplyLayout()
    {
        var own = Transform.Rect;
        float innerW = own.Width - Padding.Horizontal, innerH = own.Height - Padding.Vertical;
        var children = LayoutChildren();
        var sizes = new Vector2[children.Count];
        float total = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // Across first: a wrapped text's height depends on the width it is given.
            if (_axis == 1)
            {
                float w = Size(c, 0, innerW);
                // Written to the child at once, with its old height, so the height query on the
                // next line already sees the new width.
                if (ChildControlWidth) c.SetSize(new Vector2(w, c.Rect.Height));
                sizes[i] = new Vector2(w, Size(c, 1, innerH));
            }
            else
            {
                float h = Size(c, 1, innerH);
                // The same step for a row: the height is settled before the width is asked for.
                if (ChildControlHeight) c.SetSize(new Vector2(c.Rect.Width, h));
                sizes[i] = new Vector2(Size(c, 0, innerW), h);
            }
            total += _axis == 0 ? sizes[i].X : sizes[i].Y;
        }
        // One gap fewer than there are children; the Max keeps an empty group from counting -1
        // gaps.
        total += Math.Max(0, children.Count - 1) * Spacing;
        // Spare space is shared out by alignment. With 300 inside, 200 used, left padding 10 and
        // centring, the first child starts at 60. When the children do not fit, the Max makes them
        // start at the padding and run past the far edge.
        float along = _axis == 0
            ? Padding.Left + Math.Max(0, innerW - total) * AlignX
            : Padding.Top + Math.Max(0, innerH - total) * AlignY;
        for (int i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            if (_axis == 0)
            {
                // Not limited to zero, unlike the stacking axis: a centred child 60 high in 40 of
                // space starts 10 above the padding line and overhangs both sides equally.
                float top = Padding.Top + (innerH - s.Y) * AlignY;
                LayoutUtility.Place(children[i], along, top, s.X, s.Y);
                along += s.X + Spacing;
            }
            else
            {
                float left = Padding.Left + (innerW - s.X) * AlignX;
                LayoutUtility.Place(children[i], left, along, s.X, s.Y);
                along += s.Y + Spacing;
            }
        }
    }

    /// <summary>
    /// Adds sizes and gaps along the stacking axis and takes the largest child across it. A
    /// vertical group with heights 20 and 30, spacing 5 and vertical padding 8 prefers a height of
    /// 63. An empty group prefers just its padding.
    /// </summary>
    float Preferred(int axis)
    {
        var children = LayoutChildren();
        float sum = 0, max = 0;
        foreach (var c in children)
        {
            bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
            float v = control ? LayoutUtility.GetPreferred(c, axis) : axis == 0 ? c.Rect.Width : c.Rect.Height;
            sum += v;
            max = Math.Max(max, v);
        }
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        return axis == _axis ? pad + sum + Math.Max(0, children.Count - 1) * Spacing : pad + max;
    }

    public override float PreferredWidth => Preferred(0);
    public override float PreferredHeight => Preferred(1);
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() : base(1) { }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() : base(0) { }
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in equal cells, row by row (or column by column) from a chosen corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Columns or rows, depending on Constraint, and unused when Flexible. The setter keeps it at 1
    /// or more because Grid divides by it.
    /// </summary>
    int _count = 2;
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 cellSize { get => CellSize; set => CellSize = value; }
    public Vector2 Spacing { get; set; }
    public Vector2 spacing { get => Spacing; set => Spacing = value; }
    public GridCorner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get => _count; set => _count = Math.Max(1, value); }
    public int constraintCount { get => ConstraintCount; set => ConstraintCount = value; }

    /// <summary>Columns and rows for a number of cells.</summary>
    public (int Columns, int Rows) Grid(int n)
    {
        // An empty grid has no columns or rows, so callers must not divide by this result.
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                // Integer division rounded up, so a partly filled last row counts: 7 cells in 3
                // columns need (7 + 2) / 3 = 3 rows.
                cols = _count; rows = (n + cols - 1) / cols; break;
            case GridConstraint.FixedRowCount:
                rows = _count; cols = (n + rows - 1) / rows; break;
            default:
                float inner = Transform.Rect.Width - Padding.Horizontal;
                // n columns have only n - 1 gaps, so one spacing is added to the width before
                // dividing. Cells of 100 with spacing 10 in 320 give 330 / 110 = 3 columns. The
                // 0.001 keeps an exact fit from losing a column to rounding, and the Max leaves
                // one column when even a single cell is too wide.
                cols = Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                rows = (n + cols - 1) / cols;
                break;
        }
        return (cols, rows);
    }

    /// <summary>The cell (column, row from the top-left) of the i-th of n children.</summary>
    public (int Column, int Row) CellOf(int i, int n)
    {
        // Needs n above 0 and i from 0 to n - 1, since the steps below divide by the grid's
        // columns or rows.
        var (cols, rows) = Grid(n);
        int col, row;
        if (StartAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
        else { row = i % rows; col = i / rows; }
        // Counts the columns actually occupied, which can be fewer than the grid has. Four
        // children with 3 fixed columns give 2 rows, so filling downwards uses just 2 columns.
        int usedCols = StartAxis == GridAxis.Horizontal ? Math.Min(cols, n) : (n + rows - 1) / rows;
        int usedRows = StartAxis == GridAxis.Horizontal ? (n + cols - 1) / cols : Math.Min(rows, n);
        // Mirrors within the occupied cells, so the first child lands on the chosen corner of the
        // block: 3 children in a row of 4 columns, starting upper right, put child 0 in column 2.
        if (StartCorner is GridCorner.UpperRight or GridCorner.LowerRight) col = usedCols - 1 - col;
        if (StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight) row = usedRows - 1 - row;
        return (col, row);
    }

    public override void ApplyLayout()
    {
        var children = LayoutChildren();
        int n = children.Count;
        // Also guards the divisions below, as Grid returns zeros for an empty group.
        if (n == 0) return;
        var own = Transform.Rect;
        var (cols, rows) = Grid(n);
        // Must match the same sums in CellOf: this sizes the block for alignment, while CellOf
        // mirrors inside it.
        int usedCols = StartAxis == GridAxis.Horizontal ? Math.Min(cols, n) : (n + rows - 1) / rows;
        int usedRows = StartAxis == GridAxis.Horizontal ? (n + cols - 1) / cols : Math.Min(rows, n);
        float needW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        float needH = usedRows * CellSize.Y + (usedRows - 1) * Spacing.Y;
        // The whole block is aligned as one. If it is larger than the space, the spare is negative
        // and a centred block overhangs both sides.
        float startX = Padding.Left + (own.Width - Padding.Horizontal - needW) * AlignX;
        float startY = Padding.Top + (own.Height - Padding.Vertical - needH) * AlignY;
        for (int i = 0; i < n; i++)
        {
            var (col, row) = CellOf(i, n);
            // Each child is given the cell size; its own preferred size is not consulted.
            LayoutUtility.Place(children[i], startX + col * (CellSize.X + Spacing.X), startY + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }

    public override float PreferredWidth
    {
        get
        {
            int n = LayoutChildren().Count;
            // A flexible grid works from its current width: the columns that fit, but no more than
            // there are children. With room for 5 and 3 children, cells of 100 and spacing 10 it
            // prefers 320 plus padding. An empty flexible grid still counts one column.
            int cols = Constraint == GridConstraint.Flexible ? Math.Max(1, Math.Min(n, Grid(n).Columns)) : Grid(Math.Max(1, n)).Columns;
            // A fixed column count reserves all its columns, even when there are fewer children.
            if (Constraint == GridConstraint.FixedColumnCount) cols = _count;
            return Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            int n = LayoutChildren().Count;
            // An empty grid prefers only its vertical padding. For a flexible grid the row count
            // depends on the current width.
            int rows = n == 0 ? 0 : Grid(n).Rows;
            return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rectangle to its preferred size (of its layout group or text) along the chosen axes.</summary>
public sealed class ContentSizeFitter : MonoBehaviour, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected override void OnEnable() => LayoutRebuilder.Add(this);
    protected override void OnDisable() => LayoutRebuilder.Remove(this);

    /// <summary>
    /// Works out both axes from the current state before the single SetSize call. An unconstrained
    /// axis keeps its size, and differences of 0.001 units or less are not written.
    /// </summary>
    public void ApplyLayout()
    {
        var size = Transform.Rect.Size;
        var target = size;
        if (HorizontalFit == FitMode.PreferredSize) target.X = Preferred(0);
        if (VerticalFit == FitMode.PreferredSize) target.Y = Preferred(1);
        if (Vector2.DistanceSquared(target, size) > 1e-6f) Transform.SetSize(target);
    }

    /// <summary>
    /// Unlike LayoutUtility.GetPreferred, this does not consult LayoutElement or fall back to the
    /// current rectangle. With no enabled ILayoutElement on the object the result is 0, so a fitted
    /// axis shrinks to nothing.
    /// </summary>
    float Preferred(int axis)
    {
        float result = 0;
        foreach (var c in GameObject.Components)
            if (c is ILayoutElement e && c is MonoBehaviour { Enabled: true })
                result = Math.Max(result, axis == 0 ? e.PreferredWidth : e.PreferredHeight);
        return result;
    }
}
