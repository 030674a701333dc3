using Brimlow.Engine;
using Velmor;

/// <summary>The count-in: a stick click at each intro tick the song clock passes.</summary>
public class StartCount : MonoBehaviour
{
    protected SeClips? _instance;
    protected int[] _introCounts = [];
    protected long _lastMsec;
    protected long _lastTick = -1;
    protected Metronome? _metronome;
    protected MidiData? _midiData;
    protected long _nowMsec;
    protected int _nowPosition;

    public void Setup(Metronome metronome, MidiData midiData, int[] introCounts)
    {
        _metronome = metronome;
        _midiData = midiData;
        _introCounts = introCounts ?? [];
    }

    // After the clock's step: a click sounds in the frame in which the clock reaches its tick, as a hit does.
    protected override void LateUpdate()
    {
        if (_metronome == null || _metronome.IsDestroyed || !_metronome.IsPlaying || _midiData == null) return;
        Step();
    }

    /// <summary>One frame: clicks for the ticks after the one seen last frame, up to the clock's tick now.</summary>
    internal void Step()
    {
        _nowMsec = _metronome!.NowMsec;
        long nowTick = ToTick(_nowMsec);
        foreach (int t in _introCounts)
        {
            if (_lastTick < t && t <= nowTick) SeClips.GetInstance().Play(SeClips.SeType.Stick, 0.5f);
        }
        _lastTick = nowTick;
        _lastMsec = _nowMsec;
    }

    // Before the song's start (a continue early in a play seeks below 0) no tick has been reached.
    long ToTick(long msec) => msec < 0 ? -1 : _midiData!.MSecToTick((int)Math.Min(msec, int.MaxValue));
}
