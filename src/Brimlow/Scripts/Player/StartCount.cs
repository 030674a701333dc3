using Brimlow.Engine;
using Velmor;

/// <summary>The count-in: a stick click at each intro tick the song clock passes.</summary>
public class StartCount : MonoBehaviour
{
    protected SeClips? _instance;
    protected int[] _introCounts = [];
    protected long _lastMsec;
    protected long _lastTick;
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

    protected override void Update()
    {
        if (_metronome == null || _metronome.IsDestroyed || !_metronome.IsPlaying || _midiData == null) return;
        Step();
    }

    /// <summary>One frame: clicks for the ticks between the clock times seen one and two frames ago.</summary>
    internal void Step()
    {
        _lastTick = ToTick(_lastMsec);
        long nowTick = ToTick(_nowMsec);
        _lastMsec = _nowMsec;
        _nowMsec = _metronome!.NowMsec;
        foreach (int t in _introCounts)
        {
            if (_lastTick <= t && t < nowTick) SeClips.GetInstance().Play(SeClips.SeType.Stick, 0.5f);
        }
    }

    // Before the song's start (a continue early in a play seeks below 0) the count-in stands at tick 0.
    long ToTick(long msec) => _midiData!.MSecToTick((int)Math.Clamp(msec, 0, int.MaxValue));
}
