using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brimlow.Engine;

/// <summary>
/// Reads the run's settings for the sections it was made with: the settings file (when present), then the environment
/// (BRIMLOW_*), then the command line, each overriding the one before. Each layer adds its own section; a key two
/// sections would both claim is refused when the reader is made, and an option no section declares stops the run.
/// </summary>
public sealed class SettingsReader
{
    static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    readonly (Type Type, Func<SettingsSection> Make)[] _sections;
    readonly HashSet<string> _fileKeys;

    public SettingsReader() : this([], new HashSet<string>(StringComparer.OrdinalIgnoreCase)) { }

    SettingsReader((Type, Func<SettingsSection>)[] sections, HashSet<string> fileKeys)
    {
        _sections = sections;
        _fileKeys = fileKeys;
    }

    /// <summary>This reader and one more section, read after the ones before it.</summary>
    public SettingsReader With<T>() where T : SettingsSection, new()
    {
        if (_sections.Any(s => s.Type == typeof(T))) throw new InvalidOperationException($"{typeof(T).Name} is read already");
        var keys = new HashSet<string>(_fileKeys, StringComparer.OrdinalIgnoreCase);
        foreach (var key in FileKeys(typeof(T)))
            if (!keys.Add(key)) throw new InvalidOperationException($"the settings key {key} of {typeof(T).Name} belongs to another section");
        var reader = new SettingsReader([.. _sections, (typeof(T), () => new T())], keys);
        Declare(reader.Make()); // a variable or option declared twice shows here, not at a player's start
        return reader;
    }

    /// <summary>The file's keys of a section: its public properties that can be set and are not ignored.</summary>
    static IEnumerable<string> FileKeys(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.SetMethod is { IsPublic: true } && p.GetCustomAttribute<JsonIgnoreAttribute>() == null)
            .Select(p => p.Name);

    public static string ConfigFolder
    {
        get
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            string root = string.IsNullOrEmpty(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config")
                : xdg;
            return Path.Combine(root, "brimlow");
        }
    }

    /// <summary>
    /// Reads the settings. The file is read key by key: a key of the wrong type is left at its default with a
    /// warning naming it, and every other key still counts. The warnings wait in <see cref="SettingsSet.Warnings"/>
    /// for the log to open. A file that cannot be read at all, or a key marked <see cref="NoFallbackAttribute"/>
    /// that is present but cannot be used, throws <see cref="SettingsFileException"/>: the run would otherwise start
    /// somewhere the player did not ask for. A bad option or value throws <see cref="ArgumentException"/>.
    /// </summary>
    public SettingsSet Load(string[] args, string? settingsFile = null, IDictionary<string, string?>? environment = null)
    {
        settingsFile ??= Path.Combine(ConfigFolder, "settings.json");
        var sections = Make();
        var report = new SettingsFileReport(settingsFile);
        if (Directory.Exists(settingsFile)) report.Warn($"the settings file {settingsFile} is a folder; its settings are the defaults");
        else if (File.Exists(settingsFile)) ReadFile(report, sections);
        environment ??= Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
        var keys = Declare(sections, report);
        keys.ApplyEnvironment(environment);
        keys.ApplyArguments(args);
        foreach (var s in sections) s.Check();
        var set = new SettingsSet(sections, report.Warnings);
        if (report.Refusal != null) throw new SettingsFileException(settingsFile, report.Refusal, set);
        return set;
    }

    /// <summary>The file's keys into their sections, one by one; what cannot be used is reported.</summary>
    void ReadFile(SettingsFileReport report, SettingsSection[] sections)
    {
        JsonDocument doc;
        try
        {
            using var stream = File.OpenRead(report.File);
            doc = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // it may name the data folder: a start anywhere else would show the player an empty account
            report.Refuse($"it cannot be read ({e.Message})");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                report.Warn($"the settings file {report.File} holds no object of settings; its settings are the defaults");
                return;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var found = Property(sections, entry.Name);
                if (found is not var (section, property)) continue; // a key of no section (another version's) is left alone
                bool noFallback = property.GetCustomAttribute<NoFallbackAttribute>() != null;
                object? value;
                try
                {
                    value = entry.Value.Deserialize(property.PropertyType, JsonOptions);
                    if (value == null && (noFallback || property.GetValue(section) != null)) throw new JsonException("null is no value here");
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
                {
                    string what = $"\"{entry.Name}\" is not {Kind(property.PropertyType)} ({Shorten(entry.Value.GetRawText())})";
                    if (noFallback) report.Refuse(what);
                    else report.Warn($"settings file {report.File}: {what}; it keeps its default");
                    continue;
                }
                property.SetValue(section, value);
            }
        }
        foreach (var s in sections) s.CheckFile(report);
    }

