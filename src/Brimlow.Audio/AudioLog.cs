namespace Brimlow.Audio;

/// <summary>Where the audio library reports problems. The host points this at its own log.</summary>
public static class AudioLog
{
    /// <summary>Receives warnings and errors; defaults to standard error.</summary>
    public static Action<string> Warning { get; set; } = m => Console.Error.WriteLine("[audio] " + m);

    internal static void Warn(string message)
    {
        try { Warning(message); }
        catch { /* a broken log must never take the mixer down */ }
    }
}
