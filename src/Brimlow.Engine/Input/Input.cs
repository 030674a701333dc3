using System.Collections.Concurrent;
using System.Numerics;

namespace Brimlow.Engine;

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One finger (or mouse button, or lane key) in the current frame.</summary>
/// <param name="Lane">The lane (0 to 3) of a lane key's touch; -1 for a pointer.</param>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, double Timestamp, int Lane = -1)
{
    public bool FromLaneKey => Lane >= 0;
    /// <summary>Screen pixels, y up from the lower-left corner.</summary>
    public Vector2 position => Position;
    public int fingerId => FingerId;
    public TouchPhase phase => Phase;
}

public enum Key
{
    None, D, F, J, K, Escape, Enter, Space, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, V, C, A, LeftControl, RightControl, LeftShift, RightShift,
}

/// <summary>
/// Input of the current frame. Hosts queue raw events as they arrive; each frame turns them into touches,
/// so two presses inside one frame are two touches. The lane keys D, F, J, K are touches at the four lane
/// centres of the screen, at the height <see cref="LaneKeyHeight"/>, that also carry their lane, so a
/// judge can take the lane as it is rather than from the position.
/// </summary>
public static class Input
{
    enum Kind { MouseDown, MouseUp, MouseMove, TouchDown, TouchMove, TouchUp, KeyDown, KeyUp, Text, Wheel }
    readonly record struct RawEvent(Kind Kind, int Id, Vector2 Position, Key Key, char Char, float Wheel, double Time);

    static readonly ConcurrentQueue<RawEvent> Queue = new();
    static readonly List<Touch> Current = new();
    static readonly List<Touch> CarryOver = new();            // ends of touches that began and ended in one frame
    static readonly Dictionary<int, Vector2> Down = new();     // finger id -> last position
    static readonly Dictionary<int, Vector2> Moved = new();
    static readonly HashSet<Key> Held = new();
    static readonly HashSet<Key> PressedThisFrame = new();
    static readonly HashSet<Key> ReleasedThisFrame = new();
    static readonly List<char> TextThisFrame = new();
    static readonly Dictionary<Key, int> KeyFinger = new();
    static int _nextKeyFinger = 100;
    static readonly HashSet<int> BeganIds = new();
    static readonly HashSet<int> EndedIds = new();

    public const int MouseFingerId = 0;

    /// <summary>Height of lane-key touches as a fraction of the screen height from the bottom.</summary>
    public static float LaneKeyHeight { get; set; } = 0.2f;

    public static IReadOnlyList<Touch> Touches => Current;
    public static int TouchCount => Current.Count;
    public static Touch GetTouch(int i) => Current[i];
    public static Vector2 MousePosition { get; private set; }
    public static bool MouseHeld => Down.ContainsKey(MouseFingerId);
    public static float ScrollDelta { get; private set; }
    public static IReadOnlyList<char> TextInput => TextThisFrame;
    /// <summary>Set while a text field has focus, so typed letters do not also act as lane keys.</summary>
    public static bool TextFocus { get; set; }

    public static bool GetKey(Key k) => Held.Contains(k);
    public static bool GetKeyDown(Key k) => PressedThisFrame.Contains(k);
    public static bool GetKeyUp(Key k) => ReleasedThisFrame.Contains(k);

    static double Now => Time.RealtimeSinceStartup;

    // --- what hosts and tests feed in (any thread) ---
    /// <summary>A press of the mouse button; <paramref name="at"/> is when it happened when that was earlier than now.</summary>
    public static void MouseDown(Vector2 screen, double? at = null) => Queue.Enqueue(new(Kind.MouseDown, MouseFingerId, screen, Key.None, '\0', 0, at ?? Now));
    public static void MouseUp(Vector2 screen, double? at = null) => Queue.Enqueue(new(Kind.MouseUp, MouseFingerId, screen, Key.None, '\0', 0, at ?? Now));
    public static void MouseMove(Vector2 screen) => Queue.Enqueue(new(Kind.MouseMove, MouseFingerId, screen, Key.None, '\0', 0, Now));
    public static void TouchDown(int id, Vector2 screen) => Queue.Enqueue(new(Kind.TouchDown, 1000 + id, screen, Key.None, '\0', 0, Now));
    public static void TouchMove(int id, Vector2 screen) => Queue.Enqueue(new(Kind.TouchMove, 1000 + id, screen, Key.None, '\0', 0, Now));
    public static void TouchUp(int id, Vector2 screen) => Queue.Enqueue(new(Kind.TouchUp, 1000 + id, screen, Key.None, '\0', 0, Now));
    public static void KeyDown(Key k) => Queue.Enqueue(new(Kind.KeyDown, 0, default, k, '\0', 0, Now));
    public static void KeyUp(Key k) => Queue.Enqueue(new(Kind.KeyUp, 0, default, k, '\0', 0, Now));
    public static void Text(char c) => Queue.Enqueue(new(Kind.Text, 0, default, Key.None, c, 0, Now));
    public static void Wheel(float delta) => Queue.Enqueue(new(Kind.Wheel, 0, default, Key.None, '\0', delta, Now));

