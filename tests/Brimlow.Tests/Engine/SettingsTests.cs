/*
 * Checks how settings are put together from a JSON file, environment variables and the command
 * line, each overriding the one before, and what happens to bad input. A Reader holds the known
 * sections; its Load returns a SettingsSet that gives each section through Get and lists the
 * values it left out in Warnings. In these tests a bad command line throws ArgumentException, and
 * an unusable data folder or profile in the file throws SettingsFileException. The environment is
 * passed as a dictionary, and "/nonexistent" stands for having no file. The last tests cover
 * clashing keys and the static Current.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Services;
using Brimlow.Services;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class SettingsTests
{
    [Fact]
    public void CommandLineOverridesEnvironmentOverridesFile()
    {
        string file = Path.GetTempFileName();
        File.WriteAllText(file, "{ \"contentHost\": \"http://file\", \"profile\": \"fromfile\", \"debugCataloguePassword\": \"s3cret\" }");
        var env = new Dictionary<string, string?> { ["BRIMLOW_CONTENT_HOST"] = "http://env", ["BRIMLOW_PROFILE"] = "fromenv" };
        var run = GameSettings.Reader.Load(new[] { "--profile", "cli", "--frames", "5", "--play", "12:EASY", "--autoplay" }, file, env);
        var (s, game) = (run.Get<Settings>(), run.Get<GameSettings>());
        // The host is in the file and the environment, so the environment wins; the profile is in
        // all three, so the command line wins.
        Assert.Equal("http://env", game.ContentHost);
        Assert.Equal("cli", s.Profile);
        Assert.Equal(5, s.Frames);
        // Game options are kept under their name without the dashes. One without a value, such as
        // --autoplay, still has an entry.
        Assert.Equal("12:EASY", game.Options["play"]);
        Assert.True(game.Options.ContainsKey("autoplay"));
        // The description must leave out the password that was read from the file.
        Assert.DoesNotContain("s3cret", run.Describe());
        File.Delete(file);
    }

    /// <summary>
    /// Width and height are judged separately, with one warning each: 100000 by -5 falls back to
    /// 540 by 960 with two warnings, while 0 by 720 keeps the 720 with one. 16384 is still
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("{ \"windowWidth\": 100000, \"windowHeight\": -5 }", 540, 960, 2)]
    [InlineData("{ \"windowWidth\": 0, \"windowHeight\": 720 }", 540, 720, 1)]
    [InlineData("{ \"windowWidth\": 100, \"windowHeight\": 16384 }", 100, 16384, 0)]
    [InlineData("{ \"windowWidth\": 2147483647, \"contentHost\": \"http://kept\" }", 540, 960, 1)]
    public void ImpossibleWindowSizesFromTheFileAreRefusedWithAWarning(string json, int width, int height, int warnings)
    {
        string file = Path.GetTempFileName();
        File.WriteAllText(file, json);
        var run = GameSettings.Reader.Load([], file, new Dictionary<string, string?>());
        var seen = run.Warnings;
        var s = run.Get<Settings>();
        File.Delete(file);
        Assert.Equal((width, height), (s.WindowWidth, s.WindowHeight));
        Assert.Equal(warnings, seen.Count);
        Assert.All(seen, m => Assert.Contains(file, m));
        if (json.Contains("kept")) Assert.Equal("http://kept", run.Get<GameSettings>().ContentHost); // the rest of the file still counts
    }

    /// <summary>
    /// Two names hold a path separator and one is empty. Given on the command line, each makes Load
    /// throw instead of falling back to the default profile.
    /// </summary>
    [Theory]
    [InlineData("../etc")]
    [InlineData("a/b")]
    [InlineData("")]
    public void HostileProfileNamesAreRefused(string profile) =>
        Assert.Throws<ArgumentException>(() => Settings.Reader.Load(new[] { "--profile", profile }, "/nonexistent", new Dictionary<string, string?>()));

    [Fact]
    public void ADebugBuildHasAnIdentifierWithDev()
    {
        // The identifier follows from the debug flag, which a plain new Settings() leaves off.
        var s = Settings.Reader.Load(new[] { "--debug-build" }, "/nonexistent", new Dictionary<string, string?>()).Get<Settings>();
        Assert.Contains("dev", s.EffectiveApplicationIdentifier);
        Assert.DoesNotContain("dev", new Settings().EffectiveApplicationIdentifier);
    }

    [Fact]
    public void OnlyHttpAddressesAreOpened()
    {
        using var host = new HeadlessHost();
        // The return value tells whether the address was accepted, judged by its scheme: file and
        // javascript give false, https gives true.
        Assert.False(Application.OpenURL("file:///etc/passwd"));
        Assert.False(Application.OpenURL("javascript:alert(1)"));
        Assert.True(Application.OpenURL("https://example.com/watch?v=abc"));
    }

    /// <summary>
    /// Shared by many tests, so it must stay empty; a test that needs variables makes its own
    /// dictionary.
    /// </summary>
    static readonly Dictionary<string, string?> NoEnvironment = new();

    /// <summary>
    /// The caller owns the file and has to delete it.
    /// </summary>
    static string TempFile(string text)
    {
        string file = Path.GetTempFileName();
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>What each layer's section read, one key of each, as text.</summary>
    static string[] Keys(SettingsSet run) =>
    [
        run.Get<GameSettings>().ContentHost, run.Get<DataFolderSettings>().Profile, run.Get<Settings>().Audio,
        run.Get<Settings>().DebugBuild ? "debug" : "release", $"{run.Get<Settings>().WindowWidth}",
        $"{run.Get<ServiceSettings>().ServerTimeOffsetMs}", run.Get<GameSettings>().AdUnitIds.GetValueOrDefault("a", "-"),
    ];

    [Fact]
    public void EveryLayersKeysComeFromOneFileEnvironmentAndCommandLineInThatOrder()
    {
        string file = TempFile("""
            { "contentHost": "http://file", "profile": "fromfile", "audio": "null", "debugBuild": true,
              "windowWidth": 700, "serverTimeOffsetMs": 1500, "adUnitIds": { "a": "unit" } }
            """);
        // "0" switches off the debug flag that the file sets to true, so the second case expects
        // "release".
        var env = new Dictionary<string, string?>
        {
            ["BRIMLOW_CONTENT_HOST"] = "http://env", ["BRIMLOW_PROFILE"] = "fromenv", ["BRIMLOW_AUDIO"] = "auto",
            ["BRIMLOW_DEBUG_BUILD"] = "0",
        };
        // The slash at the end of the host is dropped, --debug-build turns the flag on again over
        // the variable's "0", and 800x900 gives a width of 800.
        string[] cli = ["--content-host", "http://cli/", "--profile", "cli", "--audio", "null", "--debug-build", "--window", "800x900"];
        // Each case adds one layer: the file alone, then the environment, then the command line. A
        // key that a layer does not name falls through, so the width stays 700 until --window, and
        // 1500 and "unit" come from the file in all three.
        var cases = new (IDictionary<string, string?> Env, string[] Args, string[] Expected)[]
        {
            (NoEnvironment, [], ["http://file", "fromfile", "null", "debug", "700", "1500", "unit"]),
            (env, [], ["http://env", "fromenv", "auto", "release", "700", "1500", "unit"]),
            (env, cli, ["http://cli", "cli", "null", "debug", "800", "1500", "unit"]),
        };
        try
        {
            foreach (var (e, args, expected) in cases)
                Assert.Equal(expected, Keys(GameSettings.Reader.Load(args, file, e)));
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The last number is the key's position in the array that Keys returns: 0 host, 1 profile, 2
    /// audio, 3 debug, 4 width, 5 time offset, 6 ad unit. Reordering that array means changing
    /// these numbers too.
    /// </summary>
    [Theory]
    [InlineData("{ \"contentHost\": \"http://kept\", \"windowWidth\": \"wide\" }", "windowWidth", 4)]   // an engine key of the wrong type
    [InlineData("{ \"contentHost\": \"http://kept\", \"serverTimeOffsetMs\": \"soon\" }", "serverTimeOffsetMs", 5)] // a services key
    [InlineData("{ \"contentHost\": \"http://kept\", \"adUnitIds\": [1] }", "adUnitIds", 6)]           // a game key
    [InlineData("{ \"contentHost\": \"http://kept\", \"audio\": null }", "audio", 2)]                 // null where a text must be
    [InlineData("{ \"contentHost\": \"http://kept\", \"WINDOWWIDTH\": 1e3 }", "WINDOWWIDTH", 4)]       // named as the file names it
    public void AWrongTypedKeyKeepsItsDefaultAndEveryOtherKeyStillCounts(string json, string key, int keyIndex)
    {
        // Puts two good keys after the bad one, to show that reading goes on past it. Every
        // closing brace is replaced, so the JSON of a case may hold only one.
        string file = TempFile(json.Replace("}", ", \"dataDir\": \"/d/kept\", \"profile\": \"kept\" }"));
        var logged = new List<string>();
        SettingsSet run;
        // The sink listens only during Load and keeps only messages that name this file, so other
        // log lines cannot disturb the check.
        using (Log.AddSink((level, m) => { if (m.Contains(file, StringComparison.Ordinal)) lock (logged) logged.Add(m); }))
            run = GameSettings.Reader.Load([], file, NoEnvironment);
        File.Delete(file);
        var keys = Keys(run);
        // The expected default comes from a load without a file, so this check still holds when a
        // default changes.
        Assert.Equal(Keys(GameSettings.Reader.Load([], "/nonexistent", NoEnvironment))[keyIndex], keys[keyIndex]);
        Assert.Equal(("http://kept", "/d/kept", "kept"), (keys[0], run.Get<DataFolderSettings>().DataDir, keys[1]));
        var warning = Assert.Single(run.Warnings);
        // The warning repeats the file's own spelling. WINDOWWIDTH is matched to the width
        // regardless of case, and 1e3 is refused although it equals 1000.
        Assert.Contains($"\"{key}\"", warning);
        Assert.Contains(file, warning);
        Assert.Empty(logged); // said by the game once its log is open, not before
    }

    /// <summary>
    /// For these two keys a bad value in the file ends the load with an exception instead of a
    /// warning and a default. A file cut short counts as well, since it might have named either of
    /// them.
    /// </summary>
    [Theory]
    [InlineData("{ \"dataDir\": 5 }", "\"dataDir\" is not a text")]
    [InlineData("{ \"dataDir\": null }", "\"dataDir\" is not a text")]
    [InlineData("{ \"dataDir\": \" \" }", "\"dataDir\" is empty")]
    [InlineData("{ \"dataDir\": \"a\\u0000b\" }", "\"dataDir\" is no folder name")]
    [InlineData("{ \"profile\": [\"p\"] }", "\"profile\" is not a text")]
    [InlineData("{ \"profile\": \"../etc\" }", "\"profile\" \"../etc\" is no profile name")]
    [InlineData("{ \"dataDir\": \"/d\", ", "it cannot be read")]                  // cut short: whatever followed is unknown
    public void ADataFolderOrProfileTheFileNamesButCannotBeUsedStopsTheStart(string json, string why)
    {
        // Puts a wrong-typed width in front: the case's own opening brace is trimmed and the
        // prefix supplies a new one. A case that was cut short stays cut short.
        string file = TempFile("{ \"windowWidth\": \"wide\", " + json.TrimStart('{'));
        try
        {
            // The command line is applied even though the load fails, so the run carried by the
            // exception has the width from --window and not the file's bad one.
            var e = Assert.Throws<SettingsFileException>(() => GameSettings.Reader.Load(["--window", "800x600"], file, NoEnvironment));
            Assert.Equal(file, e.File);
            // The reason must start with the data folder or profile, not with the bad width that
            // stands earlier in the file.
            Assert.StartsWith(why, e.Why);
            Assert.Equal(800, e.Run.Get<Settings>().WindowWidth); // what the error window opens with
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// A refused value leaves the layer below in force: with "loud" in the variable the file's
    /// "null" stays, and with a bad host there the file's host stays. An ftp scheme, port 0 and
    /// port 70000 are refused; ports end at 65535.
    /// </summary>
    [Theory]
    [InlineData("{ \"audio\": \"loud\" }", null, "\"audio\"", "auto", "")]
    [InlineData("{ \"audio\": \"null\" }", "BRIMLOW_AUDIO=loud", "BRIMLOW_AUDIO", "null", "")]
    [InlineData("{ \"contentHost\": \"ftp://x\" }", null, "\"contentHost\"", "auto", "")]
    [InlineData("{ \"contentHost\": \"http://x:0\" }", null, "\"contentHost\"", "auto", "")]
    [InlineData("{ \"contentHost\": \"http://kept:8080\" }", "BRIMLOW_CONTENT_HOST=http://u:secret@x:70000", "BRIMLOW_CONTENT_HOST", "auto", "http://kept:8080")]
    public void AnUnknownAudioOutputOrABadContentHostFromTheFileOrEnvironmentIsLeftOutWithAWarning(
        string json, string? variable, string key, string audio, string host)
    {
        string file = TempFile(json);
        var env = new Dictionary<string, string?>();
        // Only the first '=' separates name from value, so a value may hold further ones.
        if (variable != null) env[variable.Split('=')[0]] = variable[(variable.IndexOf('=') + 1)..];
        var run = GameSettings.Reader.Load([], file, env);
        File.Delete(file);
        Assert.Equal((audio, host), (run.Get<Settings>().Audio, run.Get<GameSettings>().ContentHost));
        var warning = Assert.Single(run.Warnings);
        Assert.Contains(key, warning);
        // The refused address can carry a password, which the warning must not repeat.
        Assert.DoesNotContain("secret", warning);
    }

    [Fact]
    public void ASettingsFileThatIsAFolderIsSaidAndLeftAlone()
    {
        // The folder is deleted without its contents at the end, which works only while it is
        // empty, so the test also fails if the load leaves something in it.
        string folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            // Unlike a file that is cut short, a folder in its place does not stop the load: it
            // gives one warning and the same values as no file.
            var run = GameSettings.Reader.Load([], folder, NoEnvironment);
            Assert.Contains(folder + " is a folder", Assert.Single(run.Warnings));
            Assert.Equal(Keys(GameSettings.Reader.Load([], "/nonexistent", NoEnvironment)), Keys(run));
        }
        finally { Directory.Delete(folder); }
    }

    /// <summary>
    /// A word that starts with dashes is not taken as a value, so --profile followed by --headless
    /// lacks one. A bare "--" is refused like a stray word and does not end the options.
    /// </summary>
    [Theory]
    [InlineData(false, "unknown option --play", "--play", "1:EASY")]     // the engine alone knows no game option
    [InlineData(false, "unknown option --content-host", "--content-host", "http://x")]
    [InlineData(true, "unknown option --bogus", "--headless", "--bogus")]
    [InlineData(true, "unexpected argument stray", "stray")]
    [InlineData(true, "unexpected argument --", "--")]
    [InlineData(true, "option --profile needs a value", "--profile", "--headless")]
    [InlineData(true, "option --scene needs a value", "--scene")]
    public void AnOptionNoSectionDeclaresIsRefused(bool game, string message, params string[] args)
    {
        // The engine's reader does not know the game's section, so --play and --content-host are
        // unknown to it while the game's reader takes both.
        var reader = game ? GameSettings.Reader : Settings.Reader;
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => reader.Load(args, "/nonexistent", NoEnvironment)).Message);
    }

    /// <summary>
    /// A public property is a file key under its own name. File keys ignore case, so PROFILE
    /// clashes with the existing profile key.
    /// </summary>
    sealed class ClaimsAFileKey : SettingsSection
    {
        public string PROFILE { get; set; } = "";
    }

    sealed class ClaimsAnOption : SettingsSection
    {
        protected internal override void DeclareKeys(SettingsKeys keys) => keys.Flag("--headless", () => { });
    }

    /// <summary>
    /// The variable belongs to the game's section, so this one clashes only with a reader that
    /// includes it.
    /// </summary>
    sealed class ClaimsAVariable : SettingsSection
    {
        protected internal override void DeclareKeys(SettingsKeys keys) => keys.Variable("BRIMLOW_CONTENT_HOST", _ => { });
    }

    [Fact]
    public void AKeyTwoSectionsClaimIsRefusedWhenTheReaderIsMade()
    {
        // The clash shows when the section is added, before anything is loaded. Adding a section
        // the reader already has, as in the last line, is refused in the same way.
        Assert.Throws<InvalidOperationException>(() => Settings.Reader.With<ClaimsAFileKey>());
        Assert.Throws<InvalidOperationException>(() => Settings.Reader.With<ClaimsAnOption>());
        Assert.Throws<InvalidOperationException>(() => GameSettings.Reader.With<ClaimsAVariable>());
        Assert.Throws<InvalidOperationException>(() => GameSettings.Reader.With<Settings>());
    }

    [Fact]
    public void TheSectionsOfOneRunAreMadeCurrentTogether()
    {
        // Current is static, so the finally block puts the earlier run back for the tests that
        // follow.
        var previous = Settings.Current;
        try
        {
            var a = new Settings { Profile = "a" };
            // Section gives the game section that belongs to this run, so the value becomes
            // current only once the run itself does.
            a.Section<GameSettings>().ContentHost = "http://a";
            Settings.Current = a;
            // The profile was set through Settings and is read through DataFolderSettings, so the
            // two share one value.
            Assert.Equal(("http://a", "a"), (GameSettings.Current.ContentHost, DataFolderSettings.Current.Profile));

            Settings.Current = new Settings(); // a fresh run: every other section at its defaults
            Assert.Equal(("", "default"), (GameSettings.Current.ContentHost, DataFolderSettings.Current.Profile));

            Settings.Current = a;
            // The same object comes back, not a rebuilt copy: a run keeps its sections while
            // another run is current.
            Assert.Same(a.Section<GameSettings>(), GameSettings.Current);
        }
        finally { Settings.Current = previous; }
    }
}
