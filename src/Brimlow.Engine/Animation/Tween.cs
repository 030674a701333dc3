using System.Numerics;
using Brimlow.Engine.UI;

namespace Brimlow.Engine.Animation;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, InOutCubic, OutBack, InBack }
public enum LoopType { Restart, Yoyo }

/// <summary>
/// A timed change of one value of an object (scale, position, opacity, or anything through a setter), run by
/// the frame loop after behaviours have updated. It can loop (restart or back-and-forth), be rewound,
/// restarted and played backwards, awaited, and it dies with its object.
/// </summary>
public sealed class Tween
{
    static readonly List<Tween> Running = new();
    static readonly List<Tween> Ticking = new();
    readonly Action<float> _apply;
    float _time, _delayLeft;
    bool _started;
    TaskCompletionSource? _completion, _rewound;

    public GameObject? Target { get; }
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Number of runs; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    /// <summary>When true (the default) a tween that completes is removed; reusable tweens set it false.</summary>
    public bool AutoKill { get; private set; } = true;
    public bool IsPlaying { get; private set; }
    public bool IsBackwards { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>Position in seconds from the start (after the delay), over all loops.</summary>
    public float Elapsed => _time;
    public Action? OnComplete { get; set; }
    public Action? OnRewind { get; set; }

    static Tween() => FrameHooks.Reset += () => Running.Clear();

    /// <summary>A tween that calls <paramref name="apply"/> with the eased progress 0..1; it starts playing.</summary>
    public Tween(GameObject? target, float duration, Action<float> apply)
    {
        Target = target;
        Duration = Math.Max(0, duration);
        _apply = apply;
        IsPlaying = true;
        FrameHooks.Late(TickAll);
        Running.Add(this);
    }

    float Total => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetDelay(float seconds) { Delay = _delayLeft = Math.Max(0, seconds); return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween OnCompleted(Action action) { OnComplete = action; return this; }
    public Tween Pause() { IsPlaying = false; return this; }

    public Tween Play()
    {
        if (IsKilled) return this;
        if (!Running.Contains(this)) Running.Add(this);
        IsPlaying = true;
        return this;
    }

    public Tween PlayForward()
    {
        IsBackwards = false;
        IsComplete = false;
        return Play();
    }

    /// <summary>Plays from where it is back to the start (no delay on the way back).</summary>
    public Tween PlayBackwards()
    {
        IsBackwards = true;
        IsComplete = false;
        _delayLeft = 0;
        return Play();
    }

    /// <summary>Goes back to the start (and its delay) and stops there.</summary>
    public Tween Rewind(bool includeDelay = true)
    {
        if (IsKilled) return this;
        _time = 0;
        if (includeDelay) _delayLeft = Delay;
        IsPlaying = false;
        IsComplete = false;
        IsBackwards = false;
        ApplyAt(0);
        return this;
    }

    /// <summary>From the start again, playing forward.</summary>
    public Tween Restart(bool includeDelay = true)
    {
        Rewind(includeDelay);
        return PlayForward();
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete()
    {
        if (IsKilled || Loops < 0) return;
        _time = Total;
        ApplyAt(_time);
        Finish();
    }

    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete) Complete();
        if (IsKilled) return;
        IsKilled = true;
        IsPlaying = false;
        Running.Remove(this);
        _completion?.TrySetResult();
        _rewound?.TrySetResult();
    }

    /// <summary>Completes when the tween next completes or is killed.</summary>
    public Task AwaitCompletion()
    {
        if (IsKilled || (IsComplete && !IsPlaying)) return Task.CompletedTask;
        _completion ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _completion.Task;
    }

    /// <summary>Completes when the tween is next back at its start after playing backwards (or is killed).</summary>
    public Task AwaitRewind()
    {
        if (IsKilled) return Task.CompletedTask;
        _rewound ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _rewound.Task;
    }

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => AwaitCompletion().GetAwaiter();

    static void TickAll()
    {
        if (Running.Count == 0) return;
        float dt = Time.DeltaTime;
        // over a copy kept from frame to frame: a tick may start or kill others
        Ticking.Clear();
        Ticking.AddRange(Running);
        foreach (var t in Ticking) t.Tick(dt);
        Ticking.Clear();
    }

    internal void Tick(float dt)
    {
        if (IsKilled) return;
        if (Target != null && (Target.IsDestroyed || Target.DestroyQueued)) { Kill(); return; }
        if (!IsPlaying) return;
        if (IsBackwards)
        {
            _time = Math.Max(0, Math.Min(_time, Total) - dt);
            ApplyAt(_time);
            if (_time <= 0)
            {
                IsPlaying = false;
                var done = _rewound;
                _rewound = null;
                Call(OnRewind);
                done?.TrySetResult();
            }
            return;
        }
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        _started = true;
        _time = Math.Min(Total, _time + dt);
        ApplyAt(_time);
        if (_time >= Total) Finish();
    }

    void Finish()
    {
        IsPlaying = false;
        IsComplete = true;
        var done = _completion;
        _completion = null;
        Call(OnComplete);
        done?.TrySetResult();
        if (AutoKill) Kill();
    }

    void ApplyAt(float time)
    {
        float p;
        if (Duration <= 0) p = time > 0 || (_started && !IsBackwards) ? 1 : 0;
        else
        {
            int loop = (int)MathF.Floor(time / Duration);
            float local = time - loop * Duration;
            if (Loops > 0 && time >= Total) { loop = Loops - 1; local = Duration; }
            if (LoopType == LoopType.Yoyo && loop % 2 == 1) local = Duration - local;
            p = local / Duration;
        }
        try { _apply(Evaluate(Ease, Math.Clamp(p, 0, 1))); }
        catch (Exception e) { Log.Exception(e, "tween"); Kill(); }
    }

    static void Call(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "tween callback"); }
    }

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
        Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        Ease.InBack => 2.70158f * t * t * t - 1.70158f * t * t,
        _ => t,
    };

    /// <summary>Kills every tween of an object (the object's own and those of its components).</summary>
    public static int KillAll(GameObject target, bool complete = false)
    {
        int n = 0;
        foreach (var t in Running.ToArray())
            if (ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    internal static int RunningCount => Running.Count;
}

/// <summary>The usual tweens of UI objects.</summary>
public static class TweenExtensions
{
    public static Tween ScaleTo(this RectTransform t, Vector2 to, float duration)
    {
        var from = t.LocalScale;
        return new Tween(t.GameObject, duration, p => t.LocalScale = Vector2.Lerp(from, to, p));
    }

    public static Tween ScaleTo(this RectTransform t, float to, float duration) => t.ScaleTo(new Vector2(to), duration);

    /// <summary>Moves the anchored position.</summary>
    public static Tween MoveTo(this RectTransform t, Vector2 to, float duration)
    {
        var from = t.AnchoredPosition;
        return new Tween(t.GameObject, duration, p => t.AnchoredPosition = Vector2.Lerp(from, to, p));
    }

    public static Tween FadeTo(this CanvasGroup g, float to, float duration)
    {
        float from = g.Alpha;
        return new Tween(g.GameObject, duration, p => g.Alpha = from + (to - from) * p);
    }

    public static Tween FadeTo(this Graphic g, float to, float duration)
    {
        float from = g.Color.A;
        return new Tween(g.GameObject, duration, p => g.Color = g.Color.WithAlpha(from + (to - from) * p));
    }
}
