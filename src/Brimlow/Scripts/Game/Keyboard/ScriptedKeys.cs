using Brimlow.Engine;

/// <summary>
/// Debug builds: presses the lane keys D, F, J, K through the keyboard input path at each note's time (and
/// mashes through drum rolls), so a play can be driven like a player's keyboard without a person.
/// </summary>
public sealed class ScriptedKeys : MonoBehaviour
{
    static readonly Key[] LaneKeys = [Key.D, Key.F, Key.J, Key.K];
    const long MashMsec = 70;

    GameNotesManager? _lane;
    Metronome? _clock;
    int _next;
    readonly List<Key> _down = new();
    long _lastMash = -1_000_000;
    // The lane's rolls in time order, and the first that may still run (sent back when the clock goes back).
    GameBall[] _rolls = [];
    int _rollFrom;
    long _lastNow = long.MinValue;

    public void Setup(GameNotesManager lane, Metronome clock)
    {
        _lane = lane;
        _clock = clock;
        _rolls = lane.allBalls.Where(b => b.isLong).ToArray();
        _rollFrom = 0;
    }

    protected override void Update()
    {
        foreach (var k in _down) Input.KeyUp(k);
        _down.Clear();
        if (_lane == null || _clock == null || !_clock.IsPlaying) return;
        long now = _clock.NowMsec;
        var balls = _lane.allBalls;
        while (_next < balls.Count && balls[_next].Msec <= now)
        {
            var b = balls[_next++];
            if (b.judge == Const.JUDGE.NOT_YET) Press(LaneKeys[Math.Clamp(b.Note.key % 12, 0, 3)]);
        }
        if (now < _lastNow) _rollFrom = 0;
        _lastNow = now;
        while (_rollFrom < _rolls.Length && _rolls[_rollFrom].Note.msecEnd <= now) _rollFrom++;
        for (int i = _rollFrom; i < _rolls.Length; i++)
        {
            var b = _rolls[i];
            if (b.Note.msecStart >= now) break; // the rest start later still
            if (b.judge != Const.JUDGE.NOT_YET && now < b.Note.msecEnd && now - _lastMash >= MashMsec)
            {
                _lastMash = now;
                Press(LaneKeys[(int)(now / MashMsec % 2) + 1]);
                break;
            }
        }
    }

    void Press(Key k)
    {
        if (_down.Contains(k)) return;
        Input.KeyDown(k);
        _down.Add(k);
    }
}
