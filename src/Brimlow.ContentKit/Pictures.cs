/*
 * Draws abstract pictures from a seed: a diagonal gradient, a faint checkerboard and translucent
 * circles, encoded as JPEG. Jacket and Banner differ only in default size and number of circles;
 * both go through Render, which draws its random choices first and then computes each pixel from
 * them.
 */
using StbImageWriteSharp;

namespace Brimlow.ContentKit;

/// <summary>Generated pictures: song jackets and announcement banners, as small JPEGs.</summary>
internal static class Pictures
{
    public static byte[] Jacket(ulong seed, int width = 320, int height = 180) => Render(seed, width, height, 6);

    public static byte[] Banner(ulong seed, int width = 540, int height = 300) => Render(seed, width, height, 10);

    static byte[] Render(ulong seed, int width, int height, int circles)
    {
        var rng = new Rng(seed);
        double hue = rng.NextDouble();
        var (r0, g0, b0) = Hsv(hue, 0.65, 0.95);
        // The second hue lies a little further round the colour wheel; the remainder by 1 wraps it
        // back into the range Hsv expects.
        var (r1, g1, b1) = Hsv((hue + 0.12 + rng.NextDouble() * 0.2) % 1, 0.8, 0.45);
        // ToArray fixes the circles once. Left lazy, the query would draw new circles for each
        // pixel, and stripes would be drawn before them.
        var spots = Enumerable.Range(0, circles).Select(_ => (
            X: rng.NextDouble() * width, Y: rng.NextDouble() * height,
            R: (0.08 + rng.NextDouble() * 0.25) * height, C: Hsv((hue + 0.5 + rng.NextDouble() * 0.3) % 1, 0.5, 1))).ToArray();
        int stripes = 3 + rng.Next(5);

        var pixels = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Runs from 0 at the top left to just under 1 at the bottom right: 498 / 500 for a
                // 320 by 180 jacket.
                double t = (x + y) / (double)(width + height);
                double r = r0 + (r1 - r0) * t, g = g0 + (g1 - g0) * t, b = b0 + (b1 - b0) * t;
                // Integer division gives a column and one of two rows; cells with an even sum are
                // dimmed. With 4 stripes and width 320, x = 80 starts column 1, which is undimmed
                // in the top half.
                if (((x * stripes / width) + (y * 2 / height)) % 2 == 0) { r *= 0.93; g *= 0.93; b *= 0.93; }
                foreach (var s in spots)
                {
                    double dx = x - s.X, dy = y - s.Y;
                    double d = Math.Sqrt(dx * dx + dy * dy);
                    if (d < s.R)
                    {
                        // The outer 15 percent of the radius is nearly opaque and forms a rim.
                        // Circles blend over earlier ones, so their order shows where they
                        // overlap.
                        double a = d > s.R * 0.85 ? 0.9 : 0.35;
                        r += (s.C.R - r) * a; g += (s.C.G - g) * a; b += (s.C.B - b) * a;
                    }
                }
                int i = (y * width + x) * 3;
                pixels[i] = (byte)Math.Clamp(r * 255, 0, 255);
                pixels[i + 1] = (byte)Math.Clamp(g * 255, 0, 255);
                pixels[i + 2] = (byte)Math.Clamp(b * 255, 0, 255);
            }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, ColorComponents.RedGreenBlue, ms, 70);
        return ms.ToArray();
    }

    /// <summary>
    /// Expects h from 0 to 1 and splits it into six sectors. For h 0.5, s 0.5, v 1: c, x and m are
    /// all 0.5 and sector 3 gives (0.5, 1, 1).
    /// </summary>
    static (double R, double G, double B) Hsv(double h, double s, double v)
    {
        double c = v * s, hp = h * 6, x = c * (1 - Math.Abs(hp % 2 - 1)), m = v - c;
        var (r, g, b) = (int)hp switch
        {
            0 => (c, x, 0.0), 1 => (x, c, 0.0), 2 => (0.0, c, x), 3 => (0.0, x, c), 4 => (x, 0.0, c), _ => (c, 0.0, x),
        };
        return (r + m, g + m, b + m);
    }
}
