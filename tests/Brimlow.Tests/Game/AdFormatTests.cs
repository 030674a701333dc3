/*
 * Checks how the ad formats load, retry, show, report revenue and size the banner, against a
 * scripted ad SDK. A test sets outcomes, delays and sizes on the rig's Script before the call that
 * uses them, then moves simulated time and reads load counts, callbacks and records. Settings and
 * screen height are given when a rig is built, so a test that changes them replaces the rig before
 * creating its ad.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Services.Ads;
using Brimlow.Services.Attribution;
using Velmor;

namespace Brimlow.Tests.Game;

[Collection("Engine")]
public sealed class AdFormatTests : IDisposable
{
    AdTestRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Seconds expected before the retry after each failure in a row: doubling from 2 and held at
    /// 64, which the repeated last entry checks.
    /// </summary>
    static readonly double[] Backoff = { 2, 4, 8, 16, 32, 64, 64 };

    [Theory]
    [InlineData(AdKind.Interstitial, 64)]   // the interstitial never forgets its failures
    [InlineData(AdKind.Rewarded, 2)]        // the rewarded format starts over after a success
    public void FailedLoadsBackOffThenAFailureAfterASuccessWaits(AdKind kind, double afterSuccess)
    {
        // Nine outcomes, used one per load. Initialize makes the first load and the seven waits
        // lead to seven more, so the eighth is filled; the explicit reload takes the ninth, which
        // fails.
        _rig.Script.EnqueueLoads(kind, Enumerable.Repeat(LoadOutcome.NoFill, Backoff.Length).Append(LoadOutcome.Fill).Append(LoadOutcome.NetworkError).ToArray());
        IInterstitialAd format;
        Action reload;
        // The tests below drive either format through the shared interface, but the reload is
        // taken from the concrete type.
        if (kind == AdKind.Rewarded) { var r = new AdMobRewardedAd(); format = r; reload = r.CreateAndLoad; }
        else { var i = new AdMobInterstitialAd(); format = i; reload = i.CreateAndLoad; }
        format.Initialize();
        Assert.Equal(1, _rig.Sdk.LoadCount(kind));
        // A retry can only start on a frame, so up to one and a half frames of lateness is
        // accepted, while an early one fails beyond rounding error.
        foreach (var expected in Backoff)
            Assert.InRange(_rig.SecondsUntilNextLoad(kind), expected - 1e-6, expected + AdTestRig.Frame * 1.5);
        _rig.Host.Step();
        Assert.True(format.IsLoaded());

        // the next load (as after a close) fails once more
        reload();
        Assert.InRange(_rig.SecondsUntilNextLoad(kind), afterSuccess - 1e-6, afterSuccess + AdTestRig.Frame * 1.5);
    }

    [Fact]
    public void AnEmptyRewardedUnitLoadsNothing()
    {
        _rig.Dispose();
        _rig = new AdTestRig(configure: s => s.Game().AdUnitIds["AdMob_RewardedAdUnitId"] = "");
        var ad = new AdMobRewardedAd();
        ad.Initialize();
        _rig.Run(1);
        // An empty unit id must stop the request itself: a load that was tried and failed would
        // count as 1 here.
        Assert.Equal(0, _rig.Sdk.LoadCount(AdKind.Rewarded));
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void AClosedAdIsNotLoadedUntilTheNextLoadAndAFailedShowIsReplaced()
    {
        // With a full second per load there is a gap after each show in which the old ad is gone
        // and the next is not ready yet.
        _rig.Script.LoadDelay = TimeSpan.FromSeconds(1);
        var ad = new AdMobRewardedAd();
        var rewards = new List<(string, int)>();
        int closes = 0;
        ad.OnClosed = () => closes++;
        ad.OnRewarded = (t, n) => rewards.Add((t, n));
        // The fractional amount shows the conversion: the handler gets 2, cut and not rounded to
        // 3, while the log keeps 2.9.
        _rig.Script.Reward = new Reward("coin", 2.9);
        ad.Initialize();
        _rig.Watch(1.1);
        Assert.True(ad.IsLoaded());

        _rig.Script.EnqueueShows(ShowOutcome.WatchToEnd);
        ad.Open();
        _rig.Watch(5.1);
        Assert.Equal(new[] { ("coin", 2) }, rewards);
        Assert.Contains("HandleRewardedAdRewarded event received for 2.9 coin", _rig.LogLines);
        Assert.Equal(1, closes);
        Assert.False(ad.IsLoaded());
        ad.Open();                       // nothing to show: nothing happens
        _rig.Watch(0.2);
        Assert.Null(_rig.Sdk.Current);
        // Together with the 0.2 above this makes 1.2 seconds, longer than the load delay, so the
        // replacement ad has arrived.
        _rig.Watch(1);
        Assert.True(ad.IsLoaded());

        // a show that cannot be presented runs neither handler and gets a fresh ad
        int loads = _rig.Sdk.LoadCount(AdKind.Rewarded);
        _rig.Script.EnqueueShows(ShowOutcome.FailToPresent);
        ad.Open();
        _rig.Watch(0.2);
        Assert.Equal(loads + 1, _rig.Sdk.LoadCount(AdKind.Rewarded));
        _rig.Watch(1);
        Assert.True(ad.IsLoaded());
        Assert.Equal(1, closes);
        Assert.Single(rewards);
    }

    [Fact]
    public void APaidImpressionReachesAttributionAndBothAnalyticsEventsInMajorUnits()
    {
        // The amount is in millionths of the currency unit: 1234 / 1,000,000 gives the 0.001234
        // expected in all three records.
        _rig.Script.PaidValue = new AdValue(1234, "JPY");
        var ad = new AdMobRewardedAd();
        ad.Initialize();
        _rig.Host.Step();
        ad.Open();
        _rig.Host.Step();

        var revenue = Assert.Single(_rig.Attribution.Records, r => r.Kind == AttributionKind.AdRevenue);
        Assert.Equal(("admob_sdk", 0.001234, "JPY"), (revenue.Source, revenue.Revenue!.Value, revenue.Currency));
        var paid = _rig.Events.Where(e => e.Name is "iaa_paid" or "on_ad_paid").ToList();
        Assert.Equal(new[] { "iaa_paid", "on_ad_paid" }, paid.Select(e => e.Name));
        // Values are compared by position, so the order amount, currency, format is part of the
        // check.
        foreach (var e in paid)
            Assert.Equal(new object[] { 0.001234, "JPY", "rewarded" }, e.Parameters.Select(p => p.Value));
    }

    [Theory]
    [InlineData(161, 1f, 2, false)]    // over 16% of a 1000 px screen: one fixed-size reload
    [InlineData(160, 1f, 1, true)]     // exactly 16%: kept
    [InlineData(161, 4f, 2, false)]    // the fixed size is taller still, but is never reloaded
    public void AnAdaptiveBannerTallerThanASixthOfTheScreenReloadsOnceAtTheFixedSize(int adaptivePx, float density, int loads, bool adaptive)
    {
        _rig.Dispose();
        _rig = new AdTestRig(screenHeight: 1000);
        _rig.Script.AdaptiveBannerHeightPixels = adaptivePx;
        _rig.Sdk.Density = density;
        var banner = new AdMobBannerAd();
        banner.Initialize();
        banner.Hide();                    // before the load completes: stays hidden
        _rig.Run(1);
        Assert.Equal(loads, _rig.Sdk.LoadCount(AdKind.Banner));
        Assert.Equal(adaptive, banner.View!.Size.IsAdaptive);
        Assert.False(banner.View.IsVisible);
        Assert.True(banner.View.IsLoaded);
        // The fixed banner is 50 times the density in pixels. At density 4 that is 200, above the
        // 160 limit as well, yet the load count stays at two.
        Assert.Equal(adaptive ? adaptivePx : 50 * density, banner.GetSize().Y);
    }

    [Fact]
    public void TheBannerFrameFollowsTheBannerInCanvasUnits()
    {
        _rig.Dispose();
        _rig = new AdTestRig(screenHeight: 2400);
        _rig.Script.AdaptiveBannerHeightPixels = 150;
        // The frame is never handed a banner, so one is registered with AdManager and loaded
        // before the frame exists.
        AdManager.Instance.SetAdPlatform(AdManager.AdFormat.Banner, AdManager.AdPlatform.AdMob).Initialize();
        _rig.Host.Step();
        var canvas = new GameObject("Canvas");
        canvas.Transform.Place(new Vector2(0.5f), new Vector2(1080, 1920));
        var frameObject = new GameObject("BannerFrame", canvas.Transform);
        frameObject.Transform.Place(new Vector2(0.5f), new Vector2(1080, 10));
        frameObject.AddComponent<BannerFrame>();
        _rig.Host.Step();
        // The height of 10 placed above is overwritten, while the width stays as placed. The last
        // argument is the number of decimal places compared.
        Assert.Equal(126f, frameObject.Transform.Size.Y, 3);
        Assert.Equal(1080f, frameObject.Transform.Size.X, 3);

        // without a canvas the frame has no size
        var loose = new GameObject("Loose");
        // Starts with a size other than zero, so the zero found below must come from the
        // component.
        loose.Transform.Place(new Vector2(0.5f), new Vector2(100, 10));
        loose.AddComponent<BannerFrame>();
        _rig.Host.Step();
        Assert.Equal(Vector2.Zero, loose.Transform.Size);
    }
}
