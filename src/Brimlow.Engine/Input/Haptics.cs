namespace Brimlow.Engine;

/// <summary>
/// Vibration. On the desktop it drives the first connected gamepad's rumble; without one it is unsupported.
/// </summary>
public static class Haptics
{
    /// <summary>The host's rumble driver: (strength 0..1) → whether a motor took it. Null headless.</summary>
    internal static Func<float, bool>? Rumble;
    static double _stopAt = -1;

    public static bool IsSupported => Rumble != null && Rumble(0);

    /// <summary>Vibrates for a number of milliseconds; false when nothing can vibrate.</summary>
    public static bool Vibrate(long milliseconds)
    {
        if (Rumble == null || milliseconds <= 0) return false;
        if (!Rumble(1)) return false;
        _stopAt = Time.RealtimeSinceStartup + milliseconds / 1000.0;
        return true;
    }

    /// <summary>Called each frame by the window host to end a vibration on time.</summary>
    internal static void Tick()
    {
        if (_stopAt < 0 || Time.RealtimeSinceStartup < _stopAt) return;
        _stopAt = -1;
        Rumble?.Invoke(0);
    }

    internal static void Reset()
    {
        Rumble = null;
        _stopAt = -1;
    }
}
