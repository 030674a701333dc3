using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>What a pointer handler learns about one finger (or the mouse).</summary>
public sealed class PointerEventData
{
    public int FingerId { get; internal set; }
    /// <summary>Screen pixels, y up.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous event of this finger, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The object the pointer went down on (the topmost hit).</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object that took the press (its down/click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object that takes the drag.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Cleared once the press turns into a drag: a drag never ends in a click.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Wheel notches (positive: away from the user) for scroll events.</summary>
    public float ScrollDelta { get; internal set; }
    public Vector2 position => Position;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Sends this frame's touches to UI controls. Hit testing goes topmost first: roots in reverse drawing order,
/// later children before earlier ones, children before their parent. Any graphic that is a raycast target
/// stops the search, so a full-screen blocker keeps taps from whatever lies beneath it.
/// </summary>
public static class EventSystem
{
    /// <summary>Screen pixels a press must travel before it becomes a drag.</summary>
    public static float DragThreshold { get; set; } = 10;

    static readonly Dictionary<int, PointerEventData> Pressed = new();
    static readonly List<GameObject> Roots = new();

    /// <summary>Raised when a new press begins, with the object hit (text fields drop focus on it).</summary>
    public static event Action<GameObject?>? PressBegan;

    static EventSystem()
    {
        FrameHooks.Reset += () =>
        {
            Pressed.Clear();
            PressBegan = null;
        };
    }

    /// <summary>Starts dispatching input (controls call this when they come alive).</summary>
    public static void Ensure() => FrameHooks.Early(Process);

    // Lane keys act as touches for the play field only; the UI takes the mouse and real touch screens.
    // Lane keys are drum hits, never UI presses.
    static bool IsPointer(in Touch t) => !t.FromLaneKey;

    internal static void Process()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!IsPointer(t)) continue;
            switch (t.Phase)
            {
                case TouchPhase.Began: Begin(t); break;
                case TouchPhase.Moved: if (Pressed.TryGetValue(t.FingerId, out var d)) Move(d, t.Position); break;
                case TouchPhase.Ended or TouchPhase.Canceled: End(t); break;
            }
        }
        if (Input.ScrollDelta != 0 && SceneTransition.FadeAlpha <= 0)
        {
            var hit = Raycast(Input.MousePosition);
            var data = new PointerEventData { FingerId = Input.MouseFingerId, Position = Input.MousePosition, ScrollDelta = Input.ScrollDelta, PointerCurrentRaycast = hit };
            if (FindHandler<IScrollHandler>(hit, out _) is { } h) Call(() => h.OnScroll(data));
        }
    }

    static void Begin(in Touch t)
    {
        Pressed.Remove(t.FingerId);
        if (SceneTransition.FadeAlpha > 0) return; // nothing takes taps during a scene fade
        var hit = Raycast(t.Position);
        PressBegan?.Invoke(hit);
        var data = new PointerEventData
        {
            FingerId = t.FingerId, Position = t.Position, PressPosition = t.Position,
            PointerCurrentRaycast = hit, EligibleForClick = true,
        };
        if (FindHandler<IPointerDownHandler>(hit, out var downGo) is { } down)
        {
            data.PointerPress = downGo;
            Call(() => down.OnPointerDown(data));
        }
        else if (FindHandler<IPointerClickHandler>(hit, out var clickGo) != null) data.PointerPress = clickGo;
        if (FindHandler<IDragHandler>(hit, out var dragGo) != null) data.PointerDrag = dragGo;
        Pressed[t.FingerId] = data;
    }

    static void Move(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        if (data.PointerDrag is not { } dragGo || dragGo.IsDestroyed) return;
        if (!data.Dragging)
        {
            if (Vector2.Distance(position, data.PressPosition) < DragThreshold) return;
            data.Dragging = true;
            data.EligibleForClick = false;
            if (Handler<IBeginDragHandler>(dragGo) is { } begin) Call(() => begin.OnBeginDrag(data));
        }
        if (data.Delta != Vector2.Zero && Handler<IDragHandler>(dragGo) is { } drag) Call(() => drag.OnDrag(data));
    }

    static void End(in Touch t)
    {
        if (!Pressed.Remove(t.FingerId, out var data)) return;
        if (t.Position != data.Position) Move(data, t.Position);
        data.Delta = Vector2.Zero;
        var press = data.PointerPress;
        if (press != null && !press.IsDestroyed)
        {
            if (Handler<IPointerUpHandler>(press) is { } up) Call(() => up.OnPointerUp(data));
            if (data.EligibleForClick && t.Phase == TouchPhase.Ended && SceneTransition.FadeAlpha <= 0)
            {
                var hit = Raycast(t.Position);
                if (FindHandler<IPointerClickHandler>(hit, out var clickGo) is { } click && ReferenceEquals(clickGo, press))
                    Call(() => click.OnPointerClick(data));
            }
        }
        if (data.Dragging && data.PointerDrag is { IsDestroyed: false } dragGo && Handler<IEndDragHandler>(dragGo) is { } end)
            Call(() => end.OnEndDrag(data));
    }

    /// <summary>True while some finger is pressed on the object or one of its descendants.</summary>
    public static bool IsPressing(GameObject go)
    {
        foreach (var d in Pressed.Values)
            for (var t = d.PointerPress?.Transform; t != null; t = t.Parent)
                if (ReferenceEquals(t.GameObject, go)) return true;
        return false;
    }

    /// <summary>The topmost object under a screen point that takes taps, or null.</summary>
    public static GameObject? Raycast(Vector2 screen)
    {
        var canvasPoint = Canvas.ScreenToCanvas(screen);
        Roots.Clear();
        SceneRenderer.CollectRoots(Roots);
        try
        {
            for (int i = Roots.Count - 1; i >= 0; i--)
                if (RaycastTree(Roots[i], canvasPoint) is { } hit) return hit;
            return null;
        }
        finally { Roots.Clear(); }
    }

    static GameObject? RaycastTree(GameObject go, Vector2 p)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { Enabled: true, BlocksRaycasts: false }: return null;
                case RectMask { Enabled: true } m when !m.Transform.Rect.Contains(m.Transform.WorldToLocal(p)): return null;
            }
        }
        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (RaycastTree(children[i].GameObject, p) is { } hit) return hit;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true, IsDestroyed: false } g
                && g.Transform.Rect.Contains(g.Transform.WorldToLocal(p)))
                return go;
        }
        return null;
    }

    /// <summary>The first live handler of a kind on the object or its ancestors.</summary>
    static T? FindHandler<T>(GameObject? hit, out GameObject? owner) where T : class
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            if (Handler<T>(t.GameObject) is { } h) { owner = t.GameObject; return h; }
        }
        owner = null;
        return null;
    }

    static T? Handler<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i] is MonoBehaviour { IsActiveAndEnabled: true }) return h;
        return null;
    }

    static void Call(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "UI input handler"); }
    }
}
