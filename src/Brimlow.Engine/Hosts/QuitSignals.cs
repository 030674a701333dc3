using System.Runtime.InteropServices;

namespace Brimlow.Engine;

/// <summary>
/// SIGTERM and SIGINT ask the game to quit the way closing its window does, so the host's exit path runs (the
/// player's data is stored and closed). A second signal ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new();
    int _received;

    QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public static QuitSignals Install() => new();

    void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        Log.Info($"{context.Signal} received: quitting");
        MainThread.Post(Application.Quit);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
