using Brimlow.Content;
using Brimlow.Engine;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Test;
using Brimlow.Services;

namespace Brimlow.Scripts.Services;

/// <summary>
/// The game's settings: its content and page hosts, the debug catalogue's credentials, ad and attribution tokens,
/// and its own command-line options. Secrets (the credentials, the tokens) are never logged.
/// </summary>
public sealed class GameSettings : SettingsSection, IContentHostSettings
{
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

    // --- ads and attribution (placeholders by default) ---
    public string AttributionAppToken { get; set; } = "attribution-app-token";
    public Dictionary<string, string> AttributionEventTokens { get; set; } = new();
    public Dictionary<string, string> AdUnitIds { get; set; } = new();
    /// <summary>The attribution service's tracker link that installs the sibling app.</summary>
    public string SiblingAppTrackerLink { get; set; } = "https://brimlow.example/pellmora";

    /// <summary>The game's own command-line options that were given (without "--"), with their values (null for a flag).</summary>
    public Dictionary<string, string?> Options { get; } = new();

    /// <summary>The game's settings of this process.</summary>
    public static GameSettings Current => SettingsSet.Current.Get<GameSettings>();

    /// <summary>Every layer's keys: the engine's, the services' and the game's.</summary>
    public static SettingsReader Reader { get; } = Settings.Reader.With<ServiceSettings>().With<GameSettings>();

    protected override void DeclareKeys(SettingsKeys keys)
    {
        keys.Variable("BRIMLOW_CONTENT_HOST", v =>
        {
            if (IsHost(v)) ContentHost = v;
            else keys.Warn($"BRIMLOW_CONTENT_HOST is no http(s) address with a valid port (\"{Addresses.WithoutUserInfo(v)}\"); it is left out");
        });
        keys.Variable("BRIMLOW_DEBUG_CATALOGUE_USER", v => DebugCatalogueUser = v);
        keys.Variable("BRIMLOW_DEBUG_CATALOGUE_PASSWORD", v => DebugCataloguePassword = v);
        keys.Variable("BRIMLOW_ATTRIBUTION_APP_TOKEN", v => AttributionAppToken = v);
        keys.Option("--content-host", v => ContentHost = IsHost(v) ? v.TrimEnd('/')
            : throw new ArgumentException($"--content-host takes an http or https address with a valid port (not \"{Addresses.WithoutUserInfo(v)}\")"));
        void Value(string name) => keys.Option("--" + name, v => Options[name] = v);
        void Flag(string name) => keys.Flag("--" + name, () => Options[name] = null);
        Value("play");
        Flag("autoplay");
        Flag("scripted-keys");
#if DEBUG
        // The interface demos are installed by debug compiles only, so a release build refuses the option.
        Value("ui-demo");
#endif
        Value("scene");
    }

    /// <summary>A content server's base address: http or https, a host, and a port from 1 to 65535 when one is named.</summary>
    public static bool IsHost(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host != "" && uri.Port is > 0 and <= 65535;

    protected override void CheckFile(SettingsFileReport report)
    {
        if (ContentHost != "" && !IsHost(ContentHost))
        {
            report.Warn($"settings file {report.File}: \"contentHost\" is no http(s) address with a valid port (\"{Addresses.WithoutUserInfo(ContentHost)}\"); the embedded content server is used");
            ContentHost = "";
        }
    }

    protected override void Check()
    {
        if (Options.TryGetValue("scene", out var scene) && scene != TestScene.SceneName)
            throw new ArgumentException($"--scene takes {TestScene.SceneName} (not \"{scene}\")");
        if (Options.TryGetValue("play", out var play) && !DirectPlay.TryParse(play, out _, out _, out string why))
            throw new ArgumentException(why);
    }

    protected override IEnumerable<string> DescribeFields() =>
    [
        $"content={(ContentHost == "" ? "(embedded)" : Addresses.WithoutUserInfo(ContentHost))}",
        $"debugCatalogueCredentials={(DebugCatalogueUser != "" ? "set" : "unset")}",
    ];
}
