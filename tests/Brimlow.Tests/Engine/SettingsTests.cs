using Brimlow.Engine;

namespace Brimlow.Tests.EngineTests;

[Collection("Engine")]
public class SettingsTests
{
    [Fact]
    public void CommandLineOverridesEnvironmentOverridesFile()
    {
        string file = Path.GetTempFileName();
        File.WriteAllText(file, "{ \"contentHost\": \"http://file\", \"profile\": \"fromfile\", \"debugCataloguePassword\": \"s3cret\" }");
        var env = new Dictionary<string, string?> { ["BRIMLOW_CONTENT_HOST"] = "http://env", ["BRIMLOW_PROFILE"] = "fromenv" };
        var s = Settings.Load(new[] { "--profile", "cli", "--frames", "5", "--play", "12:EASY", "--autoplay" }, file, env);
        Assert.Equal("http://env", s.ContentHost);
        Assert.Equal("cli", s.Profile);
        Assert.Equal(5, s.Frames);
        Assert.Equal("12:EASY", s.Extra["play"]);
        Assert.True(s.Extra.ContainsKey("autoplay"));
        Assert.DoesNotContain("s3cret", s.Describe());
        File.Delete(file);
    }

    [Theory]
    [InlineData("{ \"windowWidth\": 100000, \"windowHeight\": -5 }", 540, 960, 2)]
    [InlineData("{ \"windowWidth\": 0, \"windowHeight\": 720 }", 540, 720, 1)]
    [InlineData("{ \"windowWidth\": 100, \"windowHeight\": 16384 }", 100, 16384, 0)]
    [InlineData("{ \"windowWidth\": 2147483647, \"contentHost\": \"http://kept\" }", 540, 960, 1)]
    public void ImpossibleWindowSizesFromTheFileAreRefusedWithAWarning(string json, int width, int height, int warnings)
    {
        string file = Path.GetTempFileName();
        File.WriteAllText(file, json);
        var seen = new List<string>();
        Settings s;
        using (Log.AddSink((level, m) => { if (level == LogLevel.Warning && m.StartsWith("window ", StringComparison.Ordinal)) lock (seen) seen.Add(m); }))
            s = Settings.Load([], file, new Dictionary<string, string?>());
        File.Delete(file);
        Assert.Equal((width, height), (s.WindowWidth, s.WindowHeight));
        Assert.Equal(warnings, seen.Count);
        Assert.All(seen, m => Assert.Contains(file, m));
        if (json.Contains("kept")) Assert.Equal("http://kept", s.ContentHost); // the rest of the file still counts
    }

    [Theory]
    [InlineData("../etc")]
    [InlineData("a/b")]
    [InlineData("")]
    public void HostileProfileNamesAreRefused(string profile) =>
        Assert.Throws<ArgumentException>(() => Settings.Load(new[] { "--profile", profile }, "/nonexistent", new Dictionary<string, string?>()));

    [Fact]
    public void ADebugBuildHasAnIdentifierWithDev()
    {
        var s = Settings.Load(new[] { "--debug-build" }, "/nonexistent", new Dictionary<string, string?>());
        Assert.Contains("dev", s.EffectiveApplicationIdentifier);
        Assert.DoesNotContain("dev", new Settings().EffectiveApplicationIdentifier);
    }

    [Fact]
    public void OnlyHttpAddressesAreOpened()
    {
        using var host = new HeadlessHost();
        Assert.False(Application.OpenURL("file:///etc/passwd"));
        Assert.False(Application.OpenURL("javascript:alert(1)"));
        Assert.True(Application.OpenURL("https://example.com/watch?v=abc"));
    }
}
