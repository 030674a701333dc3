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
    float _preferredWidth = -1, _preferredHeight = -1, _minWidth = -1, _minHeight = -1;
    bool _ignoreLayout;

    /// <summary>Negative: not set.</summary>
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (IsAttached) LayoutRebuilder.ElementChanged(Transform);
    }

    protected override void OnEnable() => LayoutRebuilder.ElementChanged(Transform);
    protected override void OnDisable() => LayoutRebuilder.ElementChanged(Transform);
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

/// <summary>
/// Runs the layout controllers that something changed for, once a frame after behaviours have updated, parents
/// before children. A controller is marked when its own rectangle changes size, when a child comes, goes,
/// changes size or preferred size, or when one of its own settings changes; a frame in which nothing changed
/// lays out nothing. What a pass changes (a group resizing a child that holds a group) is laid out in a
/// further pass of the same frame.
/// </summary>
public static class LayoutRebuilder
{
    // marked and waiting for the next pass, in order of marking
    static readonly List<MonoBehaviour> Dirty = new();
    static readonly List<(int Depth, int Order, MonoBehaviour C)> Sorted = new();
    static readonly Comparison<(int Depth, int Order, MonoBehaviour C)> ByDepth =
        (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);
    static readonly List<MonoBehaviour> Scratch = new();
    // a frame's passes; what is still marked after them waits for the next frame
    const int PassesPerFrame = 4;
    static System.Numerics.Vector2 _canvasSize;

    static LayoutRebuilder() => FrameHooks.Reset += () => { Dirty.Clear(); _canvasSize = default; };

    /// <summary>How many controllers ran in the last frame's passes (tests: a quiet frame runs none).</summary>
    public static int LastFrameRuns { get; private set; }

    internal static void Add(MonoBehaviour c)
    {
        FrameHooks.Late(RunAll);
        MarkDirty(c);
    }

    internal static void Remove(MonoBehaviour c)
    {
        // its parent's children changed; the controller itself is marked again when it comes back (Add)
        if (c.IsAttached && c.Transform.Parent is { } parent) ElementChanged(parent);
    }

    static void MarkDirty(MonoBehaviour c)
    {
        if (c is not ILayoutMark m || m.LayoutDirty) return;
        m.LayoutDirty = true;
        Dirty.Add(c);
    }

