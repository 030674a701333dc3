using System.Numerics;

namespace Brimlow.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls a content rectangle inside a viewport: drag with inertia, mouse wheel, clipping to the viewport.
/// Normalised positions run 0..1 with 1 = top (vertical) and 0 = left (horizontal). The content is expected
/// to be a child of the viewport.
/// </summary>
public class ScrollRect : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 _velocity;
    bool _dragging;
    Vector2 _pointerStart, _contentStart, _prevPosition;
    Vector2? _lastNotified;

    public RectTransform? Content { get; set; }
    public RectTransform? content { get => Content; set => Content = value; }
    /// <summary>The visible area; this object's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool horizontal { get => Horizontal; set => Horizontal = value; }
    public bool vertical { get => Vertical; set => Vertical = value; }
    public MovementType MovementType { get; set; } = MovementType.Clamped;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80;
    public UIEvent<Vector2> OnValueChanged { get; } = new();
    public UIEvent<Vector2> onValueChanged => OnValueChanged;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public Vector2 velocity { get => Velocity; set => Velocity = value; }
    public bool IsDragging => _dragging;

    RectTransform View => Viewport ?? Transform;
    public float ContentHeight => Content?.Rect.Height ?? 0;
    public float ContentWidth => Content?.Rect.Width ?? 0;
    public float ViewportHeight => View.Rect.Height;
    public float ViewportWidth => View.Rect.Width;

    protected override void OnEnable() => EventSystem.Ensure();

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    Rect ContentBounds()
    {
        if (Content == null) return default;
        Span<Vector2> c = stackalloc Vector2[4];
        Content.GetWorldCorners(c);
        var view = View;
        var a = view.WorldToLocal(c[0]);
        var b = view.WorldToLocal(c[2]);
        return Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    /// <summary>How far the content must move (in viewport units) to be back inside its limits.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content == null) return Vector2.Zero;
        var view = View.Rect;
        var cb = ContentBounds();
        cb = cb with { X = cb.X + delta.X, Y = cb.Y + delta.Y };
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (cb.Width <= view.Width) offset.X = view.XMin - cb.XMin; // short content sits at the left
            else if (cb.XMin > view.XMin) offset.X = view.XMin - cb.XMin;
            else if (cb.XMax < view.XMax) offset.X = view.XMax - cb.XMax;
        }
        if (Vertical)
        {
            if (cb.Height <= view.Height) offset.Y = view.YMax - cb.YMax; // short content sits at the top
            else if (cb.YMax < view.YMax) offset.Y = view.YMax - cb.YMax;
            else if (cb.YMin > view.YMin) offset.Y = view.YMin - cb.YMin;
        }
        return offset;
    }

    /// <summary>Content position change from a viewport-space delta (the content is a child of the viewport).</summary>
    void MoveContent(Vector2 viewDelta)
    {
        if (Content == null || viewDelta == Vector2.Zero) return;
        if (!Horizontal) viewDelta.X = 0;
        if (!Vertical) viewDelta.Y = 0;
        Content.AnchoredPosition += viewDelta;
    }

    void SetContentPosition(Vector2 anchored)
    {
        if (Content == null) return;
        if (!Horizontal) anchored.X = Content.AnchoredPosition.X;
        if (!Vertical) anchored.Y = Content.AnchoredPosition.Y;
        if (anchored != Content.AnchoredPosition) Content.AnchoredPosition = anchored;
    }

    /// <summary>Brings the content back inside its limits at once.</summary>
    void ClampNow()
    {
        if (MovementType != MovementType.Clamped) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (offset != Vector2.Zero)
        {
            MoveContent(offset);
            if (offset.X != 0) _velocity.X = 0;
            if (offset.Y != 0) _velocity.Y = 0;
        }
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _pointerStart = View.ScreenToLocal(e.PressPosition); // follow the finger from where it went down
        _contentStart = Content.AnchoredPosition;
        _prevPosition = _contentStart;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        var pointer = View.ScreenToLocal(e.Position);
        var target = _contentStart + (pointer - _pointerStart);
        SetContentPosition(target);
        var offset = CalculateOffset(Vector2.Zero);
        if (MovementType == MovementType.Clamped) MoveContent(offset);
        else if (MovementType == MovementType.Elastic && offset != Vector2.Zero)
        {
            var view = View.Rect;
            var stretched = new Vector2(RubberDelta(-offset.X, view.Width), RubberDelta(-offset.Y, view.Height));
            MoveContent(offset + stretched);
        }
        Notify();
    }

    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        float d = e.ScrollDelta * ScrollSensitivity;
        // Wheel away from the user shows what lies above (or to the left).
        var delta = Vertical ? new Vector2(0, -d) : new Vector2(d, 0);
        MoveContent(delta);
        if (MovementType != MovementType.Unrestricted) MoveContent(CalculateOffset(Vector2.Zero));
        _velocity = Vector2.Zero;
        Notify();
    }

    static float RubberDelta(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (Math.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretch);

    protected override void LateUpdate() => Step(Time.UnscaledDeltaTime);

    /// <summary>One frame of coasting, springing back and clamping.</summary>
    internal void Step(float dt)
    {
        if (Content == null) return;
        if (dt > 0 && _dragging)
        {
            var pos = Content.AnchoredPosition;
            var frameVelocity = (pos - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, frameVelocity, Math.Min(1, dt * 10));
            _prevPosition = pos;
        }
        else if (dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            if (MovementType == MovementType.Elastic && offset != Vector2.Zero)
            {
                // Spring back over about the elasticity time.
                float k = 1 - MathF.Exp(-dt / Math.Max(0.01f, Elasticity) * 3);
                var move = offset * k;
                if (offset.Length() < 0.5f) move = offset;
                MoveContent(move);
                _velocity = Vector2.Zero;
            }
            else if (Inertia && _velocity != Vector2.Zero)
            {
                _velocity *= MathF.Pow(DecelerationRate, dt);
                if (Math.Abs(_velocity.X) < 1) _velocity.X = 0;
                if (Math.Abs(_velocity.Y) < 1) _velocity.Y = 0;
                MoveContent(_velocity * dt);
            }
            else _velocity = Vector2.Zero;
        }
        if (!_dragging) ClampNow();
        Notify();
    }

    void Notify()
    {
        var n = NormalizedPosition;
        if (_lastNotified == n) return;
        bool first = _lastNotified == null;
        _lastNotified = n;
        if (!first) OnValueChanged.Invoke(n);
    }

    /// <summary>1 = the content's top at the viewport's top, 0 = its bottom at the viewport's bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var view = View.Rect;
            var cb = ContentBounds();
            if (cb.Height <= view.Height) return cb.YMax <= view.YMax + 0.01f ? 1 : 0;
            return (view.YMin - cb.YMin) / (cb.Height - view.Height);
        }
        set => SetNormalized(1, value);
    }

    /// <summary>0 = the content's left edge at the viewport's left, 1 = its right edge at the viewport's right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var view = View.Rect;
            var cb = ContentBounds();
            if (cb.Width <= view.Width) return cb.XMin >= view.XMin - 0.01f ? 0 : 1;
            return (view.XMin - cb.XMin) / (cb.Width - view.Width);
        }
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition { get => VerticalNormalizedPosition; set => VerticalNormalizedPosition = value; }
    public float horizontalNormalizedPosition { get => HorizontalNormalizedPosition; set => HorizontalNormalizedPosition = value; }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        if (MovementType == MovementType.Clamped) value = Math.Clamp(value, 0, 1);
        var view = View.Rect;
        var cb = ContentBounds();
        var delta = Vector2.Zero;
        if (axis == 0)
        {
            float hidden = cb.Width - view.Width;
            float targetMin = view.XMin - value * Math.Max(0, hidden);
            delta.X = targetMin - cb.XMin;
        }
        else
        {
            float hidden = cb.Height - view.Height;
            float targetMin = view.YMin - value * hidden;
            if (hidden <= 0) targetMin = view.YMax - cb.Height; // short content: top aligned
            delta.Y = targetMin - cb.YMin;
        }
        if (delta != Vector2.Zero) Content.AnchoredPosition += delta;
        _velocity = Vector2.Zero;
        Notify();
    }

    /// <summary>Stops coasting at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;
}

