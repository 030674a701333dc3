using System.Numerics;

namespace Brimlow.Engine;

/// <summary>An axis-aligned rectangle (x, y = the lower-left corner; y grows upward as in canvas space).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public Rect Intersect(Rect o)
    {
        float x0 = Math.Max(XMin, o.XMin), y0 = Math.Max(YMin, o.YMin);
        float x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }

    /// <summary>The bounding box of this rectangle carried by a transform (into canvas space, say).</summary>
    public Rect Transformed(in Matrix3x2 m) => Bounds(m, XMin, YMin, XMax, YMax);

    /// <summary>The bounding box of the rectangle from (xMin, yMin) to (xMax, yMax) carried by a transform.</summary>
    public static Rect Bounds(in Matrix3x2 m, float xMin, float yMin, float xMax, float yMax)
    {
        var a = Vector2.Transform(new Vector2(xMin, yMin), m);
        var b = Vector2.Transform(new Vector2(xMin, yMax), m);
        var c = Vector2.Transform(new Vector2(xMax, yMax), m);
        var d = Vector2.Transform(new Vector2(xMax, yMin), m);
        return MinMax(
            Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)),
            Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X)), Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y)));
    }
}

/// <summary>
/// The root canvas: the window scaled from one portrait reference resolution. Canvas units match the
/// reference on the tighter axis, and the other axis grows so the canvas fills the window.
/// </summary>
public static class Canvas
{
    public static Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Screen pixels per canvas unit.</summary>
    public static float ScaleFactor => ScaleFor(Screen.Width, Screen.Height);

    public static float ScaleFor(int width, int height) =>
        Math.Max(1e-6f, Math.Min(width / ReferenceResolution.X, height / ReferenceResolution.Y));

    /// <summary>The canvas size in canvas units.</summary>
    public static Vector2 Size => new(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    /// <summary>Canvas point (y up) to screen pixels (y up, origin lower-left, like touch positions).</summary>
    public static Vector2 CanvasToScreen(Vector2 p) => p * ScaleFactor;

    public static Vector2 ScreenToCanvas(Vector2 p) => p / ScaleFactor;
}

/// <summary>
/// Position, size and anchoring of an object inside its parent's rectangle (the canvas for roots), with the
/// usual anchor/pivot/offset model: size = (anchorMax − anchorMin) × parent size + sizeDelta.
/// </summary>
public sealed class RectTransform : Component
{
    static int _version;   // bumped by every change anywhere: world matrices are cached against it
    readonly List<RectTransform> _children = new();
    RectTransform? _parent;
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _scale = Vector2.One;
    float _rotation; // degrees, counter-clockwise
    int _cachedVersion = -1;
    Matrix3x2 _world;
    Rect _rect;

    public RectTransform? Parent => _parent;
    public RectTransform? parent => _parent;
    public IReadOnlyList<RectTransform> Children => _children;
    public int ChildCount => _children.Count;
    public RectTransform GetChild(int i) => _children[i];

    internal static void Touch() => _version++;

