namespace Brimlow.Audio;

/// <summary>Where the audio library reports problems and notes. The host points these at its own log.</summary>
public static class AudioLog
{
    /// <summary>Receives warnings and errors; defaults to standard error.</summary>
    public static Action<string> Warning { get; set; } = m => Console.Error.WriteLine("[audio] " + m);

    /// <summary>Receives notes worth a line in the log; defaults to nowhere.</summary>
    public static Action<string> Information { get; set; } = _ => { };

    internal static void Warn(string message) => Send(Warning, message);

    internal static void Note(string message) => Send(Information, message);

    static void Send(Action<string> to, string message)
    {
        try { to(message); }
        catch { /* a broken log must never take the mixer down */ }
    }
}
