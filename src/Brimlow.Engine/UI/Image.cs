using System.Numerics;

namespace Brimlow.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A sprite (or a flat colour when there is none) over the object's rectangle: stretched, nine-sliced by the
/// sprite's borders, or filled part way (<see cref="FillAmount"/>) from the left or the bottom.
/// </summary>
public class Image : Graphic
{
    float _fill = 1;

    public Sprite? Sprite { get; set; }
    public Sprite? sprite { get => Sprite; set => Sprite = value; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0, 1); }
    public float fillAmount { get => FillAmount; set => FillAmount = value; }
    /// <summary>Canvas units per sprite pixel for sliced borders.</summary>
    public float BorderScale { get; set; } = 1;
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The tint's opacity.</summary>
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(Math.Clamp(value, 0, 1)); }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) Transform.SetSize(new Vector2(Sprite.Width, Sprite.Height));
    }

    public override void Render(IRenderer renderer)
    {
        if (Color.A <= 0) return;
        var rect = Transform.Rect;
        var world = Transform.LocalToWorld;
        var texture = Sprite?.Texture ?? Texture.White;
        var source = Sprite?.Region ?? new Rect(0, 0, 1, 1);
        if (PreserveAspect && Sprite != null) rect = Fit(rect, Sprite.Width / Math.Max(1, Sprite.Height));
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.Border != Vector4.Zero:
                DrawSliced(renderer, Sprite, world, rect);
                break;
            case ImageType.Filled:
                if (_fill <= 0) return;
                Fill(ref source, ref rect);
                renderer.DrawQuad(texture, source, world, rect, Color);
                break;
            default:
                renderer.DrawQuad(texture, source, world, rect, Color);
                break;
        }
    }

    static Rect Fit(Rect r, float aspect)
    {
        if (aspect <= 0) return r;
        float w = r.Width, h = r.Height;
        if (w / Math.Max(1e-6f, h) > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    void Fill(ref Rect source, ref Rect rect)
    {
        float f = _fill;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * f, sw = source.Width * f;
            rect = FillOrigin == 0 ? rect with { Width = w } : new Rect(rect.XMax - w, rect.Y, w, rect.Height);
            source = FillOrigin == 0 ? source with { Width = sw } : new Rect(source.XMax - sw, source.Y, sw, source.Height);
        }
        else
        {
            // Source rows run top to bottom; local y runs bottom to top.
            float h = rect.Height * f, sh = source.Height * f;
            rect = FillOrigin == 0 ? rect with { Height = h } : new Rect(rect.X, rect.YMax - h, rect.Width, h);
            source = FillOrigin == 0 ? new Rect(source.X, source.YMax - sh, source.Width, sh) : source with { Height = sh };
        }
    }

    void DrawSliced(IRenderer renderer, Sprite s, in Matrix3x2 world, Rect r)
    {
        // Border: left, bottom, right, top (sprite pixels).
        var b = s.Border;
        float k = BorderScale;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        float shrinkX = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1;
        float shrinkY = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1;
        l *= shrinkX; ri *= shrinkX; bo *= shrinkY; t *= shrinkY;
        var src = s.Region;
        Span<float> lx = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        Span<float> ly = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        Span<float> sx = stackalloc float[] { src.XMin, src.XMin + b.X, src.XMax - b.Z, src.XMax };
        // Source y from the top: local bottom row maps to the source's bottom rows.
        Span<float> sy = stackalloc float[] { src.YMax, src.YMax - b.Y, src.YMin + b.W, src.YMin };
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            float w = lx[col + 1] - lx[col], h = ly[row + 1] - ly[row];
            if (w <= 0 || h <= 0) continue;
            var source = Rect.MinMax(sx[col], sy[row + 1], sx[col + 1], sy[row]);
            if (source.Width <= 0 || source.Height <= 0) continue;
            renderer.DrawQuad(s.Texture, source, world, new Rect(lx[col], ly[row], w, h), Color);
        }
    }
}
