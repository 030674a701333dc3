using System.Collections.Concurrent;
using System.Numerics;

namespace Brimlow.Engine;

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One finger (or mouse button, or lane key) in the current frame.</summary>
/// <param name="Timestamp">When it happened, in <see cref="Time.RealtimeSinceStartup"/> seconds (a press: when it was made).</param>
/// <param name="Lane">The lane (0 to 3) of a lane key's touch; -1 for a pointer.</param>
/// <param name="Press">A press (phase Began) counts from 1 up over the run, in the order the presses were read; 0 otherwise.</param>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, double Timestamp, int Lane = -1, long Press = 0)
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
/// Input of the current frame. Hosts queue raw events as they arrive (any thread), each with the time it
/// happened when the platform tells it, else stamped when it is read. Events are read into touches at the
/// start of each frame, and between frames when a host reads them early (<see cref="ReadNow"/>), so a press is
/// seen as soon as it is read; two presses inside one frame are two touches, each with its own time. The lane
/// keys D, F, J, K are touches at the four lane centres of the screen, at the height <see cref="LaneKeyHeight"/>,
/// that also carry their lane, so a judge can take the lane as it is rather than from the position.
/// </summary>
public static class Input
{
    enum Kind { MouseDown, MouseUp, MouseMove, TouchDown, TouchMove, TouchUp, KeyDown, KeyUp, Text, Wheel }
    /// <param name="Time">When it happened; NaN: stamp it when it is read.</param>
    readonly record struct RawEvent(Kind Kind, int Id, Vector2 Position, Key Key, char Char, float Wheel, double Time);

    static readonly ConcurrentQueue<RawEvent> Queue = new();
    static readonly List<Touch> Current = new();
    // What has been read since the current frame began, for the next frame.
    static readonly List<Touch> Next = new();
    static readonly HashSet<int> NextBegan = new();
    static readonly HashSet<int> NextEnded = new();
    static readonly HashSet<int> NextMoved = new();
    static HashSet<Key> _nextPressed = new(), _nextReleased = new();
    static List<char> _nextText = new();
    static float _nextScroll;
    static readonly List<Touch> CarryOver = new();            // ends of touches that began and ended in one frame
    static readonly Dictionary<int, Vector2> Down = new();     // finger id -> last position
    static readonly HashSet<Key> Held = new();
    static HashSet<Key> _pressedThisFrame = new(), _releasedThisFrame = new();
    static List<char> _textThisFrame = new();
    static readonly Dictionary<Key, int> KeyFinger = new();
    static int _nextKeyFinger = 100;
    static long _presses;

    public const int MouseFingerId = 0;

    /// <summary>Height of lane-key touches as a fraction of the screen height from the bottom.</summary>
    public static float LaneKeyHeight { get; set; } = 0.2f;

    public static IReadOnlyList<Touch> Touches => Current;
    public static int TouchCount => Current.Count;
    public static Touch GetTouch(int i) => Current[i];
    public static Vector2 MousePosition { get; private set; }
    public static bool MouseHeld => Down.ContainsKey(MouseFingerId);
    public static float ScrollDelta { get; private set; }
    public static IReadOnlyList<char> TextInput => _textThisFrame;
    /// <summary>Set while a text field has focus, so typed letters do not also act as lane keys.</summary>
    public static bool TextFocus { get; set; }

    public static bool GetKey(Key k) => Held.Contains(k);
    public static bool GetKeyDown(Key k) => _pressedThisFrame.Contains(k);
    public static bool GetKeyUp(Key k) => _releasedThisFrame.Contains(k);

    /// <summary>The touches read since the current frame began, which the next frame will have (main thread).</summary>
    public static IReadOnlyList<Touch> TouchesRead => Next;

    /// <summary>Raised on the main thread when <see cref="ReadNow"/>, between frames, has read new presses into <see cref="TouchesRead"/>.</summary>
    public static event Action? PressesRead;

    /// <summary>Told when an event is queued from a thread other than the main one, so a host waiting for input can wake.</summary>
    internal static Action? Wake { get; set; }

    const double StampWhenRead = double.NaN;

