/*
 * Formats log messages and fans them out to the console, an optional file and registered sinks.
 * The level helpers all funnel into Write, which builds one timestamped line and emits it under
 * Gate, the lock OpenFile also takes to swap the file. Until OpenFile is called, messages reach
 * only the console and sinks.
 */
using System.Collections.Concurrent;

namespace Brimlow.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Process-wide log: console plus an optional log file. Thread-safe; file writes are line-buffered.
/// Tests can attach a sink to observe what was logged.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static readonly ConcurrentDictionary<int, Action<LogLevel, string>> Sinks = new();
    static int _nextSink;

    public static bool Console { get; set; } = true;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            // GetFullPath gives a bare name such as "a.log" a parent folder, so CreateDirectory
            // gets a real path.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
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
        /// <summary>
        /// Ids come from an increasing counter, so a second Dispose finds no entry and does
        /// nothing.
        /// </summary>
        public void Dispose() => Sinks.TryRemove(id, out _);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context == null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{tag}] {message}";
        lock (Gate)
        {
            if (Console)
            {
                // The Console property hides the system class here, hence the qualified name.
                if (level == LogLevel.Info) System.Console.Out.WriteLine(line);
                else System.Console.Error.WriteLine(line);
            }
            _file?.WriteLine(line);
        }
        // Sinks run on the logging thread after Gate is released, so a slow one doesn't block
        // other writers; they receive the bare message, without time or tag.
        foreach (var s in Sinks.Values) s(level, message);
    }
}
