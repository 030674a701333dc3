namespace Brimlow.Engine;

/// <summary>Saves what is on screen as a PNG (the window host takes it after the next draw).</summary>
public static class ScreenCapture
{
    internal static Action<string>? Backend;

    /// <summary>Asks for a capture of the next drawn frame; false when no window draws (headless).</summary>
    public static bool CaptureScreenshot(string path)
    {
        if (Backend == null) { Log.Warning("screen capture needs the window host"); return false; }
        Backend(path);
        return true;
    }

    static readonly List<(string Path, TaskCompletionSource<bool> Done)> Waiting = new();

    /// <summary>
    /// Captures the next drawn frame to a PNG; true once the file is written, false when it could not be
    /// (no window, a write error, or a later request for the same frame replaced it).
    /// </summary>
    public static Task<bool> CaptureScreenshotAsync(string path)
    {
        if (Backend == null) { Log.Warning("screen capture needs the window host"); return Task.FromResult(false); }
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (Waiting) Waiting.Add((path, done));
        Backend(path);
        return done.Task;
    }

    /// <summary>The host took (or failed to take) a capture: waiters for that file learn the outcome, others were replaced.</summary>
    internal static void Finished(string path, bool ok)
    {
        (string Path, TaskCompletionSource<bool> Done)[] waiting;
        lock (Waiting) { waiting = Waiting.ToArray(); Waiting.Clear(); }
        foreach (var (p, done) in waiting) done.TrySetResult(ok && p == path);
    }

    internal static void WritePng(string path, Texture t)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.WriteAllBytes(path, t.EncodePng());
    }
}
