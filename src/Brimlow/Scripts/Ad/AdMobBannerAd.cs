/*
 * Loads, shows and hides one banner view at the bottom of the screen. Initialize requests an
 * adaptive banner through Load, and HandleAdLoaded then either accepts it or calls Load again with
 * the fixed size. Open and Hide record the wanted visibility as well as acting on the view, so a
 * banner that arrives later follows the last call. View events are passed to the main thread
 * before they touch this state.
 */
using System.Globalization;
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Services.Ads;

namespace Velmor;

/// <summary>
/// The banner at the bottom of the screen: adaptive height at full width, or the fixed standard size when the
/// adaptive one is taller than 16% of the screen. Stays hidden until <see cref="Open"/>.
/// </summary>
public class AdMobBannerAd : IBannerAd
{
    /// <summary>
    /// Null until the first Load; replaced, never reused, by each later one.
    /// </summary>
    BannerView? _bannerView;
#pragma warning disable CS0414 // kept with the banner's state; nothing reads it
    bool _isAdaptiveBanner = true;
#pragma warning restore CS0414
    /// <summary>
    /// The visibility last asked for, not whether an ad is on screen; it survives a change of view.
    /// </summary>
    bool _isShow;

    public virtual void Hide()
    {
        _bannerView?.Hide();
        _isShow = false;
    }

    /// <summary>
    /// In pixels, and zero before the first Load.
    /// </summary>
    public virtual Vector2 GetSize() =>
        _bannerView == null ? Vector2.Zero : new Vector2(_bannerView.GetWidthInPixels(), _bannerView.GetHeightInPixels());

    public virtual void Initialize() => Load(AdSize.GetLandscapeAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth));

    public virtual void Open()
    {
        if (_bannerView != null)
        {
            _bannerView.Show();
            Log.Info("AdMobBannerView.Open() this.bannerView.Show()");
        }
        else Log.Info("AdMobBannerView.Open() but bannerView is null");
        // Set even without a view, so an Open that comes before Initialize takes effect once the
        // ad has loaded.
        _isShow = true;
    }

    internal void Load(AdSize bannerSize)
    {
        _bannerView?.Destroy();
        var view = new BannerView(AdDef.AdMob_BannerAdUnitId, bannerSize, AdPosition.Bottom);
        // Assigned before the handlers are attached, since they compare against it. The comparison
        // runs inside the main-thread action, so an event still queued when its view is replaced
        // is dropped too.
        _bannerView = view;
        // events of a replaced view are dropped
        void Current(Action a) => AdManager.OnMainThread(() => { if (_bannerView == view) a(); });
        view.OnBannerAdLoaded += () => Current(HandleAdLoaded);
        view.OnBannerAdLoadFailed += e => Current(() => HandleAdFailedToLoad(e));
        view.OnAdFullScreenContentOpened += () => Current(HandleAdOpened);
        view.OnAdFullScreenContentClosed += () => Current(HandleAdClosed);
        view.OnAdPaid += v => Current(() => OnAdPaid(v));
        // Requested last, so that no event can come before its handler is attached.
        view.LoadAd(new AdRequest());
    }

    /// <summary>
    /// Decides whether the loaded banner may stay. On a screen 960 pixels high the limit is 153.6:
    /// a height of 153 gives 3825 against 3840 and stays, while 154 gives 3850 and is replaced.
    /// </summary>
    void HandleAdLoaded()
    {
        var view = _bannerView!;
        Log.Info("HandleAdLoaded event received");
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Ad Height: {0}, width: {1}", view.GetHeightInPixels(), view.GetWidthInPixels()));
        // height > 0.16 × screen height, in exact arithmetic
        if (view.Size.IsAdaptive && view.GetHeightInPixels() * 25.0 > Screen.Height * 4.0)
        {
            Log.Info("AdMobBannerView.HandleAdLoaded() but bannerView height too high");
            // Destroys the current view, so the method must return without touching it. The new
            // view's load event comes back here, where the IsAdaptive test keeps a fixed size from
            // being replaced again.
            Load(AdSize.Banner);
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "AdMobBannerView.HandleAdLoaded() isShow:{0}", _isShow));
        if (_isShow) view.Show();
        else view.Hide();
    }

    void HandleAdFailedToLoad(LoadAdError error) =>
        Log.Info("HandleFailedToReceiveAd event received with message: " + error.GetMessage());

    void HandleAdOpened() => Log.Info("HandleAdOpened event received");

    void HandleAdClosed() => Log.Info("HandleAdClosed event received");

    // attached to no event
    void HandleAdLeftApplication() => Log.Info("HandleAdLeftApplication event received");

    void OnAdPaid(AdValue adValue) => AdPaidReport.Send(adValue, "banner");

    internal BannerView? View => _bannerView;
}
