/*
 * Keeps remote configuration in three layers of text values: registered defaults, values fetched
 * from a JSON file, and the active values that lookups see. A fetch only fills the fetched layer,
 * and activation copies it over the active one, so GetValue changes at a moment the caller picks.
 * Lookups try active values, then defaults, then empty text, and parse numbers or booleans only
 * when read. State changes before a method returns, while its task completes later, when the
 * posted callback runs.
 */
using System.Globalization;
using System.Text.Json;

namespace Brimlow.Services.Cloud;

public enum ConfigSource { Static, Default, Remote }

/// <summary>One remote-configuration value; numbers and booleans are read from its text.</summary>
public readonly struct ConfigValue
{
    public ConfigValue(string? text, ConfigSource source)
    {
        StringValue = text ?? "";
        Source = source;
    }

    public ConfigSource Source { get; }
    public string StringValue { get; }

    /// <summary>
    /// Whole numbers parse directly, and other numeric text goes through double and is cut toward
    /// zero: "3.7" gives 3 and "1e3" gives 1000. The 9.2e18 bound keeps the cast inside long's
    /// range, so "1e19" gives 0, as does text that is no number.
    /// </summary>
    public long LongValue => long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l
        : double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && Math.Abs(d) < 9.2e18 ? (long)d : 0;

    public double DoubleValue => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    /// <summary>
    /// Case is ignored but spaces are not trimmed. Empty text is false, so an unset key reads as
    /// false, while "2" throws instead of defaulting.
    /// </summary>
    public bool BooleanValue => StringValue.ToLowerInvariant() switch
    {
        "1" or "true" or "t" or "yes" or "y" or "on" => true,
        "0" or "false" or "f" or "no" or "n" or "off" or "" => false,
        _ => throw new FormatException($"remote-configuration value \"{StringValue}\" is not a boolean"),
    };
}

/// <summary>
/// Remote configuration: defaults registered by the app, values fetched from "remote_config.json" in the data folder
/// (a JSON object of key to text, number or boolean; a missing file means nothing is configured remotely) and
/// taken into use by activation.
/// </summary>
public sealed class RemoteConfig
{
    /// <summary>
    /// Runs the callbacks that complete the returned tasks; until it runs one, the awaiting caller
    /// stays suspended.
    /// </summary>
    readonly Action<Action> _post;
    readonly string _file;
    readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    Dictionary<string, string> _active = new(StringComparer.Ordinal);
    Dictionary<string, string>? _fetched;
    DateTime _fetchedAt = DateTime.MinValue;
    bool _fetchedUnactivated;

    internal RemoteConfig(Action<Action> post, string dataFolder)
    {
        _post = post;
        _file = Path.Combine(dataFolder, "remote_config.json");
    }

    /// <summary>The cache age a fetch uses when none is given.</summary>
    public static TimeSpan DefaultCacheAge { get; } = TimeSpan.FromHours(12);

    /// <summary>When set, every fetch fails with this error (for tests of the start-up's failure road).</summary>
    public Exception? FetchFailure { get; set; }

    /// <summary>Number of times the configuration source was actually read.</summary>
    public int FetchCount { get; private set; }

    public Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        foreach (var (key, value) in defaults) _defaults[key] = ToText(value);
        return Done(true);
    }

    public Task FetchAsync() => FetchAsync(DefaultCacheAge);

    /// <summary>
    /// FetchFailure is tested before the cache, so it fails even when fresh values are held. A
    /// failed read leaves the earlier values and their time untouched, so the next call may read
    /// again.
    /// </summary>
    public Task FetchAsync(TimeSpan maxCacheAge)
    {
        if (FetchFailure is { } failure) return Failed(failure);
        if (_fetched != null && DateTime.UtcNow - _fetchedAt < maxCacheAge) return Done(true);
        Dictionary<string, string> values;
        try
        {
            values = ReadFile();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidDataException)
        {
            return Failed(new InvalidOperationException("remote configuration could not be fetched: " + e.Message, e));
        }
        FetchCount++;
        _fetched = values;
        _fetchedAt = DateTime.UtcNow;
        _fetchedUnactivated = true;
        return Done(true);
    }

    /// <summary>Takes the last fetched values into use; true when there was something new to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        if (!_fetchedUnactivated || _fetched == null) return Done(false);
        // The whole map is replaced, so a key gone from the file falls back to its default.
        _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
        _fetchedUnactivated = false;
        return Done(true);
    }

    /// <summary>
    /// A failed fetch throws here and skips activation. With a fresh cache the result is true only
    /// if those values were still waiting to be activated.
    /// </summary>
    public async Task<bool> FetchAndActivateAsync()
    {
        await FetchAsync(DefaultCacheAge);
        return await ActivateAsync();
    }

    public ConfigValue GetValue(string key)
    {
        if (_active.TryGetValue(key, out var v)) return new ConfigValue(v, ConfigSource.Remote);
        if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ConfigSource.Default);
        return new ConfigValue("", ConfigSource.Static);
    }

    public IReadOnlyCollection<string> Keys => _active.Keys.Union(_defaults.Keys).ToArray();

    /// <summary>
    /// One null, array or nested object rejects the whole file, so no partial set is ever stored. A
    /// repeated key keeps its last value, and numbers keep their written form, such as "1.50".
    /// </summary>
    Dictionary<string, string> ReadFile()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(_file)) return values;
        using var doc = JsonDocument.Parse(File.ReadAllText(_file));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{_file} must hold a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Number => p.Value.GetRawText(),
                _ => throw new InvalidDataException($"{_file}: \"{p.Name}\" must be text, a number or a boolean"),
            };
        return values;
    }

    /// <summary>
    /// Invariant formatting makes 1.5 "1.5" under any system culture, which the invariant parsing
    /// in ConfigValue relies on.
    /// </summary>
    static string ToText(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    Task<T> Done<T>(T value)
    {
        var tcs = new TaskCompletionSource<T>();
        _post(() => tcs.SetResult(value));
        return tcs.Task;
    }

    Task Failed(Exception e)
    {
        var tcs = new TaskCompletionSource();
        _post(() => tcs.SetException(e));
        return tcs.Task;
    }
}
