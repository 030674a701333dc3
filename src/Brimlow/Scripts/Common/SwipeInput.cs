using System.Numerics;
using Brimlow.Engine;

namespace Brimlow.Scripts.Common;

/// <summary>
/// A horizontal swipe detector: one finger pressed and released within <see cref="timeout"/> seconds after
/// travelling sideways more than <see cref="validWidth"/> of the screen width (or height) calls
/// <see cref="OnSwipe"/> with +1 for a move to the left, -1 for a move to the right.
/// </summary>
public sealed class SwipeInput : MonoBehaviour
{
    public bool widthReference = true;
    public float validWidth = 0.3f;
    public float timeout = 0.5f;
    public Vector2 endPos;
    public Vector2 startPos;
    public float limitTime;
    public Action<int>? OnSwipe;
    bool pressing;
    public Vector2 Direction { get; private set; }

    /// <summary>The press that made the last swipe came from a lane key, not a pointer.</summary>
    public bool StartedFromLaneKey { get; private set; }

    protected override void OnEnable() => pressing = false;

    protected override void Update()
    {
        Direction = Vector2.Zero;
        if (Input.TouchCount != 1)
        {
            pressing = false;
            return;
        }
        var touch = Input.GetTouch(0);
        float now = (float)Time.TimeSinceStart;
        if (!pressing && touch.Phase == TouchPhase.Began)
        {
            pressing = true;
            startPos = touch.Position;
            StartedFromLaneKey = touch.FromLaneKey;
            limitTime = now + timeout;
            return;
        }
        if (pressing && touch.Phase == TouchPhase.Ended)
        {
            pressing = false;
            if (now >= limitTime) return;
            endPos = touch.Position;
            float dx = MathF.Abs(endPos.X - startPos.X), dy = MathF.Abs(endPos.Y - startPos.Y);
            float reference = widthReference ? Screen.Width : Screen.Height;
            if (dx > dy && dx > validWidth * reference)
            {
                Log.Info("swipe左右");
                Direction = endPos.X < startPos.X ? new Vector2(-1, 0) : new Vector2(1, 0);
            }
        }
        if (Direction.LengthSquared() >= 1e-10f && OnSwipe != null) OnSwipe(Direction.X < 0 ? 1 : -1);
    }
}
