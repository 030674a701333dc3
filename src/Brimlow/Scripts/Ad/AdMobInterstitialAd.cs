using Brimlow.Engine;
using Brimlow.Services.Ads;

namespace Velmor;

/// <summary>
/// Shared load, retry, show and close handling of the interstitial-style formats: one ad kept loaded, the next
/// load started on close, failed loads retried after 2, 4, 8, 16, 32 and then 64 seconds.
/// </summary>
public abstract class FullScreenAdFormat<TAd> where TAd : FullScreenAd
{
    protected TAd? _ad;
    protected int retryAttempt;

    public virtual Action? OnClosed { get; set; }

    public virtual bool IsLoaded() => _ad != null && _ad.CanShowAd();

    public virtual void Initialize() => CreateAndLoad();

    protected abstract string FormatName { get; }
    protected abstract bool ResetRetryOnSuccess { get; }
    protected abstract void Load(Action<TAd?, LoadAdError?> done);

    /// <summary>Back-off before retry number <paramref name="attempt"/>: 2^min(6, attempt) seconds.</summary>
    public static int RetryDelaySeconds(int attempt) => 1 << Math.Min(6, attempt);

    internal virtual void CreateAndLoad() => Load((ad, error) => AdManager.OnMainThread(() => OnLoadCompleted(ad, error)));

    void OnLoadCompleted(TAd? ad, LoadAdError? error)
    {
        if (error != null || ad == null)
        {
            HandleFailedToLoad().Forget(FormatName + " ad retry");
            return;
        }
        _ad = ad;
        Log.Info("HandleRewardedAdLoaded event received");
        if (ResetRetryOnSuccess) retryAttempt = 0;
        ad.OnAdFullScreenContentClosed += () => AdManager.OnMainThread(HandleAdClosed);
        ad.OnAdPaid += v => AdManager.OnMainThread(() => AdPaidReport.Send(v, FormatName));
        // a show that fails leaves an ad that can never be shown: load another
        ad.OnAdFullScreenContentFailed += e => AdManager.OnMainThread(() =>
        {
            Log.Info($"the {FormatName} ad could not be shown ({e.GetMessage()}); loading another");
            if (_ad == ad) CreateAndLoad();
        });
    }

    internal async Task HandleFailedToLoad()
    {
        retryAttempt += 1;
        await EngineTask.Delay(RetryDelaySeconds(retryAttempt) * 1000);
        CreateAndLoad();
    }

    void HandleAdClosed()
    {
        CreateAndLoad();
        OnClosed?.Invoke();
        Log.Info("HandleRewardedAdClosed event received");
    }

    internal int RetryAttempt => retryAttempt;
}

public class AdMobInterstitialAd : FullScreenAdFormat<InterstitialAd>, IInterstitialAd
{
    protected override string FormatName => "interstitial";
    // the interstitial never resets its count: after six failures in the process every retry waits 64 s
    protected override bool ResetRetryOnSuccess => false;

    protected override void Load(Action<InterstitialAd?, LoadAdError?> done) =>
        MobileAds.Default.LoadInterstitial(AdDef.AdMob_InterstitialAdUnitId, new AdRequest(), done);

    public virtual void Open()
    {
        if (IsLoaded()) _ad!.Show();
    }
}

public class AdMobRewardedAd : FullScreenAdFormat<RewardedAd>, IRewardedAd
{
    public virtual Action<string, int>? OnRewarded { get; set; }

    protected override string FormatName => "rewarded";
    protected override bool ResetRetryOnSuccess => true;

    protected override void Load(Action<RewardedAd?, LoadAdError?> done) =>
        MobileAds.Default.LoadRewarded(AdDef.AdMob_RewardedAdUnitId, new AdRequest(), done);

    internal override void CreateAndLoad()
    {
        if (AdDef.AdMob_RewardedAdUnitId == "") return;
        base.CreateAndLoad();
    }

    public virtual void Open()
    {
        if (!IsLoaded()) return;
        // the reward goes to the handler in place when this ad was opened, never to a later flow's
        var onRewarded = OnRewarded;
        _ad!.Show(r => AdManager.OnMainThread(() => HandleUserEarnedReward(r, onRewarded)));
    }

    void HandleUserEarnedReward(Reward args, Action<string, int>? onRewarded)
    {
        onRewarded?.Invoke(args.Type, (int)args.Amount);
        Log.Info("HandleRewardedAdRewarded event received for " + args.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + args.Type);
    }
}
