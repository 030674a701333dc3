using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Player;

namespace Brimlow.Scripts.Game.Score;

/// <summary>Something on the play field placed by song time: note balls and beat lines.</summary>
public abstract class ITimeObject : MonoBehaviour
{
    const long ActiveRangeMsec = 5000;
    const float LaneStep = 200;

    public long Msec { get; set; }

    /// <summary>Moves to y = (scale + 1) / 5 × (Msec − now): the distance in time above the judge line.</summary>
    public virtual void UpdatePosition(float scale, long currentMsec)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector2(p.X, CalcPosY(scale, currentMsec, Msec));
    }

    /// <summary>
    /// The same placement for the lane's per-frame walk: <paramref name="anchorOffsetY"/> is local y minus anchored
    /// y, shared by every object of one parent, so no object's layout is recomputed.
    /// </summary>
    public void UpdatePosition(float scale, long currentMsec, float anchorOffsetY)
    {
        float y = CalcPosY(scale, currentMsec, Msec);
        var a = Transform.AnchoredPosition;
        Transform.AnchoredPosition = new Vector2(a.X, y - anchorOffsetY);
        Placed(scale, currentMsec, y);
    }

    /// <summary>Called after a placement with the new local y.</summary>
    protected virtual void Placed(float scale, long currentMsec, float y) { }

    /// <summary>Local y minus anchored y of an object (the same for siblings anchored alike).</summary>
    public static float AnchorOffsetY(RectTransform t) => t.LocalPosition.Y - t.AnchoredPosition.Y;

    /// <summary>
    /// The lane buttons' move: the canvas holding a lane's objects (the balls or the beat lines) one step up
    /// (<paramref name="steps"/> &gt; 0) or down; the balls and the lines move alike.
    /// </summary>
    public static void MoveLane(RectTransform? canvas, int steps)
    {
        if (canvas == null) return;
        var p = canvas.Position;
        canvas.Position = new Vector2(p.X, p.Y + steps * LaneStep);
    }

    public static bool IsActiveTime(Metronome metronome, long msecFromStart) =>
        Math.Abs(msecFromStart - metronome.NowMsec) < ActiveRangeMsec;

    public static float CalcPosY(float scale, long NowMsec, long startMsec) => (scale + 1f) / 5f * (float)(startMsec - NowMsec);
}
