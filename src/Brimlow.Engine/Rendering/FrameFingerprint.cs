using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brimlow.Engine;

/// <summary>
/// A 64-bit digest of everything a frame would draw (every quad, text, clip and opacity, in order), from the
/// same walk the renderer does but without drawing: two frames with one digest look the same on screen.
/// </summary>
public sealed class FrameFingerprint : IRenderer
{
    ulong _h;

    /// <summary>The digest of the scenes as they stand now, at a drawable size.</summary>
    public ulong Of(int width, int height)
    {
        _h = 14695981039346656037UL;
        Mix((uint)width);
        Mix((uint)height);
        SceneRenderer.Render(this);
        return _h;
    }

    void Mix(ulong v)
    {
        _h ^= v;
        _h *= 1099511628211UL;
        _h ^= _h >> 29;
    }

    void Mix(float v) => Mix((uint)BitConverter.SingleToInt32Bits(v));

    void Mix(in Matrix3x2 m)
    {
        Mix(m.M11); Mix(m.M12); Mix(m.M21); Mix(m.M22); Mix(m.M31); Mix(m.M32);
    }

    void Mix(Rect r)
    {
        Mix(r.X); Mix(r.Y); Mix(r.Width); Mix(r.Height);
    }

    void Mix(Color c)
    {
        Mix(c.R); Mix(c.G); Mix(c.B); Mix(c.A);
    }

    public void DrawQuad(Texture texture, Rect source, in Matrix3x2 world, Rect local, Color color)
    {
        Mix(1UL);
        // The texture by identity and by revision: pixels changed in place count as a change.
        Mix((uint)RuntimeHelpers.GetHashCode(texture));
        Mix((uint)texture.Revision);
        Mix(source);
        Mix(world);
        Mix(local);
        Mix(color);
    }

    public void DrawText(string text, float fontSize, in Matrix3x2 world, Vector2 localTopLeft, Color color)
    {
        Mix(2UL);
        Mix((uint)string.GetHashCode(text, StringComparison.Ordinal));
        Mix((uint)text.Length);
        Mix(fontSize);
        Mix(world);
        Mix(localTopLeft.X);
        Mix(localTopLeft.Y);
        Mix(color);
    }

    public void PushClip(Rect canvasRect)
    {
        Mix(3UL);
        Mix(canvasRect);
    }

    public void PopClip() => Mix(4UL);

    public void PushAlpha(float alpha)
    {
        Mix(5UL);
        Mix(alpha);
    }

    public void PopAlpha() => Mix(6UL);
}
