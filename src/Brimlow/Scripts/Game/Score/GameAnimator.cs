using Brimlow.Engine;

namespace Brimlow.Scripts.Game.Score;

/// <summary>
/// Named, timed states that drive an object's look (scale, opacity) frame by frame. Playing a state restarts
/// it; a finished state holds its last frame. States are set up once, so playing them allocates nothing.
/// </summary>
public sealed class GameAnimator : MonoBehaviour
{
    sealed class State
    {
        public required string Name;
        public required float Seconds;
        public required Action<float> Apply;
    }

    readonly List<State> _states = new();
    State? _current;
    float _elapsed;

    public string? CurrentState => _current?.Name;
    public bool IsPlaying => _current != null && _elapsed < _current.Seconds;

    /// <summary>Adds a state: <paramref name="apply"/> gets the progress 0..1.</summary>
    public GameAnimator AddState(string name, float seconds, Action<float> apply)
    {
        _states.Add(new State { Name = name, Seconds = seconds, Apply = apply });
        return this;
    }

    /// <summary>Starts a state from its beginning (layer 0, time 0); unknown names are ignored.</summary>
    public void Play(string stateName)
    {
        State? found = null;
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == stateName) { found = _states[i]; break; }
        if (found == null) return;
        _current = found;
        _elapsed = 0;
        found.Apply(0);
    }

    protected override void Update()
    {
        if (_current == null || _elapsed >= _current.Seconds) return;
        _elapsed += Time.DeltaTime;
        _current.Apply(_current.Seconds <= 0 ? 1 : Math.Min(1, _elapsed / _current.Seconds));
    }
}
