using Brimlow.Engine;

namespace Brimlow.Tests;

/// <summary>
/// The lines of one level the process-wide log tells while this is open. Tests in parallel collections share that
/// log, so lines arrive from other threads at any moment: they are kept under a lock, and each read is a copy.
/// </summary>
public sealed class LogLines : IDisposable
{
    readonly List<string> _lines = new();
    readonly IDisposable _sink;

    public LogLines(LogLevel level) =>
        _sink = Log.AddSink((l, m) =>
        {
            if (l != level) return;
            lock (_lines) _lines.Add(m);
        });

    public List<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public void Dispose() => _sink.Dispose();
}
