using System.Numerics;
using FontStashSharp;

namespace Brimlow.Engine;

/// <summary>
/// The bundled TrueType font (Japanese), rasterised at run time. Measuring works without a GPU, so layout
/// is the same in headless runs and in the window.
/// </summary>
public static class Fonts
{
    static FontSystem? _system;
    static readonly Dictionary<int, SpriteFontBase> BySize = new();

    public const string DefaultFontAsset = "Fonts/ipaexg.ttf";
    /// <summary>Symbols the Japanese font lacks (such as ✖) come from this one.</summary>
    public const string FallbackFontAsset = "Fonts/DejaVuSans.ttf";

    internal static FontSystem System
    {
        get
        {
            if (_system != null) return _system;
            string path = Path.Combine(Application.StreamingAssetsPath, DefaultFontAsset);
            var fs = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false });
            if (File.Exists(path)) fs.AddFont(File.ReadAllBytes(path));
            else Log.Error($"font file missing: {path}");
            string fallback = Path.Combine(Application.StreamingAssetsPath, FallbackFontAsset);
            if (File.Exists(fallback)) fs.AddFont(File.ReadAllBytes(fallback));
            _system = fs;
            return fs;
        }
    }

    public static bool Available => File.Exists(Path.Combine(Application.StreamingAssetsPath, DefaultFontAsset));

    /// <summary>The font at a pixel size (rounded; sizes are cached).</summary>
    internal static SpriteFontBase Get(float pixelSize)
    {
        int key = Math.Clamp((int)MathF.Round(pixelSize), 4, 512);
        if (!BySize.TryGetValue(key, out var f))
        {
            f = System.GetFont(key);
            BySize[key] = f;
        }
        return f;
    }

    /// <summary>Size of one line of text at a font size, in the same units as the size.</summary>
    public static Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, LineHeight(size));
        var v = Get(size).MeasureString(text);
        float k = size / MathF.Max(4, MathF.Round(size));
        return new Vector2(v.X * k, v.Y * k);
    }

    public static float LineHeight(float size) => Get(size).LineHeight * (size / MathF.Max(4, MathF.Round(size)));
}