    /// <summary>Marks the controllers on one object; false when it has none.</summary>
    static bool MarkControllers(RectTransform rt)
    {
        bool any = false;
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutMark && comps[i] is MonoBehaviour mb && !mb.IsDestroyed)
            {
                MarkDirty(mb);
                any = true;
            }
        }
        return any;
    }

    /// <summary>
    /// What an object offers to layout changed (its preferred size, its being counted, its place among its
    /// siblings): its own controllers and every controller above it that reads it are marked.
    /// </summary>
    internal static void ElementChanged(RectTransform rt)
    {
        MarkControllers(rt);
        for (var p = rt.Parent; p != null && MarkControllers(p); p = p.Parent) { }
    }

    /// <summary>
    /// An object's own size may have changed: as <see cref="ElementChanged"/>, and the controllers below it whose
    /// rectangles stretch with it.
    /// </summary>
    internal static void SizeChanged(RectTransform rt)
    {
        ElementChanged(rt);
        MarkStretched(rt);
    }

    static void MarkStretched(RectTransform rt)
    {
        var children = rt.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.AnchorMin == c.AnchorMax) continue; // a fixed size: not touched by the parent's
            MarkControllers(c);
            MarkStretched(c);
        }
    }

    /// <summary>Every controller (the window's size changed).</summary>
    static void MarkAll()
    {
        Scratch.Clear();
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.RootObjects)
                Collect(root.Transform);
        foreach (var c in Scratch) MarkDirty(c);
        Scratch.Clear();

        static void Collect(RectTransform t)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ILayoutMark && comps[i] is MonoBehaviour mb) Scratch.Add(mb);
            for (int i = 0; i < t.Children.Count; i++) Collect(t.Children[i]);
        }
    }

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

    /// <summary>Runs one batch, parents first; each controller's mark is cleared as it runs, so a change it meets later in the batch marks it for the next.</summary>
    static int Run(List<MonoBehaviour> controllers)
    {
        Sorted.Clear();
        for (int i = 0; i < controllers.Count; i++)
        {
            var c = controllers[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled)
            {
                if (c is ILayoutMark m) m.LayoutDirty = false;
                continue;
            }
            // On one object the size fitter runs before the group that fills it.
            Sorted.Add((Depth(c.Transform) * 2 + (c is ContentSizeFitter ? 0 : 1), i, c));
        }
        Sorted.Sort(ByDepth);
        int runs = 0;
        for (int i = 0; i < Sorted.Count; i++)
        {
            var c = Sorted[i].C;
            if (c is ILayoutMark m) m.LayoutDirty = false;
            runs++;
            try { ((ILayoutController)c).ApplyLayout(); }
            catch (Exception e) { Log.Exception(e, $"layout of {c.GameObject.Name}"); }
        }
        Sorted.Clear();
        return runs;
    }

    static void RunAll()
    {
        var size = Canvas.Size;
        if (size != _canvasSize)
        {
            _canvasSize = size;
            MarkAll();
        }
        int runs = 0;
        for (int pass = 0; pass < PassesPerFrame && Dirty.Count > 0; pass++)
        {
            Scratch.Clear();
            // controllers that are not live now are dropped
            // (it marks itself again when it becomes live)
            for (int i = 0; i < Dirty.Count; i++)
            {
                var c = Dirty[i];
                var m = (ILayoutMark)c;
                if (!m.LayoutDirty) continue; // already laid out by an immediate rebuild
                if (c.IsActiveAndEnabled) Scratch.Add(c);
                else m.LayoutDirty = false;
            }
            Dirty.Clear();
            runs += Run(Scratch);
            Scratch.Clear();
        }
        LastFrameRuns = runs;
    }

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

/// <summary>The layout pass's mark on a controller.</summary>
internal interface ILayoutMark
{
    bool LayoutDirty { get; set; }
}

public abstract class LayoutGroup : MonoBehaviour, ILayoutController, ILayoutElement, ILayoutMark
{
    RectOffset _padding = new();
    TextAnchor _childAlignment = TextAnchor.UpperLeft;
    // the children laid out, gathered anew at each use into the same list
    readonly List<RectTransform> _layoutChildren = new();

    bool ILayoutMark.LayoutDirty { get; set; }

    /// <summary>Assign a new offset to change it at run time: the group notices the assignment.</summary>
    public RectOffset Padding { get => _padding; set => Set(ref _padding, value); }
    public RectOffset padding { get => Padding; set => Padding = value; }
    public TextAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    protected override void OnEnable() => LayoutRebuilder.Add(this);
    protected override void OnDisable() => LayoutRebuilder.Remove(this);

