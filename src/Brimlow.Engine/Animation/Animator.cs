namespace Brimlow.Engine.Animation;

/// <summary>One named state of an <see cref="Animator"/>: how long it runs and what it does to the object.</summary>
public sealed class AnimatorState
{
    public required string Name { get; init; }
    public float Duration { get; init; }
    /// <summary>Called every frame with the normalised time 0..1 of the state.</summary>
    public Action<GameObject, float>? Apply { get; init; }
    public bool Loop { get; init; }
    /// <summary>The state that follows when this one ends (none: the animator stays at the end).</summary>
    public string? Next { get; init; }
    /// <summary>Called once when the state reaches its end.</summary>
    public Action? OnEnd { get; set; }
}

/// <summary>
/// A small stand-in for an engine animator: named states, <see cref="Play"/>, triggers that move from one
/// state to another, and end-of-state callbacks. Driven by the frame loop after behaviours' updates.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    static readonly List<Animator> Live = new();
    static readonly List<Animator> Stepping = new();
    readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    readonly List<(string Trigger, string? From, string To)> _transitions = new();
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    AnimatorState? _current;
    float _time;
    bool _ended;

    static Animator() => UI.FrameHooks.Reset += () => Live.Clear();

    public string? DefaultState { get; set; }
    public float Speed { get; set; } = 1;
    public float speed { get => Speed; set => Speed = value; }
    public string? CurrentStateName => _current?.Name;
    public float NormalizedTime => _current == null ? 0 : _current.Duration <= 0 ? 1 : Math.Clamp(_time / _current.Duration, 0, 1);
    /// <summary>Raised when a state reaches its end, with its name.</summary>
    public event Action<string>? StateEnded;

    public AnimatorState AddState(string name, float duration, Action<GameObject, float>? apply = null, string? next = null, bool loop = false)
    {
        var s = new AnimatorState { Name = name, Duration = duration, Apply = apply, Next = next, Loop = loop };
        _states[name] = s;
        DefaultState ??= name;
        if (_current == null && DefaultState == name && IsAttached && IsActiveAndEnabled) Play(name);
        return s;
    }

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);
    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>A trigger that moves to <paramref name="to"/> from <paramref name="from"/> (any state when null).</summary>
    public void AddTransition(string trigger, string to, string? from = null) => _transitions.Add((trigger, from, to));

    /// <summary>Starts a state from its beginning (or at a normalised time).</summary>
    public void Play(string state, float normalizedTime = 0)
    {
        if (!_states.TryGetValue(state, out var s))
        {
            Log.Warning($"animator on {GameObject.Name} has no state \"{state}\"");
            return;
        }
        _current = s;
        _time = s.Duration * Math.Clamp(normalizedTime, 0, 1);
        _ended = false;
        Apply();
    }

    /// <summary>Sets a trigger; it is used by the next frame's step when a transition takes it, else it stays set.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public bool IsPlaying(string state) => _current?.Name == state && !_ended;

    protected override void OnEnable()
    {
        UI.FrameHooks.Late(TickAll);
        if (!Live.Contains(this)) Live.Add(this);
        if (_current == null && DefaultState != null && _states.ContainsKey(DefaultState)) Play(DefaultState);
    }

    protected override void OnDisable() => Live.Remove(this);

    static void TickAll()
    {
        if (Live.Count == 0) return;
        float dt = Time.DeltaTime;
        // over a copy kept from frame to frame: a step may enable or disable others
        Stepping.Clear();
        Stepping.AddRange(Live);
        foreach (var a in Stepping) a.Step(dt);
        Stepping.Clear();
    }

    internal void Step(float dt)
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        TakeTrigger();
        if (_current == null || _ended) return;
        _time += dt * Speed;
        var s = _current;
        if (s.Loop && s.Duration > 0)
        {
            while (_time >= s.Duration) _time -= s.Duration;
            Apply();
            return;
        }
        if (_time < s.Duration) { Apply(); return; }
        _time = s.Duration;
        Apply();
        _ended = true;
        try
        {
            s.OnEnd?.Invoke();
            StateEnded?.Invoke(s.Name);
        }
        catch (Exception e) { Log.Exception(e, $"end of animator state {s.Name} on {GameObject.Name}"); }
        if (s.Next != null && ReferenceEquals(_current, s) && !IsDestroyed) Play(s.Next);
    }

    void TakeTrigger()
    {
        if (_triggers.Count == 0) return;
        foreach (var (trigger, from, to) in _transitions)
        {
            if (!_triggers.Contains(trigger)) continue;
            if (from != null && _current?.Name != from) continue;
            if (from == null && _current?.Name == to) continue; // already there
            _triggers.Remove(trigger);
            Play(to);
            return;
        }
    }

    void Apply()
    {
        if (_current?.Apply is not { } apply) return;
        try { apply(GameObject, NormalizedTime); }
        catch (Exception e) { Log.Exception(e, $"animator state {_current.Name} on {GameObject.Name}"); }
    }
}
