using Brimlow.Engine;
using Brimlow.Services.Ads;
using Brimlow.Services.Attribution;
using Brimlow.Services.Cloud;

namespace Brimlow.Tests.Game;

/// <summary>
/// A headless engine with the ads SDK on a manual clock (loads complete within the frame they are asked in),
/// in-memory attribution and a local cloud whose analytics the tests read; fresh ad and analytics singletons.
/// </summary>
public sealed class AdTestRig : IDisposable
{
    public const double Frame = 0.05;
    readonly string _folder = Path.Combine(Path.GetTempPath(), "brimlow-ads-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _log = new();
    readonly IDisposable _sink;
    // fresh ad, attribution and analytics objects
    readonly ServiceChanges _services = new();

    public AdTestRig(int screenHeight = 960, Action<Settings>? configure = null)
    {
        var settings = new Settings { Headless = true, Audio = "null", DataDir = _folder };
        configure?.Invoke(settings);
        Host = new HeadlessHost(settings, 540, screenHeight);
        Script = new AdsScript { LoadDelay = TimeSpan.Zero, InitializeDelay = TimeSpan.Zero };
        Sdk = new MobileAds(MainThread.Post, Clock, Script);
        MobileAds.SetDefault(Sdk);
        Attribution = new AttributionService(null);
        AttributionService.SetDefault(Attribution);
        Cloud = new CloudBackend(new CloudOptions(_folder, Path.Combine(_folder, "profiles", "default"), "default"), MainThread.Post);
        CloudBackend.SetDefault(Cloud);
        _services.Change(s => s with { Ads = new(), Attribution = new(), StageAnalytics = new() });
        _sink = Log.AddSink((_, m) => { lock (_log) _log.Add(m); });
    }

    public HeadlessHost Host { get; }
    public ManualAdsClock Clock { get; } = new();
    public AdsScript Script { get; }
    public MobileAds Sdk { get; }
    public AttributionService Attribution { get; }
    public CloudBackend Cloud { get; }

    public IReadOnlyList<string> LogLines
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public IEnumerable<AnalyticsRecord> Events => Cloud.Analytics.Records.Where(r => r.Kind == AnalyticsKind.Event);

    public void Run(double seconds) => Host.Run(seconds, Frame);

    /// <summary>Frames until the next load of <paramref name="kind"/> is asked for; the simulated seconds that took.</summary>
    public double SecondsUntilNextLoad(AdKind kind, double max = 400)
    {
        int before = Sdk.LoadCount(kind);
        double start = Time.RealtimeSinceStartup;
        Assert.True(Host.RunUntil(() => Sdk.LoadCount(kind) > before, max), $"no {kind} load within {max} s");
        return Time.RealtimeSinceStartup - start;
    }

    /// <summary>Lets the SDK's countdowns run: the SDK clock and the frame loop move together.</summary>
    public void Watch(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += Frame)
        {
            Clock.Advance(Frame);
            Host.Step(Frame);
        }
    }

    public void Dispose()
    {
        _sink.Dispose();
        MobileAds.SetDefault(null);
        AttributionService.SetDefault(null);
        CloudBackend.SetDefault(null);
        _services.Dispose();
        Host.Dispose();
        Cloud.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
