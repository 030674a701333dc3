/*
 * Keeps a local log of analytics events, user properties and user ids. Each public call becomes an
 * AnalyticsRecord and goes to Record, which serialises it first and then, under one lock, adds it
 * to memory and appends the line, so both hold the calls in the same order. A failed write is
 * logged once and does not reach the caller, but a bad argument does.
 */
using System.Text.Json;
using Brimlow.Engine;

namespace Brimlow.Services.Cloud;

/// <summary>One analytics parameter: text, integer or floating-point.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value)
{
    /// <summary>
    /// The cast to object selects the primary constructor; without it the call would resolve to
    /// this same overload.
    /// </summary>
    public AnalyticsParameter(string name, string value) : this(name, (object)value) { }
    public AnalyticsParameter(string name, long value) : this(name, (object)value) { }
    public AnalyticsParameter(string name, double value) : this(name, (object)value) { }
}

public enum AnalyticsKind { Event, UserProperty, UserId }

public sealed record AnalyticsRecord(AnalyticsKind Kind, string Name, string? Value, IReadOnlyList<AnalyticsParameter> Parameters);

/// <summary>Analytics: every call is kept in memory (for tests) and appended as one JSON line to analytics.jsonl.</summary>
public sealed class CloudAnalytics
{
    readonly string? _file;
    readonly string _profile;
    readonly object _gate = new();
    readonly List<AnalyticsRecord> _records = new();
    bool _warned;

    internal CloudAnalytics(string? dataFolder, string profile)
    {
        _file = dataFolder == null ? null : Path.Combine(dataFolder, "analytics.jsonl");
        _profile = profile;
    }

    public IReadOnlyList<AnalyticsRecord> Records
    {
        get { lock (_gate) return _records.ToArray(); }
    }

    public void Clear()
    {
        // Clears the memory only; the file keeps its lines.
        lock (_gate) _records.Clear();
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // The primary constructor accepts any object, so the type is checked here. A boxed int is
        // refused, while an int given to the long overload is widened and passes; a null value is
        // refused too.
        foreach (var p in parameters)
            if (p.Value is not (string or long or double))
                throw new ArgumentException($"analytics parameter {p.Name} must be text, an integer or a floating-point number");
        // Copied, so a caller that reuses its array cannot change a stored record.
        Record(new AnalyticsRecord(AnalyticsKind.Event, name, null, parameters.ToArray()));
    }

    public void LogEvent(string name, string parameterName, string value) => LogEvent(name, new AnalyticsParameter(parameterName, value));
    public void LogEvent(string name, string parameterName, long value) => LogEvent(name, new AnalyticsParameter(parameterName, value));
    public void LogEvent(string name, string parameterName, double value) => LogEvent(name, new AnalyticsParameter(parameterName, value));

    public void SetUserProperty(string name, string value) =>
        Record(new AnalyticsRecord(AnalyticsKind.UserProperty, name, value, Array.Empty<AnalyticsParameter>()));

    public void SetUserId(string id) => Record(new AnalyticsRecord(AnalyticsKind.UserId, "user_id", id, Array.Empty<AnalyticsParameter>()));

    void Record(AnalyticsRecord record)
    {
        // Parameter names must be unique within one event: ToDictionary throws on a duplicate.
        // That happens before the lock, so such an event reaches neither memory nor the file.
        string line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["profile"] = _profile,
            ["kind"] = record.Kind.ToString(),
            ["name"] = record.Name,
            ["value"] = record.Value,
            ["params"] = record.Parameters.ToDictionary(p => p.Name, p => p.Value),
        });
        lock (_gate)
        {
            // Comes before the write, so a disk failure does not lose the record from memory.
            _records.Add(record);
            if (_file == null) return;
            try
            {
                DataFiles.Append(_file, System.Text.Encoding.UTF8.GetBytes(line + "\n"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_warned) Log.Warning("analytics file could not be written: " + e.Message);
                _warned = true;
            }
        }
    }
}
