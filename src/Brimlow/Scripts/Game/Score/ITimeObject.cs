using System.Numerics;
using Brimlow.Engine;

/// <summary>Something on the play field placed by song time: note balls and beat lines.</summary>
public abstract class ITimeObject : MonoBehaviour
{
    const long ActiveRangeMsec = 5000;

    public long Msec { get; set; }

    /// <summary>Moves to y = (scale + 1) / 5 × (Msec − now): the distance in time above the judge line.</summary>
    public virtual void UpdatePosition(float scale, long currentMsec)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector2(p.X, CalcPosY(scale, currentMsec, Msec));
    }

    public static bool IsActiveTime(Metronome metronome, long msecFromStart) =>
        Math.Abs(msecFromStart - metronome.NowMsec) < ActiveRangeMsec;

    public static float CalcPosY(float scale, long NowMsec, long startMsec) => (scale + 1f) / 5f * (float)(startMsec - NowMsec);
}
