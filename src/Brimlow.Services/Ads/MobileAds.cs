using System.Text.RegularExpressions;
using Brimlow.Engine;

namespace Brimlow.Services.Ads;

/// <summary>
/// The desktop stand-in of the mobile ads SDK. Every callback is posted through the poster given at creation (the
/// main thread), never run inside the call that caused it; delays run on the given clock; outcomes follow
/// <see cref="Script"/>. A shown full-screen ad becomes a <see cref="Presentation"/> that the game draws as a modal
/// placeholder.
/// </summary>
public sealed partial class MobileAds
{
    static MobileAds? _default;
    static readonly object DefaultGate = new();

    readonly Action<Action> _post;
    readonly List<LoadRequest> _loads = new();
    readonly List<Action<InitializationStatus>> _initWaiters = new();
    InitializationStatus? _status;
    bool _initStarted;

    public MobileAds(Action<Action> post, IAdsClock? clock = null, AdsScript? script = null, Func<(int Width, int Height)>? screenPixels = null)
    {
        _post = post ?? throw new ArgumentNullException(nameof(post));
        Clock = clock ?? new SystemAdsClock();
        Script = script ?? new AdsScript();
        ScreenPixels = screenPixels ?? (() => (ScreenSize.Width, ScreenSize.Height));
    }

    /// <summary>The process's SDK: the one set with <see cref="SetDefault"/>, or one posting to the engine's main thread.</summary>
    public static MobileAds Default
    {
        get
        {
            lock (DefaultGate) return _default ??= new MobileAds(MainThread.Post);
        }
    }

    public static void SetDefault(MobileAds? sdk)
    {
        lock (DefaultGate) _default = sdk;
    }

    public IAdsClock Clock { get; }
    public AdsScript Script { get; }
    internal Func<(int Width, int Height)> ScreenPixels { get; }

    /// <summary>Pixels per density-independent unit.</summary>
    public float Density { get; set; } = 1f;

    public float ApplicationVolume { get; private set; } = 1f;
    public bool ApplicationMuted { get; set; }

    /// <summary>Called with true when a full-screen ad takes the screen and false when it leaves, so the app's audio pauses as on a phone.</summary>
    public Action<bool>? AppAudioPause { get; set; }

    /// <summary>Raised (on the main thread) when a full-screen ad is presented; the game draws its overlay from it.</summary>
    public event Action<Presentation>? PresentationStarted;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public Presentation? Current { get; private set; }

    public bool IsInitialized => _status != null;

    public readonly record struct LoadRequest(AdKind Kind, string AdUnitId, DateTime At);

    /// <summary>Every load asked for, in order (tests read it).</summary>
    public IReadOnlyList<LoadRequest> LoadRequests => _loads;

    public int LoadCount(AdKind kind) => _loads.Count(l => l.Kind == kind);

    /// <summary>Starts the SDK; <paramref name="onComplete"/> follows once it is ready (each caller gets one completion).</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (_status != null)
        {
            var s = _status;
            _post(() => onComplete(s));
            return;
        }
        _initWaiters.Add(onComplete);
        if (_initStarted) return;
        _initStarted = true;
        if (Script.NeverInitialize)
        {
            Log.Info("ads: initialisation started; this run is scripted never to complete");
            return;
        }
        After(Script.InitializeDelay, () =>
        {
            _status = new InitializationStatus(Script.Adapters.ToDictionary(a => a.Key, a => new AdapterStatus(a.Value, a.Value == AdapterState.Ready ? "ready" : "not ready", 0)));
            var waiters = _initWaiters.ToArray();
            _initWaiters.Clear();
            foreach (var w in waiters) w(_status);
        });
    }

    public void SetApplicationVolume(float volume) => ApplicationVolume = Math.Clamp(volume, 0f, 1f);

    /// <summary>Runs <paramref name="action"/> on the poster after <paramref name="delay"/> (at once, but still later, for none).</summary>
    internal void After(TimeSpan delay, Action action)
    {
        if (delay <= TimeSpan.Zero) _post(action);
        else Clock.Schedule(delay, () => _post(action));
    }

    internal void Post(Action action) => _post(action);

    [GeneratedRegex(@"^ca-app-pub-\d{16}/\d{10}$")]
    private static partial Regex UnitIdPattern();

    public static bool IsValidAdUnitId(string? id) => id != null && UnitIdPattern().IsMatch(id);

    /// <summary>Records a load and settles its outcome: an invalid unit id is always an invalid request.</summary>
    internal LoadOutcome BeginLoad(AdKind kind, string? adUnitId)
    {
        _loads.Add(new LoadRequest(kind, adUnitId ?? "", Clock.UtcNow));
        var outcome = IsValidAdUnitId(adUnitId) ? Script.NextLoad(kind) : LoadOutcome.InvalidRequest;
        Log.Info($"ads: {kind} load for {Secrets.Mask(adUnitId)}: {outcome}");
        return outcome;
    }

    void LoadFullScreen<T>(AdKind kind, string adUnitId, Action<T?, LoadAdError?> callback, Func<T> make) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(callback);
        var outcome = BeginLoad(kind, adUnitId);
        After(Script.LoadDelay, () =>
        {
            if (outcome == LoadOutcome.Fill) callback(make(), null);
            else callback(null, LoadAdError.For(outcome));
        });
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> callback) =>
        LoadFullScreen(AdKind.Interstitial, adUnitId, callback, () => new InterstitialAd(this, adUnitId));

    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> callback) =>
        LoadFullScreen(AdKind.Rewarded, adUnitId, callback, () => new RewardedAd(this, adUnitId));

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, LoadAdError?> callback) =>
        LoadFullScreen(AdKind.RewardedInterstitial, adUnitId, callback, () => new RewardedInterstitialAd(this, adUnitId));

    public void LoadAppOpen(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> callback) =>
        LoadFullScreen(AdKind.AppOpen, adUnitId, callback, () => new AppOpenAd(this, adUnitId));

    /// <summary>Puts a full-screen ad on screen (called by the ad's Show).</summary>
    internal void Present(FullScreenAd ad, Action<Reward>? onReward)
    {
        if (Current != null)
        {
            Post(() => ad.RaiseFailed(new AdError(AdErrorCode.NotReady, "Another full-screen ad is showing.")));
            return;
        }
        var scripted = Script.NextShow();
        if (scripted == ShowOutcome.FailToPresent)
        {
            Post(() => ad.RaiseFailed(new AdError(AdErrorCode.InternalError, "The ad could not be presented.")));
            return;
        }
        var p = new Presentation(this, ad, onReward, Script.CountdownDuration);
        Current = p;
        p.Begin(scripted);
    }

    internal void EndPresentation(Presentation p)
    {
        if (Current == p) Current = null;
    }

    internal void RaisePresentationStarted(Presentation p) => PresentationStarted?.Invoke(p);
}
