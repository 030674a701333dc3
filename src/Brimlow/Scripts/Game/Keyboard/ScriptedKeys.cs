using System.Diagnostics;
using Brimlow.Engine;
using Brimlow.Scripts.Game.Score;
using Brimlow.Scripts.Player;

namespace Brimlow.Scripts.Game.Keyboard;

/// <summary>
/// Debug builds: presses the lane keys D, F, J, K at each note's time (and mashes through drum rolls) into the
/// input queue the keyboard feeds, each press stamped with its own time as a key event carries it. In a window a
/// timer thread presses each key when the song reaches its note, so the press takes a player's way (read between
/// frames, judged, heard); where the caller drives time, each frame presses what fell due in it, stamped with the
/// time it fell due. Each key is pressed once, in time order: after a continue the song comes back to the next
/// one, so a roll is hit again once 70 ms have passed since its last hit.
/// </summary>
public sealed class ScriptedKeys : MonoBehaviour
{
    static readonly Key[] LaneKeys = [Key.D, Key.F, Key.J, Key.K];
    const long MashMsec = 70;
    // The timer sleeps up to this close to a press, then waits out the rest awake.
    static readonly long AwakeTicks = Stopwatch.Frequency * 3 / 2000;

    /// <summary>One press: the song time and the lane key.</summary>
    readonly record struct Step(long Msec, Key Key);

    /// <summary>Where the song stood at a moment: the stopwatch, the engine's real time and the song time then.</summary>
    readonly record struct Anchor(long Ticks, double Realtime, double SongMsec);

    GameNotesManager? _lane;
    Metronome? _clock;
    Step[] _steps = [];

    // Shared with the timer thread, under _gate.
    readonly object _gate = new();
    int _next;
    Anchor _anchor;
    bool _playing; // whether _anchor holds: the song is playing
    bool _stopping;
    Thread? _timer;

    public void Setup(GameNotesManager lane, Metronome clock)
    {
        _lane = lane;
        _clock = clock;
        _steps = Plan(lane.allBalls);
        if (Time.Live && _timer == null)
        {
            _timer = new Thread(TimerLoop) { IsBackground = true, Name = "scripted keys", Priority = ThreadPriority.AboveNormal };
            _timer.Start();
        }
    }

    /// <summary>Every note's press on its lane key, and a hit every 70 ms through each roll after its head, in time order.</summary>
    static Step[] Plan(IReadOnlyList<GameBall> balls)
    {
        var steps = new List<Step>(balls.Count);
        foreach (var b in balls)
        {
            steps.Add(new Step(b.Msec, LaneKeys[Math.Clamp(b.Note.key % 12, 0, 3)]));
            if (!b.isLong) continue;
            for (long t = b.Note.msecStart + MashMsec; t < b.Note.msecEnd; t += MashMsec)
                steps.Add(new Step(t, LaneKeys[(int)(t / MashMsec % 2) + 1]));
        }
        return steps.OrderBy(s => s.Msec).ToArray(); // stable: a note before a roll hit of the same time
    }

    protected override void Update()
    {
        if (_lane == null || _clock == null) return;
        long now = _clock.NowMsec;
        lock (_gate)
        {
            _playing = _clock.IsPlaying;
            if (!_playing) return;
            double realtime = Time.RealtimeNow;
            _anchor = new Anchor(Stopwatch.GetTimestamp(), realtime, now + (realtime - Time.RealtimeSinceStartup) * 1000);
            Monitor.PulseAll(_gate);
            if (_timer != null) return;
            // Driven time: what fell due up to this frame, stamped with when it fell due.
            while (TakeNext(out var step) && step.Msec <= now)
            {
                Press(step, Time.RealtimeSinceStartup - (now - step.Msec) / 1000.0);
                _next++;
            }
        }
    }

    /// <summary>The next press (under the gate); false when none is left.</summary>
    bool TakeNext(out Step step)
    {
        step = _next < _steps.Length ? _steps[_next] : default;
        return _next < _steps.Length;
    }

    /// <summary>A key goes down at <paramref name="realtime"/> and up again: a short tap, as a player's finger makes.</summary>
    void Press(in Step step, double realtime)
    {
        Input.KeyDown(step.Key, realtime);
        Input.KeyUp(step.Key, realtime);
    }

    void TimerLoop()
    {
        try
        {
            while (true)
            {
                long due;
                lock (_gate)
                {
                    if (_stopping) return;
                    var anchor = _anchor;
                    if (!_playing || !TakeNext(out var step))
                    {
                        Monitor.Wait(_gate, 100);
                        continue;
                    }
                    due = anchor.Ticks + (long)((step.Msec - anchor.SongMsec) / 1000 * Stopwatch.Frequency);
                    long left = due - Stopwatch.GetTimestamp();
                    if (left > AwakeTicks)
                    {
                        // A new frame may move the song's anchor; a pause or a continue changes when the press is due.
                        Monitor.Wait(_gate, (int)Math.Max(1, (left - AwakeTicks) * 1000 / Stopwatch.Frequency));
                        continue;
                    }
                }
                while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(20);
                lock (_gate)
                {
                    if (_stopping) return;
                    // Paused meanwhile, or a continue took the song back: wait again.
                    var anchor = _anchor;
                    if (!_playing || !TakeNext(out var step) || step.Msec > anchor.SongMsec + (Stopwatch.GetTimestamp() - anchor.Ticks) * 1000.0 / Stopwatch.Frequency + 1) continue;
                    Press(step, anchor.Realtime + (step.Msec - anchor.SongMsec) / 1000);
                    _next++;
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning("scripted keys stopped: " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
    }
}
