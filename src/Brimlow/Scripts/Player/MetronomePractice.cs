namespace Brimlow.Scripts.Player;

/// <summary>A clock that stops itself once it passes a goal time.</summary>
public class MetronomePractice : Metronome
{
    protected long _goalMsec = -1;

    public void PlayTo(long goalMsec)
    {
        _goalMsec = goalMsec;
        Play();
    }

    internal override void Step(float deltaSeconds)
    {
        if (!IsPlaying) return;
        base.Step(deltaSeconds);
        if (_goalMsec >= 0 && _goalMsec < NowMsec)
        {
            NowMsec = _goalMsec;
            Stop();
        }
    }
}