    /// <summary>A tap: press and release at one point, seen as Began this frame and Ended the next.</summary>
    public static void Tap(Vector2 screen) { MouseDown(screen); MouseUp(screen); }

    /// <summary>Lane index (0..3) of a lane key, or -1.</summary>
    public static int LaneOf(Key k) => k switch { Key.D => 0, Key.F => 1, Key.J => 2, Key.K => 3, _ => -1 };

    /// <summary>Screen position of a lane key's touch: the lane's centre at <see cref="LaneKeyHeight"/>.</summary>
    public static Vector2 LanePosition(int lane) =>
        new(Screen.Width * 0.5f + (-0.375f + 0.25f * lane) * Screen.Width, Screen.Height * LaneKeyHeight);

    internal static void Reset()
    {
        Queue.Clear(); Current.Clear(); CarryOver.Clear(); Down.Clear(); Moved.Clear();
        Held.Clear(); PressedThisFrame.Clear(); ReleasedThisFrame.Clear(); TextThisFrame.Clear(); KeyFinger.Clear();
        ScrollDelta = 0; TextFocus = false; LaneKeyHeight = 0.2f;
    }

    /// <summary>Builds this frame's touches from the queued events.</summary>
    internal static void BeginFrame()
    {
        Current.Clear();
        PressedThisFrame.Clear();
        ReleasedThisFrame.Clear();
        TextThisFrame.Clear();
        Moved.Clear();
        ScrollDelta = 0;
        var began = BeganIds;
        var ended = EndedIds;
        began.Clear();
        ended.Clear();
        Current.AddRange(CarryOver);
        foreach (var t in CarryOver) ended.Add(t.FingerId);
        CarryOver.Clear();

        while (Queue.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case Kind.MouseDown or Kind.TouchDown:
                    if (Down.ContainsKey(e.Id)) break;
                    Down[e.Id] = e.Position;
                    Current.Add(new Touch(e.Id, TouchPhase.Began, e.Position, e.Time));
                    began.Add(e.Id);
                    if (e.Kind == Kind.MouseDown) MousePosition = e.Position;
                    break;
                case Kind.MouseMove or Kind.TouchMove:
                    if (e.Kind == Kind.MouseMove) MousePosition = e.Position;
                    if (Down.ContainsKey(e.Id)) { Down[e.Id] = e.Position; Moved[e.Id] = e.Position; }
                    break;
                case Kind.MouseUp or Kind.TouchUp:
                    if (!Down.Remove(e.Id)) break;
                    Moved.Remove(e.Id);
                    var end = new Touch(e.Id, TouchPhase.Ended, e.Position, e.Time);
                    if (began.Contains(e.Id)) CarryOver.Add(end); // began this frame: end it next frame
                    else { Current.Add(end); ended.Add(e.Id); }
                    break;
                case Kind.KeyDown:
                    if (!Held.Add(e.Key)) break; // key repeat
                    PressedThisFrame.Add(e.Key);
                    int lane = LaneOf(e.Key);
                    if (lane >= 0 && !TextFocus)
                    {
                        // Lane-key ids stay below the pointer ids (1000 and up) however many presses a song has.
                        int id = _nextKeyFinger;
                        _nextKeyFinger = _nextKeyFinger >= 999 ? 100 : _nextKeyFinger + 1;
                        KeyFinger[e.Key] = id;
                        Current.Add(new Touch(id, TouchPhase.Began, LanePosition(lane), e.Time, lane));
                        began.Add(id);
                    }
                    break;
                case Kind.KeyUp:
                    if (!Held.Remove(e.Key)) break;
                    ReleasedThisFrame.Add(e.Key);
                    if (KeyFinger.Remove(e.Key, out int fid))
                    {
                        int keyLane = LaneOf(e.Key);
                        var keyEnd = new Touch(fid, TouchPhase.Ended, LanePosition(keyLane), e.Time, keyLane);
                        if (began.Contains(fid)) CarryOver.Add(keyEnd);
                        else { Current.Add(keyEnd); ended.Add(fid); }
                    }
                    break;
                case Kind.Text:
                    TextThisFrame.Add(e.Char);
                    break;
                case Kind.Wheel:
                    ScrollDelta += e.Wheel;
                    break;
            }
        }

        // Fingers held from earlier frames: moved or stationary.
        foreach (var (id, pos) in Down)
        {
            if (began.Contains(id) || ended.Contains(id)) continue;
            Current.Add(new Touch(id, Moved.ContainsKey(id) ? TouchPhase.Moved : TouchPhase.Stationary, pos, Now));
        }
        foreach (var (key, id) in KeyFinger)
        {
            if (began.Contains(id)) continue;
            int lane = LaneOf(key);
            Current.Add(new Touch(id, TouchPhase.Stationary, LanePosition(lane), Now, lane));
        }
    }
}
