using Brimlow.Engine;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Game.Score;
using Brimlow.Scripts.Player;
using Velmor;

namespace Brimlow.Scripts.Sound;

/// <summary>
/// Auto play's drum sounds. Auto play knows its notes ahead, so each hit sound is scheduled on the song voice's
/// timeline at its note's frame (<see cref="SongTimedSounds"/>), and the judge's hit then only claims it. A note
/// not scheduled in time (auto play just switched on) sounds when it is hit, as a player's own press does.
/// Scheduled sounds are cancelled when auto play stops, the play pauses or the clock goes back.
/// </summary>
public sealed class AutoPlayHitSounds : MonoBehaviour
{
    Judge? _judge;
    SongTimedSounds? _sounds;
    IReadOnlyList<GameBall>? _balls;
    int _count;                 // balls the slots were made for
    int _next = -1;             // first ball not yet looked at; −1: not armed
    float _volume;

    /// <summary>The auto-play sounds of <paramref name="judge"/>, kept on its object; the judge holds on to them.</summary>
    public static AutoPlayHitSounds On(Judge judge)
    {
        var sounds = judge.GameObject.GetComponent<AutoPlayHitSounds>() ?? judge.GameObject.AddComponent<AutoPlayHitSounds>();
        sounds._judge = judge;
        return sounds;
    }

    /// <summary>
    /// The judge's auto play, before this frame's hits: schedules the sounds of the balls whose time comes within
    /// the lead; <see cref="Claim"/> then says which hits already have their sound.
    /// </summary>
    public void Step(Metronome clock, IReadOnlyList<GameBall> balls, long now)
    {
        if (!ReferenceEquals(balls, _balls) || balls.Count != _count || _sounds == null)
        {
            // A new lane (a retry builds it again): nothing scheduled for the old one stays.
            _sounds?.CancelAll();
            _balls = balls;
            _count = balls.Count;
            _sounds = new SongTimedSounds(_count);
            _next = -1;
        }
        if (_sounds.WentBack(now)) _next = -1;
        if (_next < 0)
        {
            // Armed afresh (a start, a continue): the drum volume as the play takes it from the settings.
            _volume = PlaySettings.Read().TaikoVolume * 0.1f;
            _next = 0;
            while (_next < balls.Count && balls[_next].Msec <= now) _next++;
        }
        long until = now + SongTimedSounds.LeadMs;
        for (; _next < balls.Count && balls[_next].Msec < until; _next++)
        {
            var b = balls[_next];
            if (b.judge != Const.JUDGE.NOT_YET || b.Msec <= now) continue;
            var se = Utils.IsRedNote(b.Note.key) ? SeClips.SeType.TaikoDon : SeClips.SeType.TaikoKa;
            _sounds.Schedule(_next, se, _volume, clock.Voice, b.Msec);
        }
    }

    /// <summary>Ball <paramref name="index"/> is hit now: true when its sound was scheduled and must not play again.</summary>
    public bool Claim(int index) => _sounds != null && index < _count && _sounds.Claim(index);

    /// <summary>Ball <paramref name="index"/>'s sound is scheduled and not yet claimed.</summary>
    internal bool IsScheduled(int index) => _sounds != null && index < _count && _sounds.IsScheduled(index);

    // After every frame: a judge that is no longer auto playing, or paused, wants none of what is scheduled.
    protected override void LateUpdate()
    {
        if (_judge == null || _sounds == null || (_judge.AutoPlay && _judge.isActive)) return;
        _sounds.CancelAll();
        _next = -1;
    }

    protected override void OnDestroy() => _sounds?.CancelAll();
}
