/*
 * Keeps at most one app-open ad loaded and shows it on request. Initialize and Open lead to
 * LoadAd, whose result reaches OnLoaded on the main thread; a failure goes to OnLoadFailed, which
 * waits and calls LoadAd again. Closing an ad, or failing to present it, drops it and loads the
 * next. A request made while no ad is ready is remembered and served by the next successful load.
 */
using System.Globalization;
using Brimlow.Engine;
using Brimlow.Services.Ads;

namespace Velmor;

/// <summary>
/// An ad shown when the app opens. Loads are retried five times with back-off, then wait out a five-minute
/// cooldown; a loaded ad expires after four hours. No network is assigned this format here.
/// </summary>
public class AdMobAppOpenAd : IAd
{
    AppOpenAd? _appOpenAd;
    bool _initialized;
    bool _isLoading;
    bool _isShowing;
    /// <summary>
    /// Set by Open and cleared only when ShowAd really shows an ad, so a request outlives failed
    /// loads and expired ads.
    /// </summary>
    bool _showRequested;
    int _retryAttempt;
    DateTime _nextRetryAllowedUtc = DateTime.MinValue;
    DateTime _expireTimeUtc = DateTime.MinValue;

    public const int MaxRetryAttempts = 5;
    public const int MaxBackoffExponent = 6;
    public static readonly TimeSpan CooldownInterval = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan AdExpirationInterval = TimeSpan.FromHours(4);

    // "now" follows the SDK's clock, so tests move both together
    static DateTime UtcNow => MobileAds.Default.Clock.UtcNow;

    public virtual void Initialize()
    {
        if (_initialized) return;
        // Set before the id check, so a later call does nothing even if this one stops at an empty
        // id.
        _initialized = true;
        _retryAttempt = 0;
        _nextRetryAllowedUtc = DateTime.MinValue;
        _expireTimeUtc = DateTime.MinValue;
        if (AdDef.AdMob_AppOpenAdUnitId == "")
        {
            Log.Warning("AdMobAppOpenAd.Initialize skipped because AdMob_AppOpenAdUnitId is empty.");
            return;
        }
        LoadAd();
    }

    void LoadAd()
    {
        if (_isLoading || AdDef.AdMob_AppOpenAdUnitId == "") return;
        // An expired ad has to go first, or the next check would take it for a usable one and no
        // load would start.
        if (_appOpenAd != null && UtcNow >= _expireTimeUtc) Invalidate();
        if (_appOpenAd != null) return;
        if (UtcNow < _nextRetryAllowedUtc)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "AdMobAppOpenAd.Load skipped until {0:O}", _nextRetryAllowedUtc));
            return;
        }
        // Set before the request, so that a callback arriving at once can clear it again.
        _isLoading = true;
        MobileAds.Default.LoadAppOpen(AdDef.AdMob_AppOpenAdUnitId, new AdRequest(),
            (ad, error) => AdManager.OnMainThread(() => OnLoaded(ad, error)));
    }

    void OnLoaded(AppOpenAd? ad, LoadAdError? error)
    {
        _isLoading = false;
        if (ad == null || error != null)
        {
            Log.Info("AdMobAppOpenAd.Load failed: " + (error?.GetMessage() ?? "no ad"));
            OnLoadFailed().Forget("app-open ad retry");
            return;
        }
        _appOpenAd = ad;
        ad.OnAdFullScreenContentOpened += () => AdManager.OnMainThread(() => Log.Info("AdMobAppOpenAd.Show started."));
        ad.OnAdFullScreenContentClosed += () => AdManager.OnMainThread(() =>
        {
            _isShowing = false;
            Invalidate();
            LoadAd();
        });
        ad.OnAdFullScreenContentFailed += e => AdManager.OnMainThread(() =>
        {
            Log.Info("AdMobAppOpenAd failed to present: " + e.GetMessage());
            _isShowing = false;
            // ShowAd cleared the request when it tried to present; setting it again makes OnLoaded
            // show the replacement.
            _showRequested = true;
            Invalidate();
            LoadAd();
        });
        ad.OnAdPaid += v => AdManager.OnMainThread(() => AdPaidReport.Send(v, "app_open"));
        _retryAttempt = 0;
        _nextRetryAllowedUtc = DateTime.MinValue;
        // Must be set before ShowAd below, which would treat the new ad as expired while this
        // still holds MinValue.
        _expireTimeUtc = UtcNow + AdExpirationInterval;
        if (_showRequested && !_isShowing) ShowAd();
    }

    async Task OnLoadFailed()
    {
        if (_retryAttempt < MaxRetryAttempts)
        {
            _retryAttempt++;
            // The attempt is counted first, so the waits are 2, 4, 8, 16 and 32 seconds; the sixth
            // failure in a row starts the cooldown.
            await EngineTask.Delay((1 << Math.Min(MaxBackoffExponent, _retryAttempt)) * 1000);
            LoadAd();
            return;
        }
        Log.Info("AdMobAppOpenAd reached max retry attempts. Entering cooldown.");
        // Makes LoadAd refuse during the cooldown, including loads asked for by Open.
        _nextRetryAllowedUtc = UtcNow + CooldownInterval;
        await EngineTask.Delay((int)CooldownInterval.TotalMilliseconds);
        _retryAttempt = 0;
        // Clears the gate so the LoadAd below is not refused, and the zeroed count allows five new
        // retries.
        _nextRetryAllowedUtc = DateTime.MinValue;
        LoadAd();
    }

    public virtual void Open()
    {
        if (AdDef.AdMob_AppOpenAdUnitId == "") return;
        _showRequested = true;
        if (_appOpenAd != null && !_isShowing) ShowAd();
        else if (!_isLoading) LoadAd();
    }

    void ShowAd()
    {
        if (_appOpenAd == null || _isShowing) return;
        if (UtcNow < _expireTimeUtc)
        {
            _isShowing = true;
            _showRequested = false;
            _appOpenAd.Show();
            return;
        }
        // The ad expired before it could be shown. The request stays set, so the replacement
        // appears as soon as it loads.
        Invalidate();
        LoadAd();
    }

    /// <summary>
    /// Destroys the ad and resets its state, leaving the pending request and the retry count alone;
    /// does no harm when no ad is held.
    /// </summary>
    void Invalidate()
    {
        _appOpenAd?.Destroy();
        _appOpenAd = null;
        _isShowing = false;
        _expireTimeUtc = DateTime.MinValue;
    }

    internal bool HasAd => _appOpenAd != null;
    internal bool IsShowing => _isShowing;
    internal DateTime NextRetryAllowedUtc => _nextRetryAllowedUtc;
}
