/*
 * Turns quads and text given in canvas units into sprites in one batch, under nested clips and
 * opacities. Begin opens the batch and resets both stacks, draw and push/pop calls follow, and End
 * submits what is queued. Each clip change ends the batch and opens another, because the scissor
 * rectangle belongs to the device and not to a sprite. Textures are uploaded on first use and
 * again when their revision changes. Blit stands apart: it runs its own opaque batch and leaves
 * none open, so Begin must come before further draws.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVec2 = Microsoft.Xna.Framework.Vector2;

namespace Brimlow.Engine;

/// <summary>Draws through one MonoGame sprite batch: canvas space (y up) to window pixels (y down).</summary>
internal sealed class SpriteRenderer : IRenderer
{
    readonly GraphicsDevice _device;
    readonly SpriteBatch _batch;
    readonly RasterizerState _scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    readonly Stack<XnaRect> _clips = new();
    readonly Stack<float> _alphas = new();
    /// <summary>
    /// Product of the pushed alphas, multiplied into the alpha of each quad and text as it is
    /// drawn.
    /// </summary>
    float _alpha = 1;
    bool _open;

    public SpriteRenderer(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
    }

    /// <summary>
    /// The outermost clip: the first PushClip is cut to it and the last PopClip returns to it.
    /// </summary>
    XnaRect _root;
    // with a part of the frame only: that part in canvas units, and draws wholly outside it are not even sent
    Rect? _part;

    /// <summary>Starts a frame; with <paramref name="only"/> (pixels) nothing is drawn outside that rectangle.</summary>
    public void Begin(XnaRect? only = null)
    {
        _clips.Clear();
        _alphas.Clear();
        _alpha = 1;
        _root = only ?? new XnaRect(0, 0, Screen.Width, Screen.Height);
        if (only is { } r)
        {
            float s = Canvas.ScaleFactor;
            // Pixels count down and canvas units up, so the bottom edge gives the minimum: with
            // height 800 and scale 2, pixel rows 100 to 300 become canvas y 250 to 350.
            _part = Rect.MinMax(r.Left / s, (Screen.Height - r.Bottom) / s, r.Right / s, (Screen.Height - r.Top) / s);
        }
        else _part = null;
        _device.ScissorRectangle = _root;
        Open();
    }

    /// <summary>Copies a whole canvas drawn before onto the current target, pixel for pixel.</summary>
    public void Blit(Texture2D canvas)
    {
        End();
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(canvas, XnaVec2.Zero, XnaColor.White);
        _batch.End();
    }

    void Open()
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp, DepthStencilState.None, _scissor);
        _open = true;
    }

    public void End()
    {
        if (_open) _batch.End();
        _open = false;
    }

    Texture2D Gpu(Texture t)
    {
        if (t.Gpu is Texture2D g && t.GpuRevision == t.Revision && g.Width == t.Width && g.Height == t.Height) return g;
        // A GPU texture cannot change size, so one of another size is released; one of the same
        // size is kept and only refilled.
        if (t.Gpu is Texture2D old && (old.Width != t.Width || old.Height != t.Height)) { old.Dispose(); t.Gpu = null; }
        var tex = t.Gpu as Texture2D ?? new Texture2D(_device, t.Width, t.Height, false, SurfaceFormat.Color);
        tex.SetData(t.Pixels);
        t.Gpu = tex;
        t.GpuRevision = t.Revision;
        return tex;
    }

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    static bool Overlaps(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    static XnaColor ToXna(Color c, float alpha) =>
        new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A * alpha, 0, 1));

    XnaVec2 ToScreen(Vector2 canvas)
    {
        float s = Canvas.ScaleFactor;
        return new XnaVec2(canvas.X * s, Screen.Height - canvas.Y * s);
    }

    public void DrawQuad(Texture texture, Rect source, in Matrix3x2 world, Rect local, Color color)
    {
        if (local.Width == 0 || local.Height == 0 || texture.IsDisposed) return;
        if (_part is { } part && !Overlaps(part, local.Transformed(world))) return;
        var tex = Gpu(texture);
        float s = Canvas.ScaleFactor;
        var topLeft = ToScreen(Vector2.Transform(new Vector2(local.XMin, local.YMax), world));
        // The lengths of the matrix rows are the scales along the local axes, whatever the
        // rotation.
        float sx = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
        float sy = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        // Negated because the y axis flips: a quarter turn counterclockwise on the canvas (M11 0,
        // M12 1) becomes -π/2 here.
        float rotation = -MathF.Atan2(world.M12, world.M11);
        // At least one pixel each way, since the scale below divides by this size.
        var src = new XnaRect((int)source.X, (int)source.Y, Math.Max(1, (int)source.Width), Math.Max(1, (int)source.Height));
        var scale = new XnaVec2(local.Width * sx * s / src.Width, local.Height * sy * s / src.Height);
        _batch.Draw(tex, topLeft, src, ToXna(color, _alpha), rotation, XnaVec2.Zero, scale, SpriteEffects.None, 0);
    }

    public void DrawText(string text, float fontSize, in Matrix3x2 world, Vector2 localTopLeft, Color color)
    {
        float s = Canvas.ScaleFactor;
        float sy = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        float pixelSize = fontSize * s * sy;
        if (pixelSize < 2) return;
        if (_part is { } part && !Overlaps(part, FrameFingerprint.TextBounds(text, fontSize, world, localTopLeft))) return;
        var font = Fonts.Get(pixelSize);
        // Stretches from the rounded size, no less than 4, back to the exact one: 17.3 gives 17.3
        // / 17, and 3 gives 0.75.
        float k = pixelSize / MathF.Max(4, MathF.Round(pixelSize));
        var pos = ToScreen(Vector2.Transform(localTopLeft, world));
        float rotation = -MathF.Atan2(world.M12, world.M11);
        font.DrawText(_batch, text, pos, ToXna(color, _alpha), rotation, XnaVec2.Zero, new XnaVec2(k, k));
    }

    public void PushClip(Rect canvasRect)
    {
        float s = Canvas.ScaleFactor;
        // Edges round outward so partly covered pixels stay visible: at scale 1.5, x from 10.3 to
        // 20.3 becomes 15 to 31.
        int x0 = (int)MathF.Floor(canvasRect.XMin * s), x1 = (int)MathF.Ceiling(canvasRect.XMax * s);
        int y0 = (int)MathF.Floor(Screen.Height - canvasRect.YMax * s), y1 = (int)MathF.Ceiling(Screen.Height - canvasRect.YMin * s);
        var r = new XnaRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        var current = _clips.Count > 0 ? _clips.Peek() : _root;
        // A nested clip can only shrink the current one; with no common area it becomes empty and
        // hides what is drawn until it is popped.
        r = XnaRect.Intersect(r, current);
        _clips.Push(r);
        SetScissor(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        SetScissor(_clips.Count > 0 ? _clips.Peek() : _root);
    }

    void SetScissor(XnaRect r)
    {
        // Queued sprites are drawn only when the batch ends, so they must go out before the
        // rectangle changes or they would be cut by the new one.
        End();
        _device.ScissorRectangle = r;
        Open();
    }

    public void PushAlpha(float alpha)
    {
        // The old value is saved rather than divided back out later, so even a pushed alpha of 0
        // can be undone.
        _alphas.Push(_alpha);
        _alpha *= alpha;
    }

    public void PopAlpha() => _alpha = _alphas.Count > 0 ? _alphas.Pop() : 1;
}
