using Brimlow.Engine;
using Brimlow.Scripts.Services;
using Brimlow.Services.Ads;

namespace Velmor;

/// <summary>
/// The run's ad manager: which network serves each format, one SDK initialisation, one ad object per
/// format assigned to the network, handed out through the format interfaces.
/// </summary>
public sealed class AdManager
{
    public enum AdFormat { Banner = 0, Interstitial = 1, Rewarded = 2, RewardedInterstitial = 3, AppOpen = 4 }

    public enum AdPlatform { AdMob = 0, MAX = 1 }

    /// <summary>How long the start-up waits for the SDK before it goes on without ads.</summary>
    public static readonly TimeSpan DefaultReadyTimeout = TimeSpan.FromSeconds(10);

    readonly Dictionary<AdFormat, AdPlatform> _adPlatforms = new();
    readonly Dictionary<AdFormat, IAd> _ads = new();
    bool _initializeCalled;

    public static AdManager Instance => GameServices.Current.Ads.Get(static () => new AdManager());

    public bool isAdmobInitialized { get; private set; }

    static readonly Dictionary<AdFormat, (string AdMob, string? Max)> ClassNames = new()
    {
        [AdFormat.Banner] = ("Velmor.AdMobBannerAd", "Velmor.MaxBannerAd"),
        [AdFormat.Interstitial] = ("Velmor.AdMobInterstitialAd", "Velmor.MaxInterstitialAd"),
        [AdFormat.Rewarded] = ("Velmor.AdMobRewardedAd", "Velmor.MaxRewardedAd"),
        [AdFormat.RewardedInterstitial] = ("Velmor.AdMobRewardedInterstitialAd", null),
        [AdFormat.AppOpen] = ("Velmor.AdMobAppOpenAd", null),
    };

    // No class of the MAX names exists.
    static readonly Dictionary<string, Func<IAd>> Registry = new()
    {
        ["Velmor.AdMobBannerAd"] = () => new AdMobBannerAd(),
        ["Velmor.AdMobInterstitialAd"] = () => new AdMobInterstitialAd(),
        ["Velmor.AdMobRewardedAd"] = () => new AdMobRewardedAd(),
        ["Velmor.AdMobRewardedInterstitialAd"] = () => new AdMobRewardedInterstitialAd(),
        ["Velmor.AdMobAppOpenAd"] = () => new AdMobAppOpenAd(),
    };

    public AdManager SetAdPlatform(AdFormat adFormat, AdPlatform adPlatform)
    {
        _adPlatforms[adFormat] = adPlatform;
        return this;
    }

    public void Initialize()
    {
        if (_initializeCalled) return;
        if (_adPlatforms.ContainsValue(AdPlatform.AdMob)) InitializeAdMob(CreateAdMobFormats);
        if (_adPlatforms.ContainsValue(AdPlatform.MAX)) InitializeMAX(() => { });
        _initializeCalled = true;
    }

    internal IAd CreateInstance(AdPlatform adPlatform, AdFormat adFormat)
    {
        var names = ClassNames[adFormat];
        string name = adPlatform == AdPlatform.AdMob
            ? names.AdMob
            : names.Max ?? throw new KeyNotFoundException($"the format {adFormat} has no class for {adPlatform}");
        return Registry.TryGetValue(name, out var make)
            ? make()
            : throw new InvalidOperationException($"no ad class is registered under {name}");
    }

    internal void InitializeAdMob(Action onInitialized)
    {
        MobileAds.Default.Initialize(status => OnMainThread(() =>
        {
            MobileAds.Default.SetApplicationVolume(0.1f);
            foreach (var (adapter, s) in status.GetAdapterStatusMap())
                Log.Info(s.InitializationState == AdapterState.NotReady
                    ? "Adapter: " + adapter + " not ready."
                    : "Adapter: " + adapter + " is initialized.");
            onInitialized();
            isAdmobInitialized = true;
        }));
    }

    // The second platform is never started here; its formats are never created.
    internal void InitializeMAX(Action onInitialized) { }

    void CreateAdMobFormats()
    {
        foreach (var (format, platform) in _adPlatforms.ToArray())
        {
            if (platform != AdPlatform.AdMob) continue;
            var ad = CreateInstance(AdPlatform.AdMob, format);
            _ads[format] = ad;
            ad.Initialize();
        }
    }

    /// <summary>
    /// Waits, a frame at a time, until the SDK is ready; after <paramref name="timeout"/> (real time) it logs why and
    /// answers false, so a start-up never hangs on an SDK that does not report. The formats still appear if the SDK
    /// reports later.
    /// </summary>
    public async Task<bool> WaitUntilReadyOrTimeout(TimeSpan? timeout = null)
    {
        var limit = timeout ?? DefaultReadyTimeout;
        double end = Time.RealtimeSinceStartup + limit.TotalSeconds;
        await EngineTask.WaitUntil(() => isAdmobInitialized || Time.RealtimeSinceStartup >= end);
        if (isAdmobInitialized) return true;
        Log.Warning(_initializeCalled
            ? $"the ads SDK did not report ready within {limit.TotalSeconds:0.#} s; going on without ads"
            : "ads were never initialised; going on without ads");
        return false;
    }

    T? Get<T>(AdFormat format) where T : class => _ads.TryGetValue(format, out var ad) ? ad as T : null;

    public IBannerAd? BannerAd => Get<IBannerAd>(AdFormat.Banner);
    public IInterstitialAd? InterstitialAd => Get<IInterstitialAd>(AdFormat.Interstitial);
    public IRewardedAd? RewardedAd => Get<IRewardedAd>(AdFormat.Rewarded);
    public IRewardedAd? RewardedInterstitialAd => Get<IRewardedAd>(AdFormat.RewardedInterstitial);
    public IAd? AppOpenAd => Get<IAd>(AdFormat.AppOpen);

    /// <summary>Runs SDK callbacks on the main thread (at once when already there).</summary>
    internal static void OnMainThread(Action action)
    {
        if (MainThread.IsMainThread) action();
        else MainThread.Post(action);
    }
}
