namespace Brimlow.Engine;

/// <summary>Pixel size of the window (or of the headless screen).</summary>
public static class Screen
{
    public static int Width { get => ScreenSize.Width; internal set => ScreenSize.Width = value; }
    public static int Height { get => ScreenSize.Height; internal set => ScreenSize.Height = value; }

    /// <summary>The area not covered by notches and bars: on the desktop the whole window, in pixels.</summary>
    public static (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);

    static int _sleepTimeout = SleepTimeout.SystemSetting;

    /// <summary>Whether the display may dim and sleep: <see cref="SleepTimeout.NeverSleep"/> or the system's setting.</summary>
    public static int sleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            if (_sleepTimeout == value) return;
            _sleepTimeout = value;
            SleepBackend?.Invoke(value == SleepTimeout.NeverSleep);
        }
    }

    /// <summary>The host's switch of the screen saver (true: keep the display awake). Null headless.</summary>
    internal static Action<bool>? SleepBackend;

    internal static void ResetSleep()
    {
        _sleepTimeout = SleepTimeout.SystemSetting;
        SleepBackend = null;
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
