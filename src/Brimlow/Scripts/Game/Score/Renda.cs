using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Player;

namespace Brimlow.Scripts.Game.Score;

/// <summary>The drum-roll banner: shown from just before a roll until shortly before its end.</summary>
public sealed class Renda : MonoBehaviour
{
    const long NearMsec = 300;
    const long HideBeforeEndMsec = 400;

    public GameAnimator? _animator;
    public Image? _image;
    List<GameBall> _longGameBalls = new();
    Metronome? _metronome;
    public GameBall? isActiveBall { get; private set; }
    // Rolls already announced, so a roll is shown once per pass even when its hide point falls inside its
    // announce window (a short roll); forgotten when the clock goes back (a seek, a continue).
    readonly HashSet<GameBall> _announced = new();
    long _lastNow = long.MinValue;

    public void Setup(List<GameBall> longGameBalls, Metronome metronome)
    {
        if (_image != null) _image.Color = new Color(1, 1, 1, 0);
        _longGameBalls = longGameBalls;
        _metronome = metronome;
        _announced.Clear();
    }

    public static bool IsNearTime(Metronome metronome, long noteMsec) => Math.Abs(noteMsec - metronome.NowMsec) < NearMsec;

    /// <summary>
    /// Whether the banner of a roll is due to go: from the start of the window around (end − 400 ms). Judged by
    /// time passed, so a frame that skips that window still hides it.
    /// </summary>
    static bool IsHideDue(long now, GameBall roll) => now > roll.Note.msecEnd - HideBeforeEndMsec - NearMsec;

    // After the clock's step, so the frame shows this frame's time.
    protected override void LateUpdate()
    {
        var clock = _metronome;
        if (clock == null) return;
        long now = clock.NowMsec;
        if (now < _lastNow) _announced.Clear();
        _lastNow = now;
        var rolls = _longGameBalls;
        for (int i = 0; i < rolls.Count; i++)
        {
            var roll = rolls[i];
            if (isActiveBall == null && IsNearTime(clock, roll.Note.msecStart) && _announced.Add(roll))
            {
                _animator?.Play("Display");
                isActiveBall = roll;
            }
            if (isActiveBall != null && IsHideDue(now, isActiveBall))
            {
                _animator?.Play("Hide");
                isActiveBall = null;
            }
        }
    }
}
