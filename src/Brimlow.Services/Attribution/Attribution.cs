/*
 * Keeps a local record of attribution calls. Start, TrackEvent and TrackAdRevenue check their
 * argument, build an AttributionRecord and hand it to Record, which prepares a JSON line with the
 * token masked and then, under one lock, adds the record to memory and appends the line to the
 * file. The Track methods do not look at IsStarted, so calls made before Start are recorded too.
 * Argument errors are thrown to the caller, while I/O and access failures on the file are only
 * logged.
 */
using System.Text.Json;
using Brimlow.Engine;

namespace Brimlow.Services.Attribution;

public enum AttributionEnvironment { Sandbox, Production }

/// <summary>Log levels of the attribution SDK.</summary>
public enum AttributionLogLevel { Verbose = 1, Debug = 2, Info = 3, Warn = 4, Error = 5, Assert = 6, Suppress = 7 }

public sealed class AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel = false)
{
    /// <summary>
    /// A null token becomes empty, so the error surfaces in Start, which refuses an empty token.
    /// </summary>
    public string AppToken { get; } = appToken ?? "";
    public AttributionEnvironment Environment { get; } = environment;
    public bool AllowSuppressLogLevel { get; } = allowSuppressLogLevel;
    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;
}

public sealed class AttributionEvent(string eventToken)
{
    public string EventToken { get; } = eventToken ?? "";
}

public sealed class AttributionAdRevenue(string source)
{
    public string Source { get; } = source ?? "";
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }

    /// <summary>
    /// Replaces both values; until it is called both stay null and are written as null. The amount
    /// must be finite, because JsonSerializer by default refuses NaN and infinity, and that
    /// exception would reach the caller of TrackAdRevenue.
    /// </summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

public enum AttributionKind { Start, Event, AdRevenue }

/// <summary>One call as the stand-in saw it. <see cref="Token"/> is whole here (memory only); files get it masked.</summary>
public sealed record AttributionRecord(AttributionKind Kind, string Token, string? Source, double? Revenue, string? Currency, AttributionEnvironment? Environment);

/// <summary>
/// The attribution SDK stand-in: every call is kept in memory (tests) and appended as one JSON line to
/// attribution.jsonl in the data folder. Tokens are never logged or written whole.
/// </summary>
public sealed class AttributionService
{
    static AttributionService? _default;
    static readonly object DefaultGate = new();

    /// <summary>
    /// Null when no data folder was given; records are then kept in memory only.
    /// </summary>
    readonly string? _file;
    readonly string _profile;
    readonly object _gate = new();
    readonly List<AttributionRecord> _records = new();
    /// <summary>
    /// Guarded by _gate and not reset, so a file that keeps failing gives one warning per service
    /// instead of one per call.
    /// </summary>
    bool _warned;

    public AttributionService(string? dataFolder, string profile = "default")
    {
        _file = dataFolder == null ? null : Path.Combine(dataFolder, "attribution.jsonl");
        _profile = profile;
    }

    /// <summary>The process's service: the one set with <see cref="SetDefault"/>, or one writing to the settings' data folder.</summary>
    public static AttributionService Default
    {
        get
        {
            // The settings are read when the service is first needed. Later changes to them have
            // no effect until SetDefault(null) makes the next access build a new service.
            lock (DefaultGate) return _default ??= new AttributionService(DataFolderSettings.Current.DataFolder, DataFolderSettings.Current.Profile);
        }
    }

    public static void SetDefault(AttributionService? service)
    {
        lock (DefaultGate) _default = service;
    }

    public bool IsStarted { get; private set; }
    public AttributionConfig? Config { get; private set; }

    public IReadOnlyList<AttributionRecord> Records
    {
        // A copy taken under the lock, so a caller can enumerate it while other threads go on
        // recording.
        get { lock (_gate) return _records.ToArray(); }
    }

    /// <summary>
    /// Empties the memory only; lines already in the file stay.
    /// </summary>
    public void Clear()
    {
        lock (_gate) _records.Clear();
    }

    /// <summary>
    /// Both checks come before any state changes, so a refused config leaves the earlier one in
    /// place. A repeated call replaces Config and records another Start.
    /// </summary>
    public void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (string.IsNullOrEmpty(config.AppToken)) throw new ArgumentException("the attribution app token is empty");
        Config = config;
        IsStarted = true;
        // Lower levels are more talkative: Verbose (1) to Info (3) log this line, Warn (4) and
        // above do not.
        if (config.LogLevel <= AttributionLogLevel.Info)
            Log.Info($"attribution: started in {config.Environment} with app token {Secrets.Mask(config.AppToken)}");
        Record(new AttributionRecord(AttributionKind.Start, config.AppToken, null, null, null, config.Environment));
    }

    public void TrackEvent(AttributionEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (string.IsNullOrEmpty(e.EventToken)) throw new ArgumentException("an attribution event needs a token");
        Record(new AttributionRecord(AttributionKind.Event, e.EventToken, null, null, null, null));
    }

    public void TrackAdRevenue(AttributionAdRevenue revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        if (string.IsNullOrEmpty(revenue.Source)) throw new ArgumentException("an ad revenue record needs a source");
        // Ad revenue has no token; the empty string is what Record turns into null in the file.
        Record(new AttributionRecord(AttributionKind.AdRevenue, "", revenue.Source, revenue.Revenue, revenue.Currency, null));
    }

    void Record(AttributionRecord record)
    {
        // Serialised before the lock is taken, which keeps the lock short and means a
        // serialisation error leaves nothing recorded. Two threads may therefore append lines
        // whose times are slightly out of order.
        string line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["profile"] = _profile,
            ["kind"] = record.Kind.ToString(),
            ["token"] = record.Token.Length == 0 ? null : Secrets.Mask(record.Token),
            ["source"] = record.Source,
            ["revenue"] = record.Revenue,
            ["currency"] = record.Currency,
            ["environment"] = record.Environment?.ToString(),
        });
        lock (_gate)
        {
            // Added before the file is touched, so the record survives in memory when the write
            // fails.
            _records.Add(record);
            if (_file == null) return;
            try
            {
                DataFiles.CreateFolder(Path.GetDirectoryName(_file)!);
                DataFiles.Append(_file, System.Text.Encoding.UTF8.GetBytes(line + "\n"));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!_warned) Log.Warning("attribution file could not be written: " + ex.Message);
                _warned = true;
            }
        }
    }
}
