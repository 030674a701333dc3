/*
 * Holds one loaded ad, shows it on request and hands the reward and the close to the caller's
 * delegates on the main thread. Initialize starts the load, and a failed load waits and then
 * starts another. With an empty unit id the guard in CreateAndLoad ends that path before any
 * request or retry.
 */
using System.Globalization;
using Brimlow.Engine;
using Brimlow.Services.Ads;

namespace Velmor;

/// <summary>
/// A rewarded full-screen ad. Its unit id is empty in this app, so it never loads: <see cref="IsLoaded"/> stays
/// false and <see cref="Open"/> does nothing.
/// </summary>
public class AdMobRewardedInterstitialAd : IRewardedAd
{
    RewardedInterstitialAd? _rewardedInterstitialAd;
    int retryAttempt;

    public virtual Action<string, int>? OnRewarded { get; set; }
    public virtual Action? OnClosed { get; set; }

    public virtual bool IsLoaded() => _rewardedInterstitialAd != null;

    public virtual void Initialize() => CreateAndLoad();

    void CreateAndLoad()
    {
        if (AdDef.AdMob_RewardedInterstitialAdUnitId == "") return;
        // with an id it would load for the interstitial unit
        MobileAds.Default.LoadRewardedInterstitial(AdDef.AdMob_InterstitialAdUnitId, new AdRequest(),
            (ad, error) => AdManager.OnMainThread(() => OnLoaded(ad, error)));
    }

    void OnLoaded(RewardedInterstitialAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null)
        {
            Retry().Forget("rewarded-interstitial ad retry");
            return;
        }
        _rewardedInterstitialAd = ad;
        // Read once, when the ad arrives: a handler assigned after that is not called for this
        // ad's close.
        var onClosed = OnClosed;
        if (onClosed != null) ad.OnAdFullScreenContentClosed += () => AdManager.OnMainThread(onClosed);
        ad.OnAdPaid += v => AdManager.OnMainThread(() => AdPaidReport.Send(v, "rewarded_interstitial"));
    }

    async Task Retry()
    {
        retryAttempt++;
        // The count is raised first, so the first wait is 2^1 = 2 s and the second 4 s; from the
        // sixth failure on it stays at 64 s.
        await EngineTask.Delay(FullScreenAdFormat<RewardedInterstitialAd>.RetryDelaySeconds(retryAttempt) * 1000);
        CreateAndLoad();
    }

    public virtual void Open()
    {
        var ad = _rewardedInterstitialAd;
        if (ad == null) return;
        // Captured at opening, so replacing OnRewarded while the ad is up does not redirect its
        // reward.
        var onRewarded = OnRewarded;
        ad.Show(r => AdManager.OnMainThread(() => HandleUserEarnedReward(r, onRewarded)));
    }

    void HandleUserEarnedReward(Reward reward, Action<string, int>? onRewarded)
    {
        // The cast drops any fraction, so 1.9 is granted as 1, while the log line below keeps the
        // full amount.
        onRewarded?.Invoke(reward.Type, (int)reward.Amount);
        Log.Info("HandleUserEarnedReward event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
    }

    // attached to nothing
    void HandleAdDidDismiss()
    {
        CreateAndLoad();
        OnClosed?.Invoke();
        Log.Info("HandleAdDidDismiss event received");
    }

    void HandleAdDidPresent()
    {
        retryAttempt = 0;
        Log.Info("HandleAdDidPresent event received");
    }

    void HandlePaidEvent() => Log.Info("HandlePaidEvent ad has received a paid event.");
}
