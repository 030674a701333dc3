/*
 * Drives MobileAds with a clock moved by hand, a loop that runs posted work only when asked, and a
 * script that picks load and show outcomes. A request returns before its callback runs: the delay
 * must pass on the clock, then the loop must be pumped, so tests call Advance and then RunPending.
 * xUnit builds a new instance for each case, so queued outcomes and clock time do not leak between
 * cases. LoadRewarded supplies a ready ad, and Watch gathers ad and SDK events into one list so
 * that their relative order can be asserted.
 */
using Brimlow.Services.Ads;

namespace Brimlow.Tests.Services;

public sealed class AdsSdkTests
{
    const string Unit = "ca-app-pub-0000000000000000/0000000001";
    readonly TestLoop _loop = new();
    readonly ManualAdsClock _clock = new();
    readonly AdsScript _script = new();
    readonly MobileAds _sdk;

    /// <summary>
    /// The last argument supplies the screen size in pixels; the banner sizes expected further down
    /// are worked out from this 1000 by 2000.
    /// </summary>
    public AdsSdkTests() => _sdk = new MobileAds(_loop.Poster, _clock, _script, () => (1000, 2000));

    [Fact]
    public void InitialisationCompletesLaterWithItsAdaptersAndNeverInsideTheCall()
    {
        _script.Adapters["Other"] = AdapterState.NotReady;
        InitializationStatus? status = null;
        _sdk.Initialize(s => status = s);
        // Pumping before the clock moves shows that completion waits for InitializeDelay and is
        // not merely posted.
        _loop.RunPending();
        Assert.Null(status);
        // The delay is now over, but the callback travels through the poster, so status stays null
        // until the next RunPending.
        _clock.Advance(_script.InitializeDelay);
        Assert.Null(status);
        _loop.RunPending();
        Assert.NotNull(status);
        Assert.Equal(AdapterState.NotReady, status!.GetAdapterStatusMap()["Other"].InitializationState);
        Assert.True(_sdk.IsInitialized);

        // a later caller is answered too, still not inline
        InitializationStatus? again = null;
        _sdk.Initialize(s => again = s);
        Assert.Null(again);
        _loop.RunPending();
        Assert.Same(status, again);
    }

    [Fact]
    public void AnSdkScriptedNeverToInitialiseNeverCompletes()
    {
        _script.NeverInitialize = true;
        bool done = false;
        _sdk.Initialize(_ => done = true);
        // The hour is there to outlast the scripted delay, so silence can only come from
        // NeverInitialize.
        _clock.Advance(TimeSpan.FromHours(1));
        _loop.RunPending();
        Assert.False(done);
        Assert.False(_sdk.IsInitialized);
    }

    /// <summary>
    /// The last two rows script a fill and still expect InvalidRequest: a malformed unit id is
    /// refused whatever the script says.
    /// </summary>
    [Theory]
    [InlineData(LoadOutcome.Fill, Unit, null)]
    [InlineData(LoadOutcome.NoFill, Unit, AdErrorCode.NoFill)]
    [InlineData(LoadOutcome.NetworkError, Unit, AdErrorCode.NetworkError)]
    [InlineData(LoadOutcome.InvalidRequest, Unit, AdErrorCode.InvalidRequest)]
    [InlineData(LoadOutcome.Fill, "", AdErrorCode.InvalidRequest)]
    [InlineData(LoadOutcome.Fill, "ca-app-pub-123/45", AdErrorCode.InvalidRequest)]
    public void EachLoadCompletesOnceWithAnAdOrAnError(LoadOutcome scripted, string unit, AdErrorCode? expected)
    {
        _script.EnqueueLoads(AdKind.Rewarded, scripted);
        // Even with no delay at all the callback must not run inside the call, which the zero
        // count below checks.
        _script.LoadDelay = TimeSpan.Zero;
        int calls = 0;
        RewardedAd? ad = null;
        LoadAdError? error = null;
        _sdk.LoadRewarded(unit, new AdRequest(), (a, e) => { calls++; ad = a; error = e; });
        Assert.Equal(0, calls);
        _loop.RunPending();
        // A further minute and a second pump would expose a callback that fires twice.
        _clock.Advance(60);
        _loop.RunPending();
        Assert.Equal(1, calls);
        Assert.Equal(expected, error?.Code);
        // Exactly one of ad and error is set: a null expected code means an ad that can be shown,
        // any other code means no ad.
        Assert.Equal(expected == null, ad != null);
        Assert.Equal(expected == null, ad?.CanShowAd() ?? false);
        // Refused requests are logged too, so the count is one on the InvalidRequest rows as well.
        Assert.Single(_sdk.LoadRequests);
    }

