using System.Text.Json.Serialization;

namespace Brimlow.Engine;

/// <summary>
/// One layer's part of the settings. Its keys in the settings file are its public properties with a public setter
/// (names matched without regard to case); its environment variables and command-line options are the ones it
/// declares in <see cref="DeclareKeys"/>. The sections of one run make one <see cref="SettingsSet"/>.
/// </summary>
public abstract class SettingsSection
{
    SettingsSet? _set;

    /// <summary>The run's settings this section belongs to; a section made on its own starts a set of its own.</summary>
    [JsonIgnore]
    public SettingsSet Set => _set ?? SettingsSet.Around(this);

    /// <summary>Another layer's section of the same run (its defaults when the run was read without it).</summary>
    public T Section<T>() where T : SettingsSection, new() => Set.Get<T>();

    /// <summary>A loggable description of the whole run: secrets show only whether they are set.</summary>
    public string Describe() => Set.Describe();

    internal bool Join(SettingsSet set) => Interlocked.CompareExchange(ref _set, set, null) == null;

    /// <summary>Declares the section's environment variables and command-line options.</summary>
    protected internal virtual void DeclareKeys(SettingsKeys keys) { }

    /// <summary>
    /// After the settings file: a value the file may hold but the run cannot use gives way to its default with a
    /// warning, or, when no default would do, is refused (<see cref="SettingsFileReport.Refuse"/>).
    /// </summary>
    protected internal virtual void CheckFile(SettingsFileReport report) { }

    /// <summary>After the command line: throws <see cref="ArgumentException"/> for a value the run cannot start with.</summary>
    protected internal virtual void Check() { }

    /// <summary>The section's part of <see cref="Describe"/>, as "name=value" fields.</summary>
    protected internal virtual IEnumerable<string> DescribeFields() => [];
}

/// <summary>The sections of one run, one of each type. A section asked for that the run was not read with starts at its defaults.</summary>
public sealed class SettingsSet
{
    static SettingsSet _current = new();
    readonly object _gate = new();
    SettingsSection[] _sections = [];

    public SettingsSet() { }

    internal SettingsSet(IEnumerable<SettingsSection> sections, IReadOnlyList<string>? warnings = null)
    {
        foreach (var s in sections) Add(s);
        Warnings = warnings ?? [];
    }

    /// <summary>What the file and the environment held that the run left at its defaults, to be logged once the log is open.</summary>
    public IReadOnlyList<string> Warnings { get; } = [];

    /// <summary>The settings of this process; set once at start-up by the host (tests swap them).</summary>
    public static SettingsSet Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    internal static SettingsSet Around(SettingsSection section)
    {
        var set = new SettingsSet { _sections = [section] };
        section.Join(set);
        return section.Set; // another thread's set, if it was quicker
    }

    public T Get<T>() where T : SettingsSection, new()
    {
        if (Find(typeof(T), Volatile.Read(ref _sections)) is T found) return found;
        lock (_gate)
        {
            if (Find(typeof(T), _sections) is T raced) return raced;
            var made = new T();
            Add(made);
            return made;
        }
    }

    static SettingsSection? Find(Type type, SettingsSection[] sections)
    {
        foreach (var s in sections)
            if (s.GetType() == type) return s;
        return null;
    }

    void Add(SettingsSection section)
    {
        lock (_gate)
        {
            if (Find(section.GetType(), _sections) != null) throw new InvalidOperationException($"a run has one {section.GetType().Name}");
            if (!section.Join(this)) throw new InvalidOperationException($"this {section.GetType().Name} belongs to another run");
            Volatile.Write(ref _sections, [.. _sections, section]);
        }
    }

    /// <summary>A loggable description: every section's fields, in the order the sections were read.</summary>
    public string Describe() => string.Join(" ", Volatile.Read(ref _sections).SelectMany(s => s.DescribeFields()));
}
