using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brimlow.Engine;

/// <summary>
/// Everything configurable about one run. Loaded from the settings JSON file in the config folder, then
/// overridden by environment variables (BRIMLOW_*) and command-line options, in that order.
/// Secrets (debug catalogue credentials, ad and attribution tokens) are never logged: see <see cref="Describe"/>.
/// </summary>
public sealed class Settings
{
    // --- host and run control (command line mostly) ---
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public double? Seconds { get; set; }
    public string? Screenshot { get; set; }
    public string? DataDir { get; set; }
    public string Profile { get; set; } = "default";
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

    // --- content and services ---
    /// <summary>Release content server base address (no trailing slash). Empty: the embedded server.</summary>
    public string ContentHost { get; set; } = "";
    /// <summary>Debug content server base address. Empty: same as <see cref="ContentHost"/>.</summary>
    public string DebugContentHost { get; set; } = "";
    /// <summary>Debug catalogue server base address. Empty: same as the debug content host.</summary>
    public string DebugCatalogueHost { get; set; } = "";
    public string DebugCatalogueUser { get; set; } = "";
    public string DebugCataloguePassword { get; set; } = "";
    /// <summary>Recommendation service base address. Empty: reports are logged and skipped.</summary>
    public string RecommendationHost { get; set; } = "";
    /// <summary>Video service hosts (pages and thumbnails) and other pages opened in the browser.</summary>
    public string VideoPageHost { get; set; } = "https://www.youtube.com";
    public string VideoPictureHost { get; set; } = "https://img.youtube.com";
    public string StorePageHost { get; set; } = "https://play.google.com";
    public string HelpHost { get; set; } = "https://brimlow.example";
    public string RightsNoticeHost { get; set; } = "https://www.jasrac.or.jp";
    /// <summary>Offset added to the system UTC by the local "now" function, in milliseconds.</summary>
    public long ServerTimeOffsetMs { get; set; }

    // --- ads and attribution (placeholders by default) ---
    public string AttributionAppToken { get; set; } = "attribution-app-token";
    public Dictionary<string, string> AttributionEventTokens { get; set; } = new();
    public Dictionary<string, string> AdUnitIds { get; set; } = new();
    /// <summary>The attribution service's tracker link that installs the sibling app.</summary>
    public string SiblingAppTrackerLink { get; set; } = "https://brimlow.example/pellmora";

    static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>The settings of this process; set once at start-up by the host.</summary>
    public static Settings Current { get; set; } = new();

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

    public static string DefaultDataFolder
    {
        get
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string root = string.IsNullOrEmpty(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            return Path.Combine(root, "brimlow");
        }
    }

    /// <summary>The data folder shared by every profile on this machine (the "cloud" lives here).</summary>
    public string DataFolder => string.IsNullOrEmpty(DataDir) ? DefaultDataFolder : Path.GetFullPath(DataDir);

    /// <summary>The folder of this device profile (local preferences, signed-in account, picture cache).</summary>
    public string ProfileFolder => Path.Combine(DataFolder, "profiles", Profile);