    static (SettingsSection, PropertyInfo)? Property(SettingsSection[] sections, string key)
    {
        foreach (var s in sections)
            foreach (var p in s.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.SetMethod is { IsPublic: true } && p.GetCustomAttribute<JsonIgnoreAttribute>() == null
                    && string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase))
                    return (s, p);
        return null;
    }

    static string Kind(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "a text";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int) || type == typeof(long)) return "a whole number";
        if (type == typeof(double) || type == typeof(float)) return "a number";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return "an object of texts";
        return "a " + type.Name;
    }

    static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";

    /// <summary>Whether the command line asks for the usage ("--help" or "-h" where an option may stand, not as an option's value).</summary>
    public bool AsksForHelp(string[] args) => Declare(Make()).AsksForHelp(args);

    SettingsSection[] Make() => _sections.Select(s => s.Make()).ToArray();

    static SettingsKeys Declare(SettingsSection[] sections, SettingsFileReport? report = null)
    {
        var keys = new SettingsKeys(report);
        foreach (var s in sections) s.DeclareKeys(keys);
        return keys;
    }
}

/// <summary>The environment variables and command-line options of a run, as its sections declare them.</summary>
public sealed class SettingsKeys
{
    readonly Dictionary<string, Action<string>> _variables = new(StringComparer.Ordinal);
    readonly Dictionary<string, (bool TakesValue, Action<string> Apply)> _options = new(StringComparer.Ordinal);

    readonly SettingsFileReport? _report;

    internal SettingsKeys(SettingsFileReport? report = null) => _report = report;

    /// <summary>A value from the environment the run cannot use and leaves alone: said once the log is open.</summary>
    public void Warn(string message)
    {
        if (_report != null) _report.Warn(message);
        else Log.Warning(message);
    }

    /// <summary>An environment variable; one that is unset or empty leaves the value as it is.</summary>
    public void Variable(string name, Action<string> apply)
    {
        if (!_variables.TryAdd(name, apply)) throw new InvalidOperationException($"the variable {name} is declared twice");
    }

    /// <summary>A command-line option without a value ("--headless").</summary>
    public void Flag(string option, Action apply) => Add(option, false, _ => apply());

    /// <summary>A command-line option followed by its value ("--profile NAME"); the value may not start with "--".</summary>
    public void Option(string option, Action<string> apply) => Add(option, true, apply);

    void Add(string option, bool takesValue, Action<string> apply)
    {
        if (!option.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"options start with -- (not {option})");
        if (!_options.TryAdd(option, (takesValue, apply))) throw new InvalidOperationException($"the option {option} is declared twice");
    }

    internal void ApplyEnvironment(IDictionary<string, string?> env)
    {
        foreach (var (name, apply) in _variables)
            if (env.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v)) apply(v);
    }

    internal bool AsksForHelp(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--help" or "-h") return true;
            if (_options.TryGetValue(args[i], out var option) && option.TakesValue) i++;
        }
        return false;
    }

    internal void ApplyArguments(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!_options.TryGetValue(a, out var option))
            {
                if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2) throw new ArgumentException($"unexpected argument {a}");
                throw new ArgumentException($"unknown option {a}");
            }
            if (!option.TakesValue) { option.Apply(a); continue; }
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"option {a} needs a value");
            option.Apply(args[++i]);
        }
    }
}

/// <summary>What the settings file held that the run cannot use: warnings for keys left at their defaults, and the one reason to stop.</summary>
public sealed class SettingsFileReport
{
    readonly List<string> _warnings = new();

    internal SettingsFileReport(string file) => File = file;

    public string File { get; }
    public IReadOnlyList<string> Warnings => _warnings;
    /// <summary>Why the run cannot start with this file (the first reason found), or null.</summary>
    public string? Refusal { get; private set; }

    /// <summary>A value the run leaves at its default.</summary>
    public void Warn(string message) => _warnings.Add(message);

    /// <summary>A value without which the run would start somewhere the player did not ask for.</summary>
    public void Refuse(string why) => Refusal ??= why;
}

/// <summary>A settings key whose value, when present but unusable, stops the start instead of giving way to its default.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NoFallbackAttribute : Attribute { }

/// <summary>The settings file cannot be used as it stands; <see cref="Run"/> holds what was read besides (for the error window).</summary>
public sealed class SettingsFileException(string file, string why, SettingsSet run)
    : Exception($"the settings file {file} cannot be used: {why}")
{
    public string File { get; } = file;
    public string Why { get; } = why;
    public SettingsSet Run { get; } = run;
}
