using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brimlow.Engine;

/// <summary>
/// A 64-bit digest of everything a frame would draw (every quad, text, clip and opacity, in order), from the
/// same walk the renderer does but without drawing: two frames with one digest look the same on screen. The walk
/// also keeps each draw's own digest and where on the canvas it lands, so that two frames can tell where they
/// differ (<see cref="Damage"/>).
/// </summary>
public sealed class FrameFingerprint : IRenderer
{
    ulong _h;
    // this walk's draws: each one's digest (with the clip and opacity it is drawn under) and its bounds
    ulong[] _calls = new ulong[256];
    Rect[] _bounds = new Rect[256];
    int _count;
    Rect[] _clips = new Rect[16];
    float[] _alphas = new float[16];
    int _clipDepth, _alphaDepth;
    Rect _clip;
    float _alpha;

    /// <summary>The digest of the scenes as they stand now, at a drawable size.</summary>
    public ulong Of(int width, int height)
    {
        _h = 14695981039346656037UL;
        Mix(ref _h, (uint)width);
        Mix(ref _h, (uint)height);
        _count = 0;
        _clipDepth = _alphaDepth = 0;
        var size = Canvas.Size;
        _clip = new Rect(0, 0, size.X, size.Y);
        _alpha = 1;
        SceneRenderer.Render(this);
        return _h;
    }

    /// <summary>Copies the last walk's draws into <paramref name="into"/> (the frame put on screen, say).</summary>
    public void CopyTo(FrameFingerprint into)
    {
        if (into._calls.Length < _count)
        {
            into._calls = new ulong[_calls.Length];
            into._bounds = new Rect[_bounds.Length];
        }
        Array.Copy(_calls, into._calls, _count);
        Array.Copy(_bounds, into._bounds, _count);
        into._count = _count;
        into._h = _h;
    }

    /// <summary>
    /// Where on the canvas this walk and <paramref name="other"/> differ: the bounds, in both, of every draw that
    /// differs. Null when they differ in their number of draws (so everything may have moved); an empty rectangle
    /// when they look the same.
    /// </summary>
    public Rect? Damage(FrameFingerprint other)
    {
        if (other._count != _count) return null;
        bool any = false;
        float x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_calls[i] == other._calls[i]) continue;
            Grow(_bounds[i]);
            Grow(other._bounds[i]);
        }
        return any ? Rect.MinMax(x0, y0, x1, y1) : new Rect(0, 0, 0, 0);

        void Grow(Rect r)
        {
            if (r.Width <= 0 || r.Height <= 0) return;
            if (!any) { x0 = r.XMin; y0 = r.YMin; x1 = r.XMax; y1 = r.YMax; any = true; return; }
            x0 = Math.Min(x0, r.XMin); y0 = Math.Min(y0, r.YMin);
            x1 = Math.Max(x1, r.XMax); y1 = Math.Max(y1, r.YMax);
        }
    }

    static void Mix(ref ulong h, ulong v)
    {
        h ^= v;
        h *= 1099511628211UL;
        h ^= h >> 29;
    }

    static void Mix(ref ulong h, float v) => Mix(ref h, (uint)BitConverter.SingleToInt32Bits(v));

    static void Mix(ref ulong h, in Matrix3x2 m)
    {
        Mix(ref h, m.M11); Mix(ref h, m.M12); Mix(ref h, m.M21); Mix(ref h, m.M22); Mix(ref h, m.M31); Mix(ref h, m.M32);
    }

    static void Mix(ref ulong h, Rect r)
    {
        Mix(ref h, r.X); Mix(ref h, r.Y); Mix(ref h, r.Width); Mix(ref h, r.Height);
    }

    static void Mix(ref ulong h, Color c)
    {
        Mix(ref h, c.R); Mix(ref h, c.G); Mix(ref h, c.B); Mix(ref h, c.A);
    }

    /// <summary>A draw's own digest begins with its kind and what it is drawn under.</summary>
    ulong Begin(ulong kind)
    {
        ulong c = 14695981039346656037UL;
        Mix(ref c, kind);
        Mix(ref c, _clip);
        Mix(ref c, _alpha);
        return c;
    }

    void Add(ulong call, Rect bounds)
    {
        Mix(ref _h, call);
        if (_count == _calls.Length)
        {
            Array.Resize(ref _calls, _count * 2);
            Array.Resize(ref _bounds, _count * 2);
        }
        _calls[_count] = call;
        _bounds[_count] = bounds.Intersect(_clip);
        _count++;
    }

    /// <summary>Canvas-space bounds sure to hold a line of text drawn at a local top-left point, without measuring it.</summary>
    internal static Rect TextBounds(string text, float fontSize, in Matrix3x2 world, Vector2 localTopLeft)
    {
        // no glyph is wider than its size nor a line taller than twice it
        float margin = fontSize * 0.25f;
        return Rect.Bounds(world, localTopLeft.X - margin, localTopLeft.Y - fontSize * 2, localTopLeft.X + text.Length * fontSize + margin, localTopLeft.Y + margin);
    }

    public void DrawQuad(Texture texture, Rect source, in Matrix3x2 world, Rect local, Color color)
    {
        ulong c = Begin(1UL);
        // The texture by identity and by revision: pixels changed in place count as a change.
        Mix(ref c, (uint)RuntimeHelpers.GetHashCode(texture));
        Mix(ref c, (uint)texture.Revision);
        Mix(ref c, source);
        Mix(ref c, world);
        Mix(ref c, local);
        Mix(ref c, color);
        Add(c, local.Transformed(world));
    }

    public void DrawText(string text, float fontSize, in Matrix3x2 world, Vector2 localTopLeft, Color color)
    {
        ulong c = Begin(2UL);
        Mix(ref c, (uint)string.GetHashCode(text, StringComparison.Ordinal));
        Mix(ref c, (uint)text.Length);
        Mix(ref c, fontSize);
        Mix(ref c, world);
        Mix(ref c, localTopLeft.X);
        Mix(ref c, localTopLeft.Y);
        Mix(ref c, color);
        Add(c, TextBounds(text, fontSize, world, localTopLeft));
    }

    public void PushClip(Rect canvasRect)
    {
        ulong c = Begin(3UL);
        Mix(ref c, canvasRect);
        Mix(ref _h, c);
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clipDepth * 2);
        _clips[_clipDepth++] = _clip;
        _clip = canvasRect.Intersect(_clip);
    }

    public void PopClip()
    {
        Mix(ref _h, 4UL);
        if (_clipDepth > 0) _clip = _clips[--_clipDepth];
    }

    public void PushAlpha(float alpha)
    {
        ulong c = Begin(5UL);
        Mix(ref c, alpha);
        Mix(ref _h, c);
        if (_alphaDepth == _alphas.Length) Array.Resize(ref _alphas, _alphaDepth * 2);
        _alphas[_alphaDepth++] = _alpha;
        _alpha *= alpha;
    }

    public void PopAlpha()
    {
        Mix(ref _h, 6UL);
        if (_alphaDepth > 0) _alpha = _alphas[--_alphaDepth];
    }
}
