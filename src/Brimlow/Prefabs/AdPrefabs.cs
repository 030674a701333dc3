/*
 * Ties the template paths of the ad dialogs and the tracking request to the methods that build
 * them, then installs the ad placeholder and the ad demo. The Build methods are handed over as
 * delegates and are not called here.
 */
using Brimlow.Engine;
using Brimlow.Prefabs.Demo;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Select;
using Brimlow.Services.Ads;

namespace Brimlow.Prefabs;

/// <summary>The ads' templates, and the placeholder drawing of full-screen ads on the process's SDK.</summary>
public static class AdPrefabs
{
    public static void RegisterAll()
    {
        Resources.RegisterTemplate(Velmor.AdPlaceholder.TemplatePath, Ad.AdPlaceholderTemplate.Build);
        Resources.RegisterTemplate(InterstitialAdDialog.TemplatePath, Select.InterstitialAdDialogTemplate.Build);
        Resources.RegisterTemplate(RewardedAdDialog.TemplatePath, Select.RewardedAdDialogTemplate.Build);
        Resources.RegisterTemplate(PellmoraAdDialog.TemplatePath, Select.PellmoraAdDialogTemplate.Build);
        Resources.RegisterTemplate(TrackingRequestDialog.TemplatePath, Common.TrackingRequestDialogTemplate.Build);
        // The placeholder is attached to the shared MobileAds.Default, not to an instance of its
        // own.
        Velmor.AdPlaceholder.Install(MobileAds.Default);
        AdDemo.Install();
    }
}
