/*
 * Draws white shapes whose alpha channel alone carries the form, and keeps the finished sprites
 * for reuse. Each public method builds a key from its parameters and hands it to Get with a
 * drawing function, which runs only when the key is new. Callers asking for the same parameters
 * share one Sprite instance, so a change to it shows everywhere it is used.
 */
using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>Simple anti-aliased shapes drawn into textures at run time (white; tint them with the image colour).</summary>
public static class Shapes
{
    static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>A filled circle.</summary>
    public static Sprite Circle(int diameter = 128) => Get($"circle{diameter}", () =>
        Draw(diameter, diameter, (x, y) => Coverage(diameter / 2f - Distance(x, y, diameter / 2f, diameter / 2f))));

    /// <summary>A ring of the given line thickness (pixels).</summary>
    public static Sprite Ring(int diameter = 128, float thickness = 12) => Get($"ring{diameter}:{thickness}", () =>
        Draw(diameter, diameter, (x, y) =>
        {
            float d = Distance(x, y, diameter / 2f, diameter / 2f);
            // The smaller coverage keeps only what lies inside the outer circle and outside the
            // inner one: with 128 and 12, the band between radius 52 and 64.
            return Math.Min(Coverage(diameter / 2f - d), Coverage(d - (diameter / 2f - thickness)));
        }));

    /// <summary>A rounded rectangle as a nine-slice sprite: use with <see cref="ImageType.Sliced"/>.</summary>
    public static Sprite RoundedRect(int radius = 24)
    {
        // Two corners plus a 2-pixel middle that can stretch, so radius 24 gives 50 pixels.
        int size = radius * 2 + 2;
        return Get($"rrect{radius}", () =>
        {
            var tex = Texture(size, size, (x, y) =>
            {
                // Clamping finds the nearest corner centre; between the corners it returns the
                // coordinate itself, leaving straight edges.
                float cx = Math.Clamp(x, radius, size - radius), cy = Math.Clamp(y, radius, size - radius);
                return Coverage(radius - Distance(x, y, cx, cy));
            });
            return new Sprite(tex, border: new Vector4(radius, radius, radius, radius)) { Name = $"rounded-rect-{radius}" };
        });
    }

    static Sprite Get(string key, Func<Sprite> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = make();
            return s;
        }
    }

    static Sprite Draw(int w, int h, Func<float, float, float> coverage) => new(Texture(w, h, coverage));

    static Texture Texture(int w, int h, Func<float, float, float> coverage)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)Math.Clamp((int)MathF.Round(coverage(x + 0.5f, y + 0.5f) * 255), 0, 255);
        }
        return new Texture(w, h, px);
    }

    static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
    /// <summary>
    /// Fades over one pixel: an edge through the pixel centre (inside = 0) gives 0.5.
    /// </summary>
    static float Coverage(float inside) => Math.Clamp(inside + 0.5f, 0, 1);
}
