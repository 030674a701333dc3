using Brimlow.Engine;
using Brimlow.Engine.UI;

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

    public void Setup(List<GameBall> longGameBalls, Metronome metronome)
    {
        if (_image != null) _image.Color = new Color(1, 1, 1, 0);
        _longGameBalls = longGameBalls;
        _metronome = metronome;
    }

    public static bool IsNearTime(Metronome metronome, long noteMsec) => Math.Abs(noteMsec - metronome.NowMsec) < NearMsec;

    // After the clock's step, so the frame shows this frame's time.
    protected override void LateUpdate()
    {
        var clock = _metronome;
        if (clock == null) return;
        var rolls = _longGameBalls;
        for (int i = 0; i < rolls.Count; i++)
        {
            var roll = rolls[i];
            if (isActiveBall == null && IsNearTime(clock, roll.Note.msecStart))
            {
                _animator?.Play("Display");
                isActiveBall = roll;
            }
            if (isActiveBall != null && IsNearTime(clock, isActiveBall.Note.msecEnd - HideBeforeEndMsec))
            {
                _animator?.Play("Hide");
                isActiveBall = null;
            }
        }
    }
}
