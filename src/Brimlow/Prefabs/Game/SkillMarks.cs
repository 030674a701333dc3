using System.Numerics;
using Brimlow.Engine;

namespace Brimlow.Prefabs.Game;

/// <summary>
/// The skill-rank marks "SkillMarks/{rank}", drawn at run time: a disc in the rank's colour with a white star;
/// past the last colour the colours repeat with one more outer ring per round.
/// </summary>
public static class SkillMarksTemplate
{
    public const string PathPrefix = "SkillMarks/";
    /// <summary>Ranks registered by name up front (the mark preview lists them); higher ones are drawn when first asked for.</summary>
    public const int RegisteredUpFront = 64;
    const int Size = 160;

    /// <summary>Registers the marks of ranks 0..<see cref="RegisteredUpFront"/>, and of any higher rank on first use.</summary>
    public static void Register()
    {
        for (int rank = 0; rank <= RegisteredUpFront; rank++)
        {
            int r = rank;
            Resources.RegisterSprite(PathPrefix + r, () => Draw(r));
        }
        Resources.RegisterSpriteFolder(PathPrefix, name =>
            int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int r) ? Draw(r) : null);
    }

    public static Color RankColor(int rank) => Const.RANK_COLORS[Math.Max(0, rank) % Const.RANK_COLORS.Count];

    static Sprite Draw(int rank)
    {
        var color = RankColor(rank);
        int rings = Math.Max(0, rank) / Const.RANK_COLORS.Count;
        float c = Size / 2f;
        var tex = Drawn.Paint(Size, Size, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x, y), new Vector2(c));
            float disc = Drawn.Coverage(c - 4 - d);
            if (disc <= 0) return default;
            var rgb = new Vector3(color.R, color.G, color.B);
            // a white inner ring and the star
            float ring = Math.Min(Drawn.Coverage(d - (c - 20)), Drawn.Coverage(c - 14 - d));
            float star = Drawn.StarCoverage(x, y, c, c, c * 0.52f, c * 0.22f);
            float white = Math.Max(ring, star);
            // extra outer rings for marks beyond the first round of colours
            for (int i = 0; i < rings && i < 3; i++)
            {
                float at = c - 28 - i * 9;
                white = Math.Max(white, Math.Min(Drawn.Coverage(d - (at - 3)), Drawn.Coverage(at - d)) * 0.8f);
            }
            rgb = Vector3.Lerp(rgb, Vector3.One, white);
            return new Vector4(rgb, disc);
        });
        return new Sprite(tex) { Name = PathPrefix + rank };
    }
}

/// <summary>Small run-time drawings for the play's templates.</summary>
public static class Drawn
{
    static readonly Dictionary<string, Sprite> Cache = new();

    public static float Coverage(float inside) => Math.Clamp(inside + 0.5f, 0, 1);

    /// <summary>A texture from a per-pixel colour (straight alpha, 0..1).</summary>
    public static Texture Paint(int w, int h, Func<float, float, Vector4> color)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var c = color(x + 0.5f, y + 0.5f);
            int i = (y * w + x) * 4;
            px[i] = B(c.X); px[i + 1] = B(c.Y); px[i + 2] = B(c.Z); px[i + 3] = B(c.W);
        }
        return new Texture(w, h, px);
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    /// <summary>Coverage of a five-pointed star (point up), four by four samples per pixel.</summary>
    public static float StarCoverage(float x, float y, float cx, float cy, float outer, float inner)
    {
        // whole pixels well outside the points or well inside the inner pentagon need no samples
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy));
        if (d > outer + 1) return 0;
        if (d < inner * MathF.Cos(MathF.PI / 5) - 1) return 1;
        // texture rows run top to bottom: the first point is at the top (the corners once, not once per sample)
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        int hits = 0;
        for (int sy = 0; sy < 4; sy++)
        for (int sx = 0; sx < 4; sx++)
            if (InStar(x - 0.5f + (sx + 0.5f) / 4 - cx, y - 0.5f + (sy + 0.5f) / 4 - cy, pts)) hits++;
        return hits / 16f;
    }

    static bool InStar(float x, float y, ReadOnlySpan<Vector2> pts)
    {
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            if ((pts[i].Y > y) != (pts[j].Y > y) &&
                x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>A white five-pointed star.</summary>
    public static Sprite Star(int size = 96) => Get("star" + size, () =>
    {
        float c = size / 2f;
        return new Sprite(Paint(size, size, (x, y) => new Vector4(1, 1, 1, StarCoverage(x, y, c, c, c - 2, c * 0.42f))));
    });

    /// <summary>A white triangle pointing down (a speech balloon's tail), as wide as it is tall times two.</summary>
    public static Sprite TriangleDown(int height = 32) => Get("tri" + height, () =>
    {
        int w = height * 2;
        return new Sprite(Paint(w, height, (x, y) =>
        {
            int hits = 0;
            for (int sy = 0; sy < 4; sy++)
            for (int sx = 0; sx < 4; sx++)
            {
                float px = x - 0.5f + (sx + 0.5f) / 4, py = y - 0.5f + (sy + 0.5f) / 4;
                if (MathF.Abs(px - height) <= height * (1 - py / height)) hits++;
            }
            return new Vector4(1, 1, 1, hits / 16f);
        }));
    });

    /// <summary>A copy of a white sprite with its colour baked in, so the image's own tint can dim it.</summary>
    public static Sprite Tinted(Sprite white, Color color, string key) => Get("tint:" + key, () =>
    {
        var src = white.Texture;
        var px = (byte[])src.Pixels.Clone();
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(px[i] * color.R);
            px[i + 1] = (byte)(px[i + 1] * color.G);
            px[i + 2] = (byte)(px[i + 2] * color.B);
        }
        return new Sprite(new Texture(src.Width, src.Height, px), white.Region, white.Pivot, white.Border);
    });

    static Sprite Get(string key, Func<Sprite> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = make();
            return s;
        }
    }
}
