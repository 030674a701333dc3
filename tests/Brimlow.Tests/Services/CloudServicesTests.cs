/*
 * Covers two services of CloudBackend: analytics, which keeps records in memory and appends JSON
 * lines to a file, and remote config, which moves values from defaults or a fetched file to the
 * active set. Fetching and activating are separate steps, and values read in between are still the
 * old ones. The tests play the server by writing remote_config.json in the fixture folder.
 */
using System.Text.Json;
using Brimlow.Services.Cloud;

namespace Brimlow.Tests.Services;

public sealed class CloudServicesTests : IDisposable
{
    readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void AnalyticsKeepsRecordsAndWritesOneJsonLinePerCall()
    {
        var cloud = _fx.Open("p1");
        cloud.Analytics.SetUserId("uid1");
        cloud.Analytics.SetUserProperty("stage_or_songs", "stage");
        cloud.Analytics.LogEvent("ad_reward_open", "timing", "stage");
        cloud.Analytics.LogEvent("stage_soul_reward", new AnalyticsParameter("souls", 30L), new AnalyticsParameter("rate", 1.5));
        // The cast selects the object overload. A bool value is refused before anything is stored,
        // so the records and lines below stay at four: two user settings and two events.
        Assert.Throws<ArgumentException>(() => cloud.Analytics.LogEvent("bad", new AnalyticsParameter("x", (object)true)));

        Assert.Equal(new[] { "user_id", "stage_or_songs", "ad_reward_open", "stage_soul_reward" }, cloud.Analytics.Records.Select(r => r.Name));
        var lines = File.ReadAllLines(Path.Combine(_fx.Folder, "analytics.jsonl"));
        Assert.Equal(4, lines.Length);
        using var last = JsonDocument.Parse(lines[3]);
        Assert.Equal("p1", last.RootElement.GetProperty("profile").GetString());
        Assert.Equal(30, last.RootElement.GetProperty("params").GetProperty("souls").GetInt64());
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("on", true)]
    [InlineData("False", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    public void ConfigBooleans(string text, bool expected)
    {
        var cloud = _fx.Open();
        _fx.Loop.Run(() => cloud.RemoteConfig.SetDefaultsAsync(new Dictionary<string, object> { ["k"] = text }));
        Assert.Equal(expected, cloud.RemoteConfig.GetValue("k").BooleanValue);
    }

    [Fact]
    public void FetchRespectsTheCacheAgeAndActivationIsExplicit()
    {
        var cloud = _fx.Open();
        var rc = cloud.RemoteConfig;
        string file = Path.Combine(_fx.Folder, "remote_config.json");
        File.WriteAllText(file, """{ "k": "one" }""");
        _fx.Loop.Run(async () =>
        {
            await rc.SetDefaultsAsync(new Dictionary<string, object> { ["k"] = "default", ["n"] = 300 });
            // Fetching alone changes nothing visible; "default" holds until ActivateAsync.
            await rc.FetchAsync(TimeSpan.FromHours(1));
            Assert.Equal("default", rc.GetValue("k").StringValue);
            Assert.True(await rc.ActivateAsync());
            Assert.Equal("one", rc.GetValue("k").StringValue);
            File.WriteAllText(file, """{ "k": "two" }""");
            // The earlier fetch is less than an hour old, so the changed file is not read and
            // activation has nothing new and returns false.
            await rc.FetchAsync(TimeSpan.FromHours(1));
            Assert.False(await rc.ActivateAsync());
            // A zero maximum age forces the read, making two real fetches out of three calls.
            await rc.FetchAsync(TimeSpan.Zero);
            Assert.True(await rc.ActivateAsync());
        });
        Assert.Equal("two", rc.GetValue("k").StringValue);
        // "n" is not in the fetched file, so its default survives both activations.
        Assert.Equal(300, rc.GetValue("n").LongValue);
        Assert.Equal(2, rc.FetchCount);
        Assert.Equal(ConfigSource.Static, rc.GetValue("missing").Source);
    }
}
