using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brimlow.Engine;

/// <summary>
/// SIGTERM and SIGINT ask the game to quit the way closing its window does, so the host's exit path runs (the
/// player's data is stored and closed). A signal again, a second or more after the first, ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>
    /// A signal to the process group reaches the game twice within milliseconds (directly, and forwarded by a parent
    /// such as `dotnet run`): a repeat sooner than this is the same request.
    /// </summary>
    public static readonly TimeSpan RepeatGap = TimeSpan.FromSeconds(1);

    readonly List<PosixSignalRegistration> _registrations = new();
    readonly Func<TimeSpan> _elapsed;
    readonly object _gate = new();
    TimeSpan? _first;

    internal QuitSignals(Func<TimeSpan> elapsed) => _elapsed = elapsed;

    public static QuitSignals Install()
    {
        var watch = Stopwatch.StartNew();
        var signals = new QuitSignals(() => watch.Elapsed);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, c => c.Cancel = !signals.Received(c.Signal))); }
            catch (PlatformNotSupportedException) { }
        }
        return signals;
    }

    /// <summary>A signal came: false while it asks for the quit (the first, or its echo), true when the process is to end at once.</summary>
    internal bool Received(PosixSignal signal)
    {
        lock (_gate)
        {
            var now = _elapsed();
            if (_first is not TimeSpan first)
            {
                _first = now;
                Log.Info($"{signal} received: quitting");
                MainThread.Post(Application.Quit);
                return false;
            }
            if (now - first < RepeatGap)
            {
                Log.Info($"{signal} again within a second: the same request, still quitting");
                return false;
            }
            Log.Info($"{signal} again: ending at once");
            Log.Flush(TimeSpan.FromMilliseconds(500)); // the process ends without its exit handlers
            return true;
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
