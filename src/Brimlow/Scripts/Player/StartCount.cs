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
        if (_metronome != null) _metronome.Starting -= OnStarting;
        _metronome = metronome;
        _midiData = midiData;
        _introCounts = introCounts ?? [];
        _ahead.CancelAll();
        _ahead = new SongTimedSounds(_introCounts.Length);
        metronome.Starting += OnStarting;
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
        for (int i = 0; i < _introCounts.Length; i++)
        {
            int t = _introCounts[i];
            if (_lastTick < t && t <= nowTick && !_ahead.Claim(i)) SeClips.GetInstance().Play(SeClips.SeType.Stick, Volume);
        }
        ScheduleAhead(_nowMsec, nowTick, orAtNow: false);
        _lastTick = nowTick;
        _lastMsec = _nowMsec;
    }

    // The song is about to start where the clock stands, from its first frame when the clock is before it: the
    // clicks due from there are scheduled now, before the output has mixed any of it. A click right at the start
    // asked for in the next frame would come a mixing period late.
    void OnStarting()
    {
        if (_midiData == null || _metronome == null) return;
        long now = _metronome.NowMsec;
        _ahead.WentBack(now);
        ScheduleAhead(Math.Max(0, now), -1, orAtNow: true);
    }

    /// <summary>
    /// Schedules on the song the clicks after tick <paramref name="afterTick"/> whose time lies ahead of
    /// <paramref name="now"/> (or at it, when <paramref name="orAtNow"/>) by less than the output's lead.
    /// </summary>
    void ScheduleAhead(long now, long afterTick, bool orAtNow)
    {
        long lead = -1;
        for (int i = 0; i < _introCounts.Length; i++)
        {
            int t = _introCounts[i];
            if (t <= afterTick || _ahead.IsScheduled(i)) continue;
            long at = _midiData!.TickToMsec(t);
            if (at < now || (at == now && !orAtNow)) continue;
            if (lead < 0) lead = SongTimedSounds.LeadMs;
            if (at - now < lead) _ahead.Schedule(i, SeClips.SeType.Stick, Volume, _metronome!.Voice, at);
        }
    }

    protected override void OnDestroy()
    {
        if (_metronome != null) _metronome.Starting -= OnStarting;
        _ahead.CancelAll();
    }

    // Before the song's start (a continue early in a play seeks below 0) no tick has been reached.
    long ToTick(long msec) => msec < 0 ? -1 : _midiData!.MSecToTick((int)Math.Min(msec, int.MaxValue));
}
