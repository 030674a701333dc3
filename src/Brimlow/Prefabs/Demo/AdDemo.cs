/*
 * Shows one ad-related screen over the first scene, chosen by name. The tracking and pellmora
 * names only open a dialog; the other two set up the ad manager, wait for an ad to load and open
 * it.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Demo;

/// <summary>
/// Debug builds only: "--ui-demo rewarded|interstitial|tracking|pellmora" shows an ad screen over the first scene,
/// for screenshots.
/// </summary>
internal static class AdDemo
{
    internal static bool Handles(string which) => which is "rewarded" or "interstitial" or "tracking" or "pellmora";

    [System.Diagnostics.Conditional("DEBUG")]
    internal static void Install() => UiDemo.WhenAsked(Handles, Show, "ad demo");

    static async Task Show(string which)
    {
        await EngineTask.WaitUntil(() => SceneManager.ActiveScene is { RootObjects.Count: > 0 });
        var parent = SceneManager.ActiveScene!.RootObjects[0].Transform;
        switch (which)
        {
            case "tracking":
                await TrackingRequestDialog.Open(parent, () => Log.Info("Dialog closed"));
                return;
            case "pellmora":
                await Velmor.Utils.OpenDialog(PellmoraAdDialog.TemplatePath, parent);
                return;
        }
        // Both formats get their platform before Initialize, whichever ad was asked for. If the
        // manager does not become ready in time, the demo ends without showing anything.
        var manager = Velmor.AdManager.Instance
            .SetAdPlatform(Velmor.AdManager.AdFormat.Rewarded, Velmor.AdManager.AdPlatform.AdMob)
            .SetAdPlatform(Velmor.AdManager.AdFormat.Interstitial, Velmor.AdManager.AdPlatform.AdMob);
        manager.Initialize();
        if (!await manager.WaitUntilReadyOrTimeout()) return;
        Velmor.IInterstitialAd? ad = which == "rewarded" ? manager.RewardedAd : manager.InterstitialAd;
        // A missing ad counts as loaded here, so the wait ends at once and the null-conditional
        // Open below does nothing.
        await EngineTask.WaitUntil(() => ad?.IsLoaded() ?? true);
        // Set before Open so that the handler is in place when the reward arrives; an interstitial
        // skips it.
        if (ad is Velmor.IRewardedAd rewarded) rewarded.OnRewarded = (type, amount) => Log.Info($"demo reward: {type} {amount}");
        ad?.Open();
    }
}
