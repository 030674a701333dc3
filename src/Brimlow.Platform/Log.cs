using System.Collections.Concurrent;
using System.Text;

namespace Brimlow.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Process-wide log: console plus an optional log file. A line is queued and written by a background writer,
/// so logging never waits on a console or a disk (the frame loop and the audio mixer log too); each line is
/// one unbuffered write. Logging never throws: a line the file or console cannot take is dropped (a full disk
/// must not take the game down, and the handlers that log a failure must not fail themselves). Tests can
/// attach a sink to observe what was logged; sinks are told on the calling thread.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static Stream? _file;
    static bool _dropNoticed;
    static long _dropped;
    static readonly ConcurrentDictionary<int, Action<LogLevel, string>> Sinks = new();
    static int _nextSink;

    // The writer's queue: lines taken (_queued) and lines written or dropped (_done).
    const int MaxQueued = 10_000;
    static readonly ConcurrentQueue<(LogLevel Level, string Line)> Queue = new();
    static readonly SemaphoreSlim Wake = new(0);
    static readonly object DoneGate = new();
    static long _queued, _done;
    static Thread? _writer;

    static Log()
    {
        // The process ends without waiting for background threads: the last lines are written first.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(2));
    }

    public static bool Console { get; set; } = true;

    /// <summary>Lines the log file could not take since it was opened (once the lines queued so far are written).</summary>
    public static long DroppedLines
    {
        get
        {
            Flush(TimeSpan.FromSeconds(5));
            return Interlocked.Read(ref _dropped);
        }
    }

    /// <summary>Waits until every line queued so far is written (or dropped), at most <paramref name="timeout"/>.</summary>
    public static bool Flush(TimeSpan timeout)
    {
        long target = Interlocked.Read(ref _queued);
        var end = DateTime.UtcNow + timeout;
        lock (DoneGate)
        {
            while (Interlocked.Read(ref _done) < target)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || Thread.CurrentThread == _writer) return false;
                Monitor.Wait(DoneGate, left);
            }
        }
        return true;
    }

    /// <summary>Opens (appends to) the log file. Throws when it cannot be opened at all.</summary>
    public static void OpenFile(string path)
    {
        DataFiles.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // No buffer: a failed write then loses only its own line, never a backlog.
        UseStream(DataFiles.Open(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));
    }

    /// <summary>Writes the file lines to this stream instead (null: no file); the log owns it.</summary>
    internal static void UseStream(Stream? stream)
    {
        Flush(TimeSpan.FromSeconds(5)); // the lines so far belong to the old file
        lock (Gate)
        {
            try { _file?.Dispose(); }
            catch (Exception) { /* a close that cannot flush has nothing left to lose */ }
            _file = stream;
            _dropNoticed = false;
            Interlocked.Exchange(ref _dropped, 0);
        }
    }

    /// <summary>Adds an observer; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        int id = Interlocked.Increment(ref _nextSink);
        Sinks[id] = sink;
        return new Remover(id);
    }

    sealed class Remover(int id) : IDisposable
    {
        public void Dispose() => Sinks.TryRemove(id, out _);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context == null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        message = Addresses.WithoutUserInfo(message); // a credential in an address never reaches a log
        string tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{tag}] {message}";
        Enqueue(level, line);
        foreach (var s in Sinks.Values)
        {
            try { s(level, message); }
            catch (Exception) { /* an observer's fault stays the observer's */ }
        }
    }

    static void Enqueue(LogLevel level, string line)
    {
        // A writer that cannot keep up (a console nobody reads) drops lines rather than holding anyone up.
        if (Interlocked.Read(ref _queued) - Interlocked.Read(ref _done) >= MaxQueued)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        Interlocked.Increment(ref _queued);
        Queue.Enqueue((level, line));
        if (Volatile.Read(ref _writer) == null) StartWriter();
        Wake.Release();
    }

    static void StartWriter()
    {
        var thread = new Thread(WriterLoop) { IsBackground = true, Name = "log writer" };
        if (Interlocked.CompareExchange(ref _writer, thread, null) == null) thread.Start();
    }

    static void WriterLoop()
    {
        while (true)
        {
            Wake.Wait();
            while (Queue.TryDequeue(out var item))
            {
                lock (Gate)
                {
                    if (Console)
                    {
                        try
                        {
                            if (item.Level == LogLevel.Info) System.Console.Out.WriteLine(item.Line);
                            else System.Console.Error.WriteLine(item.Line);
                        }
                        catch (Exception) { /* a closed console is no reason to stop */ }
                    }
                    if (_file != null) WriteFileLine(item.Line);
                }
                Interlocked.Increment(ref _done);
                lock (DoneGate) Monitor.PulseAll(DoneGate);
            }
        }
    }

    static void WriteFileLine(string line)
    {
        try
        {
            _file!.Write(Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref _dropped);
            if (_dropNoticed) return;
            _dropNoticed = true;
            try { System.Console.Error.WriteLine($"brimlow: the log file cannot be written ({e.Message}); its lines are dropped"); }
            catch (Exception) { /* nowhere left to say it */ }
        }
    }
}
