/*
 * Checks how AdManager turns platform assignments into ad objects. SetAdPlatform notes a platform
 * for a format, Initialize starts the SDK, and the format properties stay null until the SDK has
 * reported ready, which takes at least a frame. The manager is a shared instance, so the tests
 * depend on AdTestRig for a fresh one and on the common xUnit collection to keep them from running
 * in parallel.
 */
using Brimlow.Services.Ads;
using Velmor;

namespace Brimlow.Tests.Game;

[Collection("Engine")]
public sealed class AdManagerTests : IDisposable
{
    readonly AdTestRig _rig = new();

    public void Dispose() => _rig.Dispose();

    static AdManager StartUpAssignments() => AdManager.Instance
        .SetAdPlatform(AdManager.AdFormat.Banner, AdManager.AdPlatform.AdMob)
        .SetAdPlatform(AdManager.AdFormat.Rewarded, AdManager.AdPlatform.AdMob)
        .SetAdPlatform(AdManager.AdFormat.Interstitial, AdManager.AdPlatform.AdMob);

    [Fact]
    public void TheFormatsAppearOnceTheSdkIsReadyAndASecondInitialiseChangesNothing()
    {
        // An adapter that is not ready is logged but does not hold up the start: the formats still
        // appear.
        _rig.Script.Adapters["Slow"] = AdapterState.NotReady;
        var manager = StartUpAssignments();
        manager.Initialize();
        Assert.False(manager.isAdmobInitialized);
        Assert.Null(manager.BannerAd);
        Assert.Null(manager.RewardedAd);

        var wait = manager.WaitUntilReadyOrTimeout();
        _rig.Host.Step();
        // The awaited value tells the two endings apart: true when the SDK got ready, false after
        // a timeout.
        Assert.True(_rig.Host.Await(wait, 1, realTime: false));
        Assert.Equal(0.1f, _rig.Sdk.ApplicationVolume);
        Assert.Contains("Adapter: Slow not ready.", _rig.LogLines);
        Assert.Contains("Adapter: DesktopPlaceholderAdapter is initialized.", _rig.LogLines);
        var banner = manager.BannerAd;
        Assert.IsType<AdMobBannerAd>(banner);
        Assert.IsType<AdMobRewardedAd>(manager.RewardedAd);
        Assert.IsType<AdMobInterstitialAd>(manager.InterstitialAd);
        Assert.Null(manager.AppOpenAd);
        Assert.Null(manager.RewardedInterstitialAd);

        // a later run of the start-up assigns again and initialises again: nothing new is made
        manager.SetAdPlatform(AdManager.AdFormat.AppOpen, AdManager.AdPlatform.AdMob).Initialize();
        // AppOpen was assigned after the first initialisation, so even with another frame it stays
        // null.
        _rig.Host.Step();
        Assert.Same(banner, manager.BannerAd);
        Assert.Null(manager.AppOpenAd);
    }

    [Fact]
    public void TheLastAssignmentOfAFormatWinsAndTheSecondPlatformIsNeverStarted()
    {
        var manager = AdManager.Instance
            .SetAdPlatform(AdManager.AdFormat.Rewarded, AdManager.AdPlatform.AdMob)
            .SetAdPlatform(AdManager.AdFormat.Rewarded, AdManager.AdPlatform.MAX);
        manager.Initialize();
        _rig.Run(1);
        // MAX replaced AdMob as the one assignment, so nothing asks for the AdMob SDK.
        Assert.False(manager.isAdmobInitialized);
        Assert.Null(manager.RewardedAd);
        // The two refusals have unrelated exception types, and Assert.Throws accepts the exact
        // type alone: a catch for one does not cover the other.
        Assert.Throws<KeyNotFoundException>(() => manager.CreateInstance(AdManager.AdPlatform.MAX, AdManager.AdFormat.AppOpen));
        Assert.Throws<InvalidOperationException>(() => manager.CreateInstance(AdManager.AdPlatform.MAX, AdManager.AdFormat.Banner));
    }

    [Fact]
    public void AnSdkThatNeverReportsReadyTimesOutAndTheStartUpGoesOn()
    {
        _rig.Script.NeverInitialize = true;
        var manager = StartUpAssignments();
        manager.Initialize();
        var wait = manager.WaitUntilReadyOrTimeout(TimeSpan.FromSeconds(3));
        // 2.9 s and then 0.2 s more fall on either side of the 3 s limit.
        _rig.Run(2.9);
        Assert.False(wait.IsCompleted);
        _rig.Run(0.2);
        // A timeout ends the task normally, neither faulted nor cancelled, so awaiting it cannot
        // break the start-up.
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.False(_rig.Host.Await(wait, 0, realTime: false));
        Assert.Contains(_rig.LogLines, l => l.Contains("did not report ready within 3 s", StringComparison.Ordinal));
        Assert.Null(manager.RewardedAd);
    }
}