    /// <summary>
    /// Reads the settings file (when present), then the environment, then the command line.
    /// A broken settings file is reported and ignored rather than stopping the game.
    /// </summary>
    public static Settings Load(string[] args, string? settingsFile = null, IDictionary<string, string?>? environment = null,
        IReadOnlyDictionary<string, bool>? gameOptions = null)
    {
        settingsFile ??= Path.Combine(ConfigFolder, "settings.json");
        var s = new Settings();
        if (File.Exists(settingsFile))
        {
            try
            {
                s = JsonSerializer.Deserialize<Settings>(File.ReadAllText(settingsFile), JsonOptions) ?? new Settings();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"settings file {settingsFile} could not be read ({e.Message}); using defaults");
                s = new Settings();
            }
            s.RefuseImpossibleWindowSize(settingsFile);
        }
        environment ??= Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
        s.ApplyEnvironment(environment);
        s.ApplyArguments(args, gameOptions);
        return s;
    }

    /// <summary>A side outside the range later overflows the canvas and the back buffer: the default is used.</summary>
    void RefuseImpossibleWindowSize(string source)
    {
        var defaults = new Settings();
        if (WindowWidth is < MinWindowSide or > MaxWindowSide)
        {
            Log.Warning($"window width {WindowWidth} in {source} is outside {MinWindowSide}..{MaxWindowSide}; using {defaults.WindowWidth}");
            WindowWidth = defaults.WindowWidth;
        }
        if (WindowHeight is < MinWindowSide or > MaxWindowSide)
        {
            Log.Warning($"window height {WindowHeight} in {source} is outside {MinWindowSide}..{MaxWindowSide}; using {defaults.WindowHeight}");
            WindowHeight = defaults.WindowHeight;
        }
    }

    void ApplyEnvironment(IDictionary<string, string?> env)
    {
        string? Get(string name) => env.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v) ? v : null;
        if (Get("BRIMLOW_CONTENT_HOST") is { } host) ContentHost = host;
        if (Get("BRIMLOW_DATA_DIR") is { } dir) DataDir = dir;
        if (Get("BRIMLOW_PROFILE") is { } profile) Profile = profile;
        if (Get("BRIMLOW_AUDIO") is { } audio) Audio = audio;
        if (Get("BRIMLOW_DEBUG_BUILD") is { } dbg) DebugBuild = dbg is "1" or "true";
        if (Get("BRIMLOW_DEBUG_CATALOGUE_USER") is { } user) DebugCatalogueUser = user;
        if (Get("BRIMLOW_DEBUG_CATALOGUE_PASSWORD") is { } pass) DebugCataloguePassword = pass;
        if (Get("BRIMLOW_ATTRIBUTION_APP_TOKEN") is { } tok) AttributionAppToken = tok;
    }

    /// <summary>The game's own options (e.g. --play), collected for the game to read.</summary>
    public Dictionary<string, string?> Extra { get; } = new();

    /// <summary>
    /// Applies command-line options. <paramref name="gameOptions"/> names the game's own options (without
    /// "--") and whether each takes a value; any other option is refused. Without it, every unknown option is
    /// collected in <see cref="Extra"/> with the word after it, unless that is another option.
    /// </summary>
    public void ApplyArguments(string[] args, IReadOnlyDictionary<string, bool>? gameOptions = null)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": Headless = true; break;
                case "--frames": Frames = Number(a, Next(), t => int.Parse(t, NumberStyles.None, CultureInfo.InvariantCulture)); break;
                case "--seconds": Seconds = Number(a, Next(), t => double.Parse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture)); break;
                case "--screenshot": Screenshot = Next(); break;
                case "--data-dir": DataDir = Next(); break;
                case "--profile": Profile = Next(); break;
                case "--content-host": ContentHost = Next().TrimEnd('/'); break;
                case "--debug-build": DebugBuild = true; break;
                case "--audio":
                    Audio = Next();
                    if (Audio is not ("auto" or "null")) throw new ArgumentException("--audio takes auto or null");
                    break;
                case "--window":
                {
                    string size = Next();
                    var parts = size.Split('x');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w is < MinWindowSide or > MaxWindowSide || h is < MinWindowSide or > MaxWindowSide)
                        throw new ArgumentException($"--window takes WIDTHxHEIGHT, each side {MinWindowSide} to {MaxWindowSide} pixels (not \"{size}\")");
                    WindowWidth = w;
                    WindowHeight = h;
                    break;
                }
                default:
                    if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2) throw new ArgumentException($"unexpected argument {a}");
                    string key = a[2..];
                    if (gameOptions == null)
                        Extra[key] = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
                    else if (gameOptions.TryGetValue(key, out bool takesValue))
                        Extra[key] = takesValue ? Next() : null;
                    else
                        throw new ArgumentException($"unknown option {a}");
                    break;
            }
        }
        if (!System.Text.RegularExpressions.Regex.IsMatch(Profile, "^[A-Za-z0-9_-]{1,64}$"))
            throw new ArgumentException("profile names use letters, digits, '-' and '_' only");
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

    /// <summary>A loggable description: secrets show only whether they are set.</summary>
    public string Describe() =>
        $"profile={Profile} data={DataFolder} id={EffectiveApplicationIdentifier} content={(ContentHost == "" ? "(embedded)" : Addresses.WithoutUserInfo(ContentHost))} " +
        $"audio={Audio} debugCatalogueCredentials={(DebugCatalogueUser != "" ? "set" : "unset")}";
}
