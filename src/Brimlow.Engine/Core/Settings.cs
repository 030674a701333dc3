using System.Globalization;
using System.Text.Json.Serialization;

namespace Brimlow.Engine;

/// <summary>
/// The engine's settings: the host and its run control, the window, audio output and the application's identity.
/// The game and the services keep their own sections beside it in the same <see cref="SettingsSet"/>, read from the
/// same file, environment and command line by <see cref="Reader"/> extended with theirs.
/// </summary>
public sealed class Settings : SettingsSection
{
    // --- host and run control (command line mostly) ---
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public double? Seconds { get; set; }
    public string? Screenshot { get; set; }
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    /// <summary>The window sizes a settings file may ask for, per side in pixels.</summary>
    public const int MinWindowSide = 100, MaxWindowSide = 16384;
    /// <summary>"auto" opens a sound device when there is one; "null" never does.</summary>
    public string Audio { get; set; } = "auto";

    // --- application ---
    /// <summary>The application identifier. One that contains "dev" is a debug build.</summary>
    public string ApplicationIdentifier { get; set; } = "com.brimlow.taiko";
    public bool DebugBuild { get; set; }

    // --- where the data lives: read by the services too, so its keys belong to the section below both ---
    [JsonIgnore] public string? DataDir { get => Data.DataDir; set => Data.DataDir = value; }
    [JsonIgnore] public string Profile { get => Data.Profile; set => Data.Profile = value; }
    /// <inheritdoc cref="DataFolderSettings.DataFolder"/>
    [JsonIgnore] public string DataFolder => Data.DataFolder;
    /// <inheritdoc cref="DataFolderSettings.ProfileFolder"/>
    [JsonIgnore] public string ProfileFolder => Data.ProfileFolder;
    DataFolderSettings Data => Section<DataFolderSettings>();

    /// <summary>The engine's settings of this process; setting them makes their whole run current.</summary>
    public static Settings Current
    {
        get => SettingsSet.Current.Get<Settings>();
        set => SettingsSet.Current = value.Set;
    }

    /// <summary>The reader of the engine's keys, for the game to extend with its own and the services'.</summary>
    public static SettingsReader Reader { get; } = new SettingsReader().With<DataFolderSettings>().With<Settings>();

    /// <summary>The audio outputs there are.</summary>
    static bool IsAudio(string? value) => value is "auto" or "null";

    /// <summary>
    /// An unknown audio output, or a window side outside the range (it later overflows the canvas and the back
    /// buffer): the default is used.
    /// </summary>
    protected internal override void CheckFile(SettingsFileReport report)
    {
        var defaults = new Settings();
        if (!IsAudio(Audio))
        {
            report.Warn($"settings file {report.File}: \"audio\" is auto or null (not \"{Audio}\"); using {defaults.Audio}");
            Audio = defaults.Audio;
        }
        if (WindowWidth is < MinWindowSide or > MaxWindowSide)
        {
            report.Warn($"window width {WindowWidth} in {report.File} is outside {MinWindowSide}..{MaxWindowSide}; using {defaults.WindowWidth}");
            WindowWidth = defaults.WindowWidth;
        }
        if (WindowHeight is < MinWindowSide or > MaxWindowSide)
        {
            report.Warn($"window height {WindowHeight} in {report.File} is outside {MinWindowSide}..{MaxWindowSide}; using {defaults.WindowHeight}");
            WindowHeight = defaults.WindowHeight;
        }
    }

    protected internal override void DeclareKeys(SettingsKeys keys)
    {
        keys.Variable("BRIMLOW_AUDIO", v =>
        {
            if (IsAudio(v)) Audio = v;
            else keys.Warn($"BRIMLOW_AUDIO is auto or null (not \"{v}\"); it is left out");
        });
        keys.Variable("BRIMLOW_DEBUG_BUILD", v => DebugBuild = v is "1" or "true");
        keys.Flag("--headless", () => Headless = true);
        keys.Option("--frames", v => Frames = Number("--frames", v, t => int.Parse(t, NumberStyles.None, CultureInfo.InvariantCulture)));
        keys.Option("--seconds", v => Seconds = Number("--seconds", v, t =>
        {
            double seconds = double.Parse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
            return double.IsFinite(seconds) ? seconds : throw new FormatException(); // the parse takes "NaN" and "Infinity"
        }));
        keys.Option("--screenshot", v => Screenshot = v);
        keys.Flag("--debug-build", () => DebugBuild = true);
        keys.Option("--audio", v =>
        {
            Audio = v;
            if (!IsAudio(Audio)) throw new ArgumentException("--audio takes auto or null");
        });
        keys.Option("--window", size =>
        {
            var parts = size.Split('x');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                || w is < MinWindowSide or > MaxWindowSide || h is < MinWindowSide or > MaxWindowSide)
                throw new ArgumentException($"--window takes WIDTHxHEIGHT, each side {MinWindowSide} to {MaxWindowSide} pixels (not \"{size}\")");
            WindowWidth = w;
            WindowHeight = h;
        });
    }

    /// <summary>A count or a duration: digits (and for a duration a point), no sign.</summary>
    static T Number<T>(string option, string text, Func<string, T> parse)
    {
        try { return parse(text); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new ArgumentException($"option {option} takes a number (not \"{text}\")");
        }
    }

    /// <summary>The application identifier in effect: a debug build gets one that contains "dev".</summary>
    public string EffectiveApplicationIdentifier =>
        DebugBuild && !ApplicationIdentifier.Contains("dev", StringComparison.Ordinal)
            ? ApplicationIdentifier + ".dev"
            : ApplicationIdentifier;

    protected internal override IEnumerable<string> DescribeFields() => [$"id={EffectiveApplicationIdentifier}", $"audio={Audio}"];
}
