namespace Brimlow.Engine;

/// <summary>An RGBA colour, components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A)
{
    public static Color White { get; } = new(1f, 1f, 1f, 1f);
    public static Color Black { get; } = new(0f, 0f, 0f, 1f);
    public static Color Clear { get; } = new(0f, 0f, 0f, 0f);

    /// <summary>A colour from 8-bit components (component = value / 255).</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };
}