    /// <summary>
    /// Relies on the script's default load outcome, so call it before queuing a failing rewarded
    /// load. The null-forgiving return hides a failed load, which would then surface as a null
    /// reference in the caller.
    /// </summary>
    RewardedAd LoadRewarded()
    {
        RewardedAd? ad = null;
        _sdk.LoadRewarded(Unit, new AdRequest(), (a, _) => ad = a);
        _clock.Advance(_script.LoadDelay);
        _loop.RunPending();
        return ad!;
    }

    /// <summary>
    /// Call once per ad and before Show. The handlers added with += would record twice on a second
    /// call, while AppAudioPause is assigned and replaces the earlier callback.
    /// </summary>
    List<string> Watch(FullScreenAd ad)
    {
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdPaid += v => events.Add($"paid {v.Value} {v.CurrencyCode}");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed " + e.Code);
        _sdk.AppAudioPause = paused => events.Add(paused ? "audio paused" : "audio resumed");
        _sdk.PresentationStarted += _ => events.Add("overlay");
        return events;
    }

    [Fact]
    public void AWatchedRewardedAdGrantsItsRewardAtZeroThenCloses()
    {
        var ad = LoadRewarded();
        var events = Watch(ad);
        _script.EnqueueShows(ShowOutcome.WatchToEnd);
        ad.Show(r => events.Add($"reward {r.Type} {r.Amount}"));
        Assert.Empty(events);
        // Show uses the ad up at once, before the loop has presented anything.
        Assert.False(ad.CanShowAd());
        _loop.RunPending();
        // Kept in a local because Current is null after closing, while RewardGranted is read at
        // the end.
        var p = _sdk.Current!;
        Assert.Equal(TimeSpan.FromSeconds(5), p.Remaining);
        // 4.9 of the 5 seconds leaves 0.1, so the reward must still be missing; the next 0.1
        // brings the countdown exactly to zero.
        _clock.Advance(4.9);
        _loop.RunPending();
        Assert.DoesNotContain("reward reward 1", events);
        _clock.Advance(0.1);
        _loop.RunPending();
        // The full order matters: app audio stops before the overlay appears, the reward comes
        // before closing, and audio is back before "closed" is reported.
        Assert.Equal(new[] { "audio paused", "overlay", "opened", "impression", "paid 1234 JPY", "reward reward 1", "audio resumed", "closed" }, events);
        Assert.Null(_sdk.Current);
        Assert.True(p.RewardGranted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClosingBeforeZeroGrantsNothing(bool scripted)
    {
        var ad = LoadRewarded();
        var events = Watch(ad);
        // With the script the ad closes itself; without it the test closes the presentation after
        // 3 of its 5 seconds.
        if (scripted) _script.EnqueueShows(ShowOutcome.CloseEarly);
        ad.Show(_ => events.Add("reward"));
        _loop.RunPending();
        _clock.Advance(3);
        if (!scripted) _sdk.Current!.Close();
        _loop.RunPending();
        // Runs past the point where the countdown would have ended, so a countdown that outlived
        // the close would show up as a reward.
        _clock.Advance(10);
        _loop.RunPending();
        Assert.DoesNotContain("reward", events);
        Assert.Equal("closed", events[^1]);
        Assert.Contains("audio resumed", events);
    }

    [Fact]
    public void AnAdThatCannotBePresentedSaysSoAndOpensNothing()
    {
        var ad = LoadRewarded();
        var events = Watch(ad);
        _script.EnqueueShows(ShowOutcome.FailToPresent);
        ad.Show(_ => events.Add("reward"));
        _loop.RunPending();
        _clock.Advance(10);
        _loop.RunPending();
        // Comparing the whole list also proves that audio was not paused and no overlay was
        // raised.
        Assert.Equal(new[] { "failed InternalError" }, events);

        // and a shown ad cannot be shown again
        events.Clear();
        // No outcome is queued this time: the failed attempt already spent the ad, so the error
        // changes from InternalError to AlreadyShown.
        ad.Show(_ => events.Add("reward"));
        _loop.RunPending();
        Assert.Equal(new[] { "failed AlreadyShown" }, events);
    }

    [Fact]
    public void AnInterstitialWaitsForThePlayerToClose()
    {
        InterstitialAd? ad = null;
        _sdk.LoadInterstitial(Unit, new AdRequest(), (a, _) => ad = a);
        _clock.Advance(1);
        _loop.RunPending();
        var events = Watch(ad!);
        ad!.Show();
        _loop.RunPending();
        // A minute finishes the countdown but does not close the ad; only the Close call below
        // does.
        _clock.Advance(60);
        _loop.RunPending();
        Assert.DoesNotContain("closed", events);
        Assert.True(_sdk.Current!.CountdownFinished);
        _sdk.Current.Close();
        _loop.RunPending();
        Assert.Equal("closed", events[^1]);
    }

    [Theory]
    [InlineData(null, 1000f, 90f)]    // 15% of the 1000 px landscape height, at most 90 units
    [InlineData(161, 1000f, 161f)]
    public void BannerSizesResolveAgainstTheScreen(int? scriptedHeight, float width, float height)
    {
        // Null leaves the height to be computed: 15% of 1000 is 150, cut to 90. A scripted 161 is
        // taken as given and is not held to that limit.
        _script.AdaptiveBannerHeightPixels = scriptedHeight;
        var adaptive = new BannerView(_sdk, Unit, AdSize.GetLandscapeAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth), AdPosition.Bottom);
        Assert.Equal(width, adaptive.GetWidthInPixels());
        Assert.Equal(height, adaptive.GetHeightInPixels());
        // At density 2 the fixed banner measures 640 by 100 pixels, that is 320 by 50 units.
        _sdk.Density = 2;
        var fixedSize = new BannerView(_sdk, Unit, AdSize.Banner, AdPosition.Bottom);
        Assert.Equal((640f, 100f), (fixedSize.GetWidthInPixels(), fixedSize.GetHeightInPixels()));
        fixedSize.Destroy();
        Assert.Equal(0f, fixedSize.GetHeightInPixels());
    }

    [Fact]
    public void ABannerReportsItsLoadAndPaysOnlyOnceShown()
    {
        // Outcomes are used up in order, so the first LoadAd fails and the second fills.
        _script.EnqueueLoads(AdKind.Banner, LoadOutcome.NoFill, LoadOutcome.Fill);
        var banner = new BannerView(_sdk, Unit, AdSize.Banner, AdPosition.Bottom);
        var events = new List<string>();
        banner.OnBannerAdLoaded += () => events.Add("loaded");
        banner.OnBannerAdLoadFailed += e => events.Add("failed " + e.Code);
        banner.OnAdPaid += v => events.Add("paid");
        // Hidden before loading, so that the fill alone must not pay; the first Show does, and a
        // repeated Show adds nothing.
        banner.Hide();
        banner.LoadAd(new AdRequest());
        _clock.Advance(1);
        _loop.RunPending();
        banner.LoadAd(new AdRequest());
        _clock.Advance(1);
        _loop.RunPending();
        Assert.Equal(new[] { "failed NoFill", "loaded" }, events);
        Assert.False(banner.IsVisible);
        banner.Show();
        _loop.RunPending();
        banner.Show();
        _loop.RunPending();
        Assert.Equal(new[] { "failed NoFill", "loaded", "paid" }, events);
    }

    [Fact]
    public void VolumeIsClamped()
    {
        _sdk.SetApplicationVolume(0.1f);
        Assert.Equal(0.1f, _sdk.ApplicationVolume);
        _sdk.SetApplicationVolume(3f);
        Assert.Equal(1f, _sdk.ApplicationVolume);
    }
}
