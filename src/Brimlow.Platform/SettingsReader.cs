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
    /// Reads the settings. A broken settings file is reported and ignored as a whole (every section at its defaults)
    /// rather than stopping the game; a bad option or value throws <see cref="ArgumentException"/>.
    /// </summary>
    public SettingsSet Load(string[] args, string? settingsFile = null, IDictionary<string, string?>? environment = null)
    {
        settingsFile ??= Path.Combine(ConfigFolder, "settings.json");
        var sections = Make();
        if (File.Exists(settingsFile))
        {
            try
            {
                string text = File.ReadAllText(settingsFile);
                for (int i = 0; i < sections.Length; i++)
                    sections[i] = (SettingsSection?)JsonSerializer.Deserialize(text, _sections[i].Type, JsonOptions) ?? sections[i];
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"settings file {settingsFile} could not be read ({e.Message}); using defaults");
                sections = Make();
            }
            foreach (var s in sections) s.CheckFile(settingsFile);
        }
        environment ??= Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
        var keys = Declare(sections);
        keys.ApplyEnvironment(environment);
        keys.ApplyArguments(args);
        foreach (var s in sections) s.Check();
        return new SettingsSet(sections);
    }

    SettingsSection[] Make() => _sections.Select(s => s.Make()).ToArray();

    static SettingsKeys Declare(SettingsSection[] sections)
    {
        var keys = new SettingsKeys();
        foreach (var s in sections) s.DeclareKeys(keys);
        return keys;
    }
}

/// <summary>The environment variables and command-line options of a run, as its sections declare them.</summary>
public sealed class SettingsKeys
{
    readonly Dictionary<string, Action<string>> _variables = new(StringComparer.Ordinal);
    readonly Dictionary<string, (bool TakesValue, Action<string> Apply)> _options = new(StringComparer.Ordinal);

    internal SettingsKeys() { }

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
