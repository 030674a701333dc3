/*
 * Registers four generated shapes with Resources under path names, each as a factory that runs
 * Make with its own alpha formula. Make passes each pixel's distance from the centre and the outer
 * radius to that formula, and the formulas turn distances into soft edges through Coverage. Get
 * registers before it loads, so callers need no set-up call.
 */
using Brimlow.Engine;

namespace Brimlow.Scripts.Game;

/// <summary>Flat shapes drawn once at run time: discs and rings with soft edges, a rounded bar.</summary>
public static class GameSprites
{
    public const string Disc = "Game/Disc";
    public const string Ring = "Game/Ring";
    public const string ThinRing = "Game/ThinRing";
    public const string Burst = "Game/Burst";
    const int Size = 256;

    static bool _registered;

    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        Resources.RegisterSprite(Disc, () => Make((d, r) => Coverage(r - d)));
        // The smaller of two coverages keeps only the band inside the outer edge and outside the
        // hole, here from about 94 to 127 pixels.
        Resources.RegisterSprite(Ring, () => Make((d, r) => Math.Min(Coverage(r - d), Coverage(d - r * 0.74f))));
        Resources.RegisterSprite(ThinRing, () => Make((d, r) => Math.Min(Coverage(r - d), Coverage(d - r * 0.88f))));
        // A ring that fades inward: reads as a flash when scaled up and faded out.
        Resources.RegisterSprite(Burst, () => Make((d, r) => Coverage(r - d) * Math.Clamp(d / r, 0, 1) * Math.Clamp(d / r, 0, 1)));
    }

    public static Sprite? Get(string path)
    {
        Register();
        return Resources.LoadSprite(path);
    }

    /// <summary>
    /// Gives a one-pixel ramp: 0.5 exactly on the edge, 1 from half a pixel inside, 0 from half a
    /// pixel outside.
    /// </summary>
    static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0, 1);

    static Sprite Make(Func<float, float, float> alphaAt)
    {
        var pixels = new byte[Size * Size * 4];
        // The centre is 127.5, midway between pixels 127 and 128; radius 127 lets the soft edge
        // reach zero within the texture.
        float c = (Size - 1) / 2f, r = Size / 2f - 1;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = x - c, dy = y - c;
                float a = alphaAt(MathF.Sqrt(dx * dx + dy * dy), r);
                int i = (y * Size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(Math.Clamp(a, 0, 1) * 255);
            }
        return new Sprite(new Texture(Size, Size, pixels));
    }
}
