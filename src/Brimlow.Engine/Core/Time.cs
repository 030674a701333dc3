using System.Diagnostics;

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

    /// <summary>
    /// Real time now, in the units of <see cref="RealtimeSinceStartup"/>: in a host that runs in real time it goes
    /// on between frames (when a press comes in), elsewhere it is the frame's time. Main thread.
    /// </summary>
    public static double RealtimeNow => Live ? RealtimeSinceStartup + Stopwatch.GetElapsedTime(_advancedAt).TotalSeconds : RealtimeSinceStartup;

    /// <summary>Set by a host whose frames come in real time (the window), so <see cref="RealtimeNow"/> runs between them.</summary>
    public static bool Live { get; internal set; }
    static long _advancedAt;
    public const float MaximumDeltaTime = 1f / 3f;

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        RealtimeSinceStartup = TimeSinceStart = 0;
        FrameCount = 0;
        Live = false;
        _advancedAt = Stopwatch.GetTimestamp();
    }

    internal static void Advance(double seconds)
    {
        if (seconds < 0) seconds = 0;
        RealtimeSinceStartup += seconds;
        _advancedAt = Stopwatch.GetTimestamp();
        UnscaledDeltaTime = (float)seconds;
        DeltaTime = Math.Min((float)seconds, MaximumDeltaTime);
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}
