using System.Globalization;
using Analytics;
using Brimlow.Engine;
using Brimlow.Scripts.AttributionTools;
using Brimlow.Scripts.Common;
using Brimlow.Services.Cloud;
using Velmor;

namespace Brimlow.Scripts.Select;

/// <summary>
/// The hub's ad placements: the rewarded start that three flows share, the (hidden) banner, the stage-ad decision
/// and the small ad dialogs.
/// </summary>
public sealed class HubAds(SelectScene hub)
{
    /// <summary>
    /// Shows a rewarded ad when one is loaded and routes its reward to <paramref name="onRewarded"/>. Without an ad,
    /// flows that may proceed get an immediate ("rewarded_ad", 0); the others get the no-ad message.
    /// </summary>
    public void StartRewardedAd(IRewardedAd? rewardedAd, Action<string, int> onRewarded, bool canProceedWithoutAd, string timing)
    {
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            // handlers first: the ad takes the ones in place when it opens
            rewardedAd.OnRewarded = onRewarded;
            rewardedAd.OnClosed = () => { };
            rewardedAd.Open();
            AnalyticsEvents.Log("ad_reward_open", new AnalyticsParameter("timing", timing));
            AdjustComponent.SendEvent(AdjustComponent.EventType.ShowRewardedAd);
            hub.SongDialogs.StopLastSongDialogSound();
            return;
        }
        if (!canProceedWithoutAd)
        {
            // over the stage result too, where the hub is hidden
            CommonDialog.Open(hub.DialogParent, SelectScene.NoAdTitle, SelectScene.NoAdMessage, null, CommonDialog.Mode.OK).Forget("no-ad message");
            return;
        }
        onRewarded("rewarded_ad", 0);
    }

    /// <summary>The reward callback handed to the game scene for the stage result's soul bonus and skip.</summary>
    public void OpenRewardOnStageResult(Action onRewarded, bool canProceedWithoutAd) =>
        StartRewardedAd(AdManager.Instance.RewardedAd, (_, _) => onRewarded(), canProceedWithoutAd, "");

    /// <summary>At hub start: the banner stays hidden, its frame and placeholder put away.</summary>
    public void OpenAdaptiveBanner()
    {
        hub._bannerFrame?.GameObject.SetActive(false);
        hub._dummyBanner?.SetActive(false);
    }

    public void CloseAdaptiveBanner() { }

    /// <summary>No interstitial goes before a stage retry or the next stage.</summary>
    public bool ShouldShowStageAd() => false;

    public void OnRewarded(string type, int amount)
    {
        AnalyticsEvents.Log("ad_reward_earned");
        AdjustComponent.SendEvent(AdjustComponent.EventType.GetReward);
        CommonDialog.Open(hub.Transform, "報酬をゲット！", string.Format(CultureInfo.InvariantCulture, "報酬を{0}つゲットしたよ", 2), null, CommonDialog.Mode.OK).Forget("reward message");
    }

    public async Task OpenRewardedAdDialog(string timing)
    {
        var content = await Velmor.Utils.OpenDialog(RewardedAdDialog.TemplatePath, hub.Transform);
        var dialog = content.GetComponent<RewardedAdDialog>()
            ?? throw new InvalidOperationException($"{RewardedAdDialog.TemplatePath} has no RewardedAdDialog");
        dialog.ClickRewardedAdButton = () => StartRewardedAd(AdManager.Instance.RewardedAd, OnRewarded, false, timing);
    }

    public async Task OpenInterstitialAdDialog(Action? onAdClosed)
    {
        var ad = AdManager.Instance.InterstitialAd;
        if (ad == null || !ad.IsLoaded())
        {
            onAdClosed?.Invoke();
            return;
        }
        await InterstitialAdDialog.Open(hub.Transform, () =>
        {
            ad.OnClosed = () =>
            {
                AdjustComponent.SendEvent(AdjustComponent.EventType.ShowInterstitialAd);
                AnalyticsEvents.Log("ad_interstitial_open");
                onAdClosed?.Invoke();
            };
            ad.Open();
        });
    }

    public async Task OnClickBannerAds() => await Velmor.Utils.OpenDialog(PellmoraAdDialog.TemplatePath, hub.Transform);
}