    /// <summary>Sets a field that shapes the layout; a change lays the group out again.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (IsAttached) LayoutRebuilder.ElementChanged(Transform);
    }

    /// <summary>Lays out this group's subtree at once.</summary>
    public void Rebuild() => LayoutRebuilder.ForceRebuildLayoutImmediate(Transform);

    protected List<RectTransform> LayoutChildren()
    {
        var list = _layoutChildren;
        list.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) if (!LayoutUtility.Ignored(children[i])) list.Add(children[i]);
        return list;
    }

    protected int LayoutChildCount()
    {
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) if (!LayoutUtility.Ignored(children[i])) n++;
        return n;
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
    readonly int _axis;
    float _spacing;
    bool _controlWidth, _controlHeight, _expandWidth, _expandHeight;
    readonly List<Vector2> _sizes = new();
    protected LinearLayoutGroup(int axis) => _axis = axis;

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public float spacing { get => Spacing; set => Spacing = value; }
    /// <summary>Whether the group sets its children's widths/heights (to their preferred size, or to fill when expanding).</summary>
    public bool ChildControlWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }
    public bool ChildControlHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }
    /// <summary>With control on, children across the stacking axis fill the group.</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set => Set(ref _expandWidth, value); }
    public bool ChildForceExpandHeight { get => _expandHeight; set => Set(ref _expandHeight, value); }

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
        var sizes = _sizes;
        sizes.Clear();
        float total = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            Vector2 s;
            // Across first: a wrapped text's height depends on the width it is given.
            if (_axis == 1)
            {
                float w = Size(c, 0, innerW);
                if (ChildControlWidth) SetSize(c, new Vector2(w, c.Rect.Height));
                s = new Vector2(w, Size(c, 1, innerH));
            }
            else
            {
                float h = Size(c, 1, innerH);
                if (ChildControlHeight) SetSize(c, new Vector2(c.Rect.Width, h));
                s = new Vector2(Size(c, 0, innerW), h);
            }
            sizes.Add(s);
            total += _axis == 0 ? s.X : s.Y;
        }
        total += Math.Max(0, children.Count - 1) * Spacing;
        float along = _axis == 0
            ? Padding.Left + Math.Max(0, innerW - total) * AlignX
            : Padding.Top + Math.Max(0, innerH - total) * AlignY;
        for (int i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            if (_axis == 0)
            {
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

    static void SetSize(RectTransform c, Vector2 size)
    {
        if (Vector2.DistanceSquared(c.Rect.Size, size) > 1e-6f) c.SetSize(size);
    }

    float Preferred(int axis)
    {
        var children = Transform.Children;
        float sum = 0, max = 0;
        int n = 0;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (LayoutUtility.Ignored(c)) continue;
            float v = control ? LayoutUtility.GetPreferred(c, axis) : axis == 0 ? c.Rect.Width : c.Rect.Height;
            sum += v;
            max = Math.Max(max, v);
            n++;
        }
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        return axis == _axis ? pad + sum + Math.Max(0, n - 1) * Spacing : pad + max;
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
    int _count = 2;
    Vector2 _cellSize = new(100, 100), _spacing;
    GridCorner _startCorner;
    GridAxis _startAxis;
    GridConstraint _constraint;

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 cellSize { get => CellSize; set => CellSize = value; }
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public Vector2 spacing { get => Spacing; set => Spacing = value; }
    public GridCorner StartCorner { get => _startCorner; set => Set(ref _startCorner, value); }
    public GridAxis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }
    public GridConstraint Constraint { get => _constraint; set => Set(ref _constraint, value); }
    public int ConstraintCount { get => _count; set => Set(ref _count, Math.Max(1, value)); }
    public int constraintCount { get => ConstraintCount; set => ConstraintCount = value; }
    /// <summary>Columns and rows for a number of cells.</summary>
    public (int Columns, int Rows) Grid(int n)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = _count; rows = (n + cols - 1) / cols; break;
            case GridConstraint.FixedRowCount:
                rows = _count; cols = (n + rows - 1) / rows; break;
            default:
                float inner = Transform.Rect.Width - Padding.Horizontal;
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
            int n = LayoutChildCount();
            int cols = Constraint == GridConstraint.Flexible ? Math.Max(1, Math.Min(n, Grid(n).Columns)) : Grid(Math.Max(1, n)).Columns;
            if (Constraint == GridConstraint.FixedColumnCount) cols = _count;
            return Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            int n = LayoutChildCount();
            int rows = n == 0 ? 0 : Grid(n).Rows;
            return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rectangle to its preferred size (of its layout group or text) along the chosen axes.</summary>
public sealed class ContentSizeFitter : MonoBehaviour, ILayoutController, ILayoutMark
{
    FitMode _horizontal, _vertical;
    bool ILayoutMark.LayoutDirty { get; set; }

    public FitMode HorizontalFit { get => _horizontal; set => Set(ref _horizontal, value); }
    public FitMode VerticalFit { get => _vertical; set => Set(ref _vertical, value); }

    void Set(ref FitMode field, FitMode value)
    {
        if (field == value) return;
        field = value;
        if (IsAttached) LayoutRebuilder.ElementChanged(Transform);
    }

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