    // Size and anchors tell the layout; position, scale and rotation do not (a group places its children itself).
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; _version++; SizeChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; _version++; SizeChanged(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; _version++; SizeChanged(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition == value) return; _anchoredPosition = value; _version++; } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; _version++; SizeChanged(); } }
    public Vector2 LocalScale { get => _scale; set { if (_scale == value) return; _scale = value; _version++; } }
    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _rotation; set { if (_rotation == value) return; _rotation = value; _version++; } }

    void SizeChanged() => UI.LayoutRebuilder.SizeChanged(this);

    /// <summary>Offsets of the lower-left and upper-right corners from their anchors.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            _version++;
            SizeChanged();
        }
    }

    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            _version++;
            SizeChanged();
        }
    }

    /// <summary>Stretches to fill the parent, with optional insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _pivot = new(0.5f);
        _sizeDelta = new(-(left + right), -(top + bottom));
        _anchoredPosition = new((left - right) / 2, (bottom - top) / 2);
        _version++;
        SizeChanged();
        return this;
    }

    /// <summary>Anchors at one point of the parent (0..1 each way) with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2? position = null, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = position ?? Vector2.Zero;
        _version++;
        SizeChanged();
        return this;
    }

    /// <summary>The parent's rectangle in its own local space (the canvas for roots).</summary>
    Rect ParentRect => _parent?.Rect ?? new Rect(0, 0, Canvas.Size.X, Canvas.Size.Y);

    /// <summary>This object's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            return (_anchorMax - _anchorMin) * p.Size + _sizeDelta;
        }
    }

    /// <summary>Sets the size along the anchors (sizeDelta such that the size becomes <paramref name="size"/>).</summary>
    public void SetSize(Vector2 size)
    {
        var p = ParentRect;
        SizeDelta = size - (_anchorMax - _anchorMin) * p.Size;
    }

    /// <summary>The rectangle in local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    /// <summary>Local space to canvas space.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    void Refresh()
    {
        if (_cachedVersion == _version) return;
        var p = ParentRect; // refreshes the parent first
        var size = (_anchorMax - _anchorMin) * p.Size + _sizeDelta;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var anchorRef = new Vector2(p.X, p.Y) + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * p.Size;
        var local = Matrix3x2.CreateScale(_scale) * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(anchorRef + _anchoredPosition);
        _world = _parent == null ? local : local * _parent.LocalToWorld;
        _cachedVersion = _version;
    }

    /// <summary>The pivot's position in canvas space.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, LocalToWorld);
        set
        {
            var current = Position;
            var delta = value - current;
            if (delta == Vector2.Zero) return;
            // Move in the parent's space so rotation and scale of ancestors are respected.
            var parentInv = _parent == null ? Matrix3x2.Identity : Invert(_parent.LocalToWorld);
            var d = Vector2.TransformNormal(delta, parentInv);
            AnchoredPosition += d;
        }
    }

    /// <summary>The pivot's position in the parent's space (for roots, canvas space).</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var p = ParentRect;
            var anchorRef = new Vector2(p.X, p.Y) + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * p.Size;
            return anchorRef + _anchoredPosition;
        }
        set
        {
            var p = ParentRect;
            var anchorRef = new Vector2(p.X, p.Y) + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * p.Size;
            AnchoredPosition = value - anchorRef;
        }
    }

    /// <summary>World scale along x and y (assumes no skew, as UI never has).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var m = LocalToWorld;
            return new(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        }
    }

    /// <summary>World rotation in degrees, counter-clockwise.</summary>
    public float WorldRotation
    {
        get
        {
            var m = LocalToWorld;
            return MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        }
    }

    /// <summary>The four corners in canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new(r.XMax, r.YMin), m);
    }

    /// <summary>Bounding box of the rectangle in canvas space.</summary>
    public Rect WorldRect => Rect.Transformed(LocalToWorld);

    /// <summary>Canvas point to this object's local space (pivot origin).</summary>
    public Vector2 WorldToLocal(Vector2 world) => Vector2.Transform(world, Invert(LocalToWorld));

    /// <summary>Screen pixels (y up) to local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => WorldToLocal(Canvas.ScreenToCanvas(screen));

    /// <summary>True when a screen point (pixels, y up) lies inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => Rect.Contains(ScreenToLocal(screen));

    static Matrix3x2 Invert(Matrix3x2 m) => Matrix3x2.Invert(m, out var inv) ? inv : Matrix3x2.Identity;

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? (GameObject.Scene?.IndexOfRoot(GameObject) ?? -1);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { GameObject.Scene?.MoveRoot(GameObject, index); _version++; return; }
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        _version++;
        UI.LayoutRebuilder.ElementChanged(this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Moves this object under a new parent (null: a root of the active scene). With
    /// <paramref name="worldPositionStays"/> false the local layout is kept as it is.
    /// </summary>
    public void SetParent(RectTransform? newParent, bool worldPositionStays = false)
    {
        if (ReferenceEquals(newParent, _parent) && (newParent != null || GameObject.Scene != null)) return;
        for (var t = newParent; t != null; t = t._parent)
            if (ReferenceEquals(t, this)) throw new InvalidOperationException("an object cannot be its own ancestor");
        Vector2 worldPos = worldPositionStays ? Position : default;
        bool wasActive = GameObject.ActiveInHierarchy;
        if (_parent != null)
        {
            _parent._children.Remove(this);
            UI.LayoutRebuilder.ElementChanged(_parent);
        }
        else GameObject.Scene?.RemoveRoot(GameObject);
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            SetSceneRecursive(GameObject, newParent.GameObject.Scene);
        }
        else SceneManager.AddRoot(GameObject);
        _version++;
        SizeChanged();
        if (worldPositionStays) Position = worldPos;
        bool nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActiveChanged(GameObject, nowActive);
    }

    public RectTransform? parentTransform => _parent;

    internal static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform._children) SetSceneRecursive(c.GameObject, scene);
    }

    internal void AttachTo(GameObject go) => Attach(go);

    internal void DetachForDestroy()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            UI.LayoutRebuilder.ElementChanged(_parent);
        }
        else GameObject.Scene?.RemoveRoot(GameObject);
        _parent = null;
        _version++;
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public RectTransform? Find(string path)
    {
        RectTransform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current == null) return null;
            RectTransform? next = null;
            foreach (var c in current._children)
                if (c.GameObject.Name == part && !c.GameObject.IsDestroyed) { next = c; break; }
            current = next;
        }
        return current;
    }

    /// <summary>Finds a descendant with the given name at any depth (depth first).</summary>
    public RectTransform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name && !c.GameObject.IsDestroyed) return c;
            if (c.FindDeep(name) is { } found) return found;
        }
        return null;
    }
}
