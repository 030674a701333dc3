namespace Brimlow.Engine;

/// <summary>Frame time of the engine loop. Set by the loop; read by everything else.</summary>
public static class Time
{
    /// <summary>Seconds the previous frame took, capped so a stall never jumps the game far ahead.</summary>
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds since the engine started, advanced by the host (real time in the window, driven in tests).</summary>
    public static double RealtimeSinceStartup { get; private set; }
    /// <summary>Seconds of game time since start (sum of DeltaTime).</summary>
    public static double TimeSinceStart { get; private set; }
    public static int FrameCount { get; private set; }
    public const float MaximumDeltaTime = 1f / 3f;

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        RealtimeSinceStartup = TimeSinceStart = 0;
        FrameCount = 0;
    }

    internal static void Advance(double seconds)
    {
        if (seconds < 0) seconds = 0;
        RealtimeSinceStartup += seconds;
        UnscaledDeltaTime = (float)seconds;
        DeltaTime = Math.Min((float)seconds, MaximumDeltaTime);
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Pixel size of the window (or of the headless screen).</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;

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
