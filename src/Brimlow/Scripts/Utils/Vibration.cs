using Brimlow.Engine;

/// <summary>Haptics: a vibration of some milliseconds when something can vibrate (a gamepad's rumble here).</summary>
public static class Vibration
{
    /// <summary>Whether the device can vibrate now.</summary>
    public static bool HasVibrator() => Haptics.IsSupported;

    /// <summary>Vibrates for <paramref name="milliseconds"/>; nothing when the device cannot.</summary>
    public static void Vibrate(long milliseconds)
    {
        if (milliseconds > 0) Haptics.Vibrate(milliseconds);
    }

    /// <summary>Vibrates for <paramref name="duration"/> ms (truncated); intensity and sharpness are not used here.</summary>
    public static void Play(float intensity, float sharpness, float duration)
    {
        if (!HasVibrator()) return;
        Vibrate(float.IsFinite(duration) ? (long)duration : 0);
    }
}