/// <summary>
/// A horizontal scroll view of equal pages (one per child of the content, each as wide as the viewport)
/// that snaps to a page when a drag ends and raises <see cref="OnPageChanged"/> when the page changes.
/// </summary>
public class PagedScrollView : ScrollRect
{
    int _page;
    float? _snapTarget;

    public PagedScrollView()
    {
        Horizontal = true;
        Vertical = false;
        Inertia = false;
    }

    public UIEvent<int> OnPageChanged { get; } = new();
    /// <summary>Share of a page a drag must pass, or canvas units per second a flick must reach, to turn it.</summary>
    public float PageTurnFraction { get; set; } = 0.25f;
    public float FlickSpeed { get; set; } = 600;
    /// <summary>Seconds for most of the snap movement.</summary>
    public float SnapTime { get; set; } = 0.12f;

    public int CurrentPage => _page;
    public int PageCount => Content == null ? 0 : Content.Children.Count(c => c.GameObject.ActiveSelf);
    float PageWidth => ViewportWidth;

    /// <summary>Goes to a page (clamped), animated or at once; raises the page event when it changes.</summary>
    public void SetPage(int page, bool animate = true)
    {
        int count = PageCount;
        if (count == 0) return;
        page = Math.Clamp(page, 0, count - 1);
        float target = -page * PageWidth;
        if (animate) _snapTarget = target;
        else if (Content != null)
        {
            _snapTarget = null;
            Content.AnchoredPosition = new Vector2(target, Content.AnchoredPosition.Y);
        }
        if (page != _page)
        {
            _page = page;
            OnPageChanged.Invoke(page);
        }
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        _snapTarget = null;
        base.OnBeginDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        if (Content == null || PageWidth <= 0) return;
        float moved = Content.AnchoredPosition.X - (-_page * PageWidth);
        int page = _page;
        if (moved < -PageWidth * PageTurnFraction || Velocity.X < -FlickSpeed) page++;
        else if (moved > PageWidth * PageTurnFraction || Velocity.X > FlickSpeed) page--;
        Velocity = Vector2.Zero;
        SetPage(page);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (_snapTarget is not float target || Content == null || IsDragging) return;
        float x = Content.AnchoredPosition.X;
        float k = 1 - MathF.Exp(-Time.UnscaledDeltaTime / Math.Max(0.01f, SnapTime) * 3);
        float nx = Math.Abs(target - x) < 0.5f ? target : x + (target - x) * k;
        Content.AnchoredPosition = new Vector2(nx, Content.AnchoredPosition.Y);
        if (nx == target) _snapTarget = null;
    }
}