    // --- what hosts and tests feed in (any thread) ---
    /// <summary>A press of the mouse button; <paramref name="at"/> is when it happened, when the platform tells.</summary>
    public static void MouseDown(Vector2 screen, double? at = null) => Enqueue(new(Kind.MouseDown, MouseFingerId, screen, Key.None, '\0', 0, at ?? StampWhenRead));
    public static void MouseUp(Vector2 screen, double? at = null) => Enqueue(new(Kind.MouseUp, MouseFingerId, screen, Key.None, '\0', 0, at ?? StampWhenRead));
    public static void MouseMove(Vector2 screen) => Enqueue(new(Kind.MouseMove, MouseFingerId, screen, Key.None, '\0', 0, StampWhenRead));
    public static void TouchDown(int id, Vector2 screen, double? at = null) => Enqueue(new(Kind.TouchDown, 1000 + id, screen, Key.None, '\0', 0, at ?? StampWhenRead));
    public static void TouchMove(int id, Vector2 screen) => Enqueue(new(Kind.TouchMove, 1000 + id, screen, Key.None, '\0', 0, StampWhenRead));
    public static void TouchUp(int id, Vector2 screen, double? at = null) => Enqueue(new(Kind.TouchUp, 1000 + id, screen, Key.None, '\0', 0, at ?? StampWhenRead));
    /// <summary>A key going down; <paramref name="at"/> is when it happened, when the platform (or a script) tells.</summary>
    public static void KeyDown(Key k, double? at = null) => Enqueue(new(Kind.KeyDown, 0, default, k, '\0', 0, at ?? StampWhenRead));
    public static void KeyUp(Key k, double? at = null) => Enqueue(new(Kind.KeyUp, 0, default, k, '\0', 0, at ?? StampWhenRead));
    public static void Text(char c) => Enqueue(new(Kind.Text, 0, default, Key.None, c, 0, StampWhenRead));
    public static void Wheel(float delta) => Enqueue(new(Kind.Wheel, 0, default, Key.None, '\0', delta, StampWhenRead));

    static void Enqueue(in RawEvent e)
    {
        Queue.Enqueue(e);
        if (Wake is { } wake && !MainThread.IsMainThread) wake();
    }

    /// <summary>A tap: press and release at one point, seen as Began this frame and Ended the next.</summary>
    public static void Tap(Vector2 screen) { MouseDown(screen); MouseUp(screen); }

    /// <summary>Lane index (0..3) of a lane key, or -1.</summary>
    public static int LaneOf(Key k) => k switch { Key.D => 0, Key.F => 1, Key.J => 2, Key.K => 3, _ => -1 };

    /// <summary>Screen position of a lane key's touch: the lane's centre at <see cref="LaneKeyHeight"/>.</summary>
    public static Vector2 LanePosition(int lane) =>
        new(Screen.Width * 0.5f + (-0.375f + 0.25f * lane) * Screen.Width, Screen.Height * LaneKeyHeight);

    internal static void Reset()
    {
        Queue.Clear(); Current.Clear(); Next.Clear(); NextBegan.Clear(); NextEnded.Clear(); NextMoved.Clear();
        _nextPressed.Clear(); _nextReleased.Clear(); _nextText.Clear(); _nextScroll = 0;
        CarryOver.Clear(); Down.Clear(); Held.Clear(); _pressedThisFrame.Clear(); _releasedThisFrame.Clear(); _textThisFrame.Clear();
        KeyFinger.Clear(); _presses = 0;
        ScrollDelta = 0; TextFocus = false; LaneKeyHeight = 0.2f;
        PressesRead = null;
        Wake = null;
    }

    /// <summary>
    /// Between frames (main thread): reads the events queued so far, so the presses among them are seen now
    /// rather than at the next frame; <see cref="PressesRead"/> tells who judges presses. The next frame has them
    /// all the same.
    /// </summary>
    public static void ReadNow()
    {
        if (Read() > 0) PressesRead?.Invoke();
    }

