using Brimlow.Engine;

namespace Brimlow.Scripts.Game.Score;

/// <summary>Clips its subtree to its rectangle less the insets (left, bottom, right, top, in its own units).</summary>
public sealed class LongNoteMask : Component, IRenderScope
{
    public float Left { get; set; }
    public float Bottom { get; set; }
    public float Right { get; set; }
    public float Top { get; set; }
    public float Softness { get; set; }

    public void SetPadding(float left, float bottom, float right, float top)
    {
        Left = left; Bottom = bottom; Right = right; Top = top;
    }

    public void BeginRender(IRenderer renderer)
    {
        var world = Transform.WorldRect;
        var s = Transform.LossyScale;
        renderer.PushClip(Rect.MinMax(world.XMin + Left * s.X, world.YMin + Bottom * s.Y, world.XMax - Right * s.X, world.YMax - Top * s.Y));
    }

    public void EndRender(IRenderer renderer) => renderer.PopClip();
}
