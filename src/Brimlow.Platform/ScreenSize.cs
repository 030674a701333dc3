namespace Brimlow.Engine;

/// <summary>
/// Pixel size of the window (or of the headless screen), as the host sets it. The engine's <c>Screen</c> reads it
/// from here; the ads stand-in sizes its banners by it without reaching into the engine.
/// </summary>
public static class ScreenSize
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
}