    /// <summary>Builds this frame's touches from what was read since the last frame and the events still queued.</summary>
    internal static void BeginFrame()
    {
        Read();
        Current.Clear();
        Current.AddRange(Next);
        (_pressedThisFrame, _nextPressed) = (_nextPressed, _pressedThisFrame);
        (_releasedThisFrame, _nextReleased) = (_nextReleased, _releasedThisFrame);
        (_textThisFrame, _nextText) = (_nextText, _textThisFrame);
        _nextPressed.Clear();
        _nextReleased.Clear();
        _nextText.Clear();
        ScrollDelta = _nextScroll;
        _nextScroll = 0;

        // Fingers held from earlier frames: moved or stationary.
        double now = Time.RealtimeSinceStartup;
        foreach (var (id, pos) in Down)
        {
            if (NextBegan.Contains(id) || NextEnded.Contains(id)) continue;
            Current.Add(new Touch(id, NextMoved.Contains(id) ? TouchPhase.Moved : TouchPhase.Stationary, pos, now));
        }
        foreach (var (key, id) in KeyFinger)
        {
            if (NextBegan.Contains(id)) continue;
            int lane = LaneOf(key);
            Current.Add(new Touch(id, TouchPhase.Stationary, LanePosition(lane), now, lane));
        }

        // The next frame starts with the ends of touches that began in this one.
        Next.Clear();
        NextBegan.Clear();
        NextEnded.Clear();
        NextMoved.Clear();
        Next.AddRange(CarryOver);
        foreach (var t in CarryOver) NextEnded.Add(t.FingerId);
        CarryOver.Clear();
    }

    /// <summary>Turns the queued events into touches of the next frame; returns how many presses began.</summary>
    static int Read()
    {
        int presses = 0;
        while (Queue.TryDequeue(out var e))
        {
            double at = double.IsNaN(e.Time) ? Time.RealtimeNow : e.Time;
            switch (e.Kind)
            {
                case Kind.MouseDown or Kind.TouchDown:
                    if (Down.ContainsKey(e.Id)) break;
                    Down[e.Id] = e.Position;
                    Next.Add(new Touch(e.Id, TouchPhase.Began, e.Position, at, Press: ++_presses));
                    NextBegan.Add(e.Id);
                    presses++;
                    if (e.Kind == Kind.MouseDown) MousePosition = e.Position;
                    break;
                case Kind.MouseMove or Kind.TouchMove:
                    if (e.Kind == Kind.MouseMove) MousePosition = e.Position;
                    if (Down.ContainsKey(e.Id)) { Down[e.Id] = e.Position; NextMoved.Add(e.Id); }
                    break;
                case Kind.MouseUp or Kind.TouchUp:
                    if (!Down.Remove(e.Id)) break;
                    NextMoved.Remove(e.Id);
                    End(new Touch(e.Id, TouchPhase.Ended, e.Position, at));
                    break;
                case Kind.KeyDown:
                    if (!Held.Add(e.Key)) break; // key repeat
                    _nextPressed.Add(e.Key);
                    int lane = LaneOf(e.Key);
                    if (lane >= 0 && !TextFocus)
                    {
                        // Lane-key ids stay below the pointer ids (1000 and up) however many presses a song has.
                        int id = _nextKeyFinger;
                        _nextKeyFinger = _nextKeyFinger >= 999 ? 100 : _nextKeyFinger + 1;
                        KeyFinger[e.Key] = id;
                        Next.Add(new Touch(id, TouchPhase.Began, LanePosition(lane), at, lane, ++_presses));
                        NextBegan.Add(id);
                        presses++;
                    }
                    break;
                case Kind.KeyUp:
                    if (!Held.Remove(e.Key)) break;
                    _nextReleased.Add(e.Key);
                    if (KeyFinger.Remove(e.Key, out int fid))
                    {
                        int keyLane = LaneOf(e.Key);
                        End(new Touch(fid, TouchPhase.Ended, LanePosition(keyLane), at, keyLane));
                    }
                    break;
                case Kind.Text:
                    _nextText.Add(e.Char);
                    break;
                case Kind.Wheel:
                    _nextScroll += e.Wheel;
                    break;
            }
        }
        return presses;
    }

    /// <summary>A touch that began in the frame being read ends in the frame after it, so both phases are seen.</summary>
    static void End(in Touch end)
    {
        if (NextBegan.Contains(end.FingerId)) CarryOver.Add(end);
        else { Next.Add(end); NextEnded.Add(end.FingerId); }
    }
}
