using Brimlow.Scripts.Services;

namespace Velmor;

/// <summary>
/// Ad configuration. Each value is a setting (GameSettings.AdUnitIds, by property name); the defaults are placeholders
/// of the right form, so a build without real ids loads the desktop stand-in's ads and nothing else.
/// </summary>
public static class AdDef
{
    internal static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        [nameof(AdMob_BannerAdUnitId)] = "ca-app-pub-0000000000000000/0000000001",
        [nameof(AdMob_NativeAdUnitId)] = "ca-app-pub-0000000000000000/0000000002",
        [nameof(AdMob_RewardedAdUnitId)] = "ca-app-pub-0000000000000000/0000000003",
        [nameof(AdMob_RewardedInterstitialAdUnitId)] = "",
        [nameof(AdMob_AppOpenAdUnitId)] = "ca-app-pub-0000000000000000/0000000004",
        [nameof(AdMob_InterstitialAdUnitId)] = "ca-app-pub-0000000000000000/0000000005",
        [nameof(MAX_BannerAdUnitId)] = "0000000000000001",
        [nameof(MAX_RewardedAdUnitId)] = "0000000000000002",
        [nameof(MAX_InterstitialAdUnitId)] = "",
        [nameof(MAX_SdkKey)] = new string('0', 86),
        [nameof(Pangle_AppId)] = "00000000",
        [nameof(UnityAds_GameId)] = "0000000",
    };

    static string Get(string name) =>
        GameSettings.Current.AdUnitIds.TryGetValue(name, out var v) && v != null ? v : Defaults[name];

    public static string AdMob_BannerAdUnitId => Get(nameof(AdMob_BannerAdUnitId));
    public static string AdMob_NativeAdUnitId => Get(nameof(AdMob_NativeAdUnitId));
    public static string AdMob_RewardedAdUnitId => Get(nameof(AdMob_RewardedAdUnitId));
    public static string AdMob_RewardedInterstitialAdUnitId => Get(nameof(AdMob_RewardedInterstitialAdUnitId));
    public static string AdMob_AppOpenAdUnitId => Get(nameof(AdMob_AppOpenAdUnitId));
    public static string AdMob_InterstitialAdUnitId => Get(nameof(AdMob_InterstitialAdUnitId));
    public static string MAX_BannerAdUnitId => Get(nameof(MAX_BannerAdUnitId));
    public static string MAX_RewardedAdUnitId => Get(nameof(MAX_RewardedAdUnitId));
    public static string MAX_InterstitialAdUnitId => Get(nameof(MAX_InterstitialAdUnitId));
    // read by nothing: the second mediation platform and two mediated networks
    public static string MAX_SdkKey => Get(nameof(MAX_SdkKey));
    public static string Pangle_AppId => Get(nameof(Pangle_AppId));
    public static string UnityAds_GameId => Get(nameof(UnityAds_GameId));
}
