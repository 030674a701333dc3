using Brimlow.Engine;
using Brimlow.Scripts.Sound;
using Velmor;

namespace Brimlow.Scripts.Player;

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
    SongTimedSounds _ahead = new(0);

    const float Volume = 0.5f;

    public void Setup(Metronome metronome, MidiData midiData, int[] introCounts)
    {
        _metronome = metronome;
        _midiData = midiData;
        _introCounts = introCounts ?? [];
        _ahead.CancelAll();
        _ahead = new SongTimedSounds(_introCounts.Length);
    }

    // After the clock's step: a click sounds in the frame in which the clock reaches its tick, as a hit does.
    protected override void LateUpdate()
    {
        if (_metronome == null || _metronome.IsDestroyed || !_metronome.IsPlaying || _midiData == null) return;
        Step();
    }

    /// <summary>
    /// One frame: clicks for the ticks after the one seen last frame, up to the clock's tick now. A click whose
    /// tick is near was already scheduled on the song's timeline and sounds with the song; only one that could
    /// not be plays here.
    /// </summary>
    internal void Step()
    {
        _nowMsec = _metronome!.NowMsec;
        long nowTick = ToTick(_nowMsec);
        _ahead.WentBack(_nowMsec);
        long lead = -1;
        for (int i = 0; i < _introCounts.Length; i++)
        {
            int t = _introCounts[i];
            if (_lastTick < t && t <= nowTick)
            {
                if (!_ahead.Claim(i)) SeClips.GetInstance().Play(SeClips.SeType.Stick, Volume);
            }
            else if (t > nowTick && !_ahead.IsScheduled(i))
            {
                long at = _midiData!.TickToMsec(t);
                if (lead < 0) lead = SongTimedSounds.LeadMs;
                if (at > _nowMsec && at - _nowMsec < lead) _ahead.Schedule(i, SeClips.SeType.Stick, Volume, _metronome.Voice, at);
            }
        }
        _lastTick = nowTick;
        _lastMsec = _nowMsec;
    }

    protected override void OnDestroy() => _ahead.CancelAll();

    // Before the song's start (a continue early in a play seeks below 0) no tick has been reached.
    long ToTick(long msec) => msec < 0 ? -1 : _midiData!.MSecToTick((int)Math.Min(msec, int.MaxValue));
}
