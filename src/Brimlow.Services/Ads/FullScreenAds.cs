/*
 * Models loaded full-screen ads and the simulated display of one. An ad's Show goes through
 * ShowCore, which uses up the ad's one showing and calls MobileAds.Present; that either posts a
 * failure or creates a Presentation and calls Begin. Begin posts the opening events and schedules
 * the countdown, whose end grants any reward, and Close ends the display and posts the closing
 * events. The flags here have no lock, so Show, Close and the posted actions belong on one main
 * thread.
 */
namespace Brimlow.Services.Ads;

/// <summary>A loaded full-screen ad: shown at most once; its events arrive through the SDK's poster.</summary>
public abstract class FullScreenAd
{
    readonly MobileAds _sdk;
    bool _shown;
    bool _destroyed;

    private protected FullScreenAd(MobileAds sdk, AdKind kind, string adUnitId)
    {
        _sdk = sdk;
        Kind = kind;
        AdUnitId = adUnitId;
    }

    public AdKind Kind { get; }
    public string AdUnitId { get; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdImpressionRecorded;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>True until the ad is shown or destroyed.</summary>
    public bool CanShowAd() => !_shown && !_destroyed;

    /// <summary>
    /// Only bars a later Show. A Presentation already running does not read this flag, so it
    /// continues and can still grant its reward.
    /// </summary>
    public void Destroy() => _destroyed = true;

    private protected void ShowCore(Action<Reward>? onReward)
    {
        if (!CanShowAd())
        {
            // The text is chosen when the posted action runs, and destruction wins: an ad that was
            // shown and then destroyed reports that it was destroyed. The code is AlreadyShown in
            // both cases.
            _sdk.Post(() => RaiseFailed(new AdError(AdErrorCode.AlreadyShown, _destroyed ? "The ad was destroyed." : "The ad was already shown.")));
            return;
        }
        // Set before Present, so a showing that Present refuses, because another ad is up or the
        // script says so, uses up the ad as well.
        _shown = true;
        _sdk.Present(this, onReward);
    }

    internal void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    internal void RaiseImpression() => OnAdImpressionRecorded?.Invoke();
    internal void RaisePaid(AdValue value) => OnAdPaid?.Invoke(value);
    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    internal void RaiseFailed(AdError error) => OnAdFullScreenContentFailed?.Invoke(error);
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(MobileAds sdk, string adUnitId) : base(sdk, AdKind.Interstitial, adUnitId) { }
    public void Show() => ShowCore(null);
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(MobileAds sdk, string adUnitId) : base(sdk, AdKind.Rewarded, adUnitId) { }
    /// <summary>
    /// A null callback throws here, before ShowCore runs, so the ad remains showable.
    /// </summary>
    public void Show(Action<Reward> userRewardEarnedCallback) => ShowCore(userRewardEarnedCallback ?? throw new ArgumentNullException(nameof(userRewardEarnedCallback)));
}

public sealed class RewardedInterstitialAd : FullScreenAd
{
    internal RewardedInterstitialAd(MobileAds sdk, string adUnitId) : base(sdk, AdKind.RewardedInterstitial, adUnitId) { }
    public void Show(Action<Reward> userRewardEarnedCallback) => ShowCore(userRewardEarnedCallback ?? throw new ArgumentNullException(nameof(userRewardEarnedCallback)));
}

public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(MobileAds sdk, string adUnitId) : base(sdk, AdKind.AppOpen, adUnitId) { }
    public void Show() => ShowCore(null);
}

/// <summary>
/// A full-screen ad on screen: a placeholder that counts down and, for rewarded kinds, grants the reward at zero.
/// Closing before zero grants nothing. The game draws it and calls <see cref="Close"/> when the player closes it.
/// </summary>
public sealed class Presentation
{
    readonly MobileAds _sdk;
    readonly FullScreenAd _ad;
    readonly Action<Reward>? _onReward;
    readonly DateTime _endsAt;
    IDisposable? _countdown;
    IDisposable? _earlyClose;

    internal Presentation(MobileAds sdk, FullScreenAd ad, Action<Reward>? onReward, TimeSpan duration)
    {
        _sdk = sdk;
        _ad = ad;
        _onReward = onReward;
        Duration = duration;
        _endsAt = sdk.Clock.UtcNow + duration;
    }

    public AdKind Kind => _ad.Kind;
    /// <summary>
    /// Follows from the callback, not from Kind; ShowCore passes null for interstitial and app-open
    /// ads.
    /// </summary>
    public bool IsRewarded => _onReward != null;
    public TimeSpan Duration { get; }
    /// <summary>
    /// With a 30-second Duration this gives 18 seconds after 12. It can reach zero shortly before
    /// CountdownFinished turns true, since that flag waits for the posted action.
    /// </summary>
    public TimeSpan Remaining => IsClosed || CountdownFinished ? TimeSpan.Zero : Max(TimeSpan.Zero, _endsAt - _sdk.Clock.UtcNow);
    public bool CountdownFinished { get; private set; }
    public bool RewardGranted { get; private set; }
    public bool IsClosed { get; private set; }

    /// <summary>Raised on the main thread after the ad has left the screen.</summary>
    public event Action? Closed;

    static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    internal void Begin(ShowOutcome? scripted)
    {
        // Read now, so a change to the script before the posted action runs does not alter the
        // value reported.
        var paid = _sdk.Script.PaidValue;
        _sdk.Post(() =>
        {
            _sdk.AppAudioPause?.Invoke(true);
            _sdk.RaisePresentationStarted(this);
            _ad.RaiseOpened();
            _ad.RaiseImpression();
            _ad.RaisePaid(paid);
        });
        // The end takes two steps: the clock fires, then the poster runs the body.
        _countdown = _sdk.Clock.Schedule(Duration, () => _sdk.Post(() =>
        {
            // Close can run after the timer has fired but before this body does. Disposing the
            // timer cannot recall a posted action, so without this check a closed ad would still
            // grant its reward.
            if (IsClosed) return;
            CountdownFinished = true;
            if (_onReward != null)
            {
                // Set before the callback so that the callback already sees it. The scripted Close
                // comes last, which puts the reward ahead of the closing events.
                RewardGranted = true;
                _onReward(_sdk.Script.Reward);
            }
            if (scripted == ShowOutcome.WatchToEnd) Close();
        }));
        // Half of the duration, for example 15 of 30 seconds, so the close precedes the reward.
        if (scripted == ShowOutcome.CloseEarly)
            _earlyClose = _sdk.Clock.Schedule(Duration / 2, () => _sdk.Post(Close));
    }

    /// <summary>The player closes the ad (main thread). Before the countdown's end no reward follows.</summary>
    public void Close()
    {
        // The player and a scripted close may both get here; the second call does nothing, so the
        // closing events are raised once.
        if (IsClosed) return;
        IsClosed = true;
        _countdown?.Dispose();
        _earlyClose?.Dispose();
        // Frees the SDK's slot before the closing events are posted, so a handler of those events
        // can show the next ad at once.
        _sdk.EndPresentation(this);
        _sdk.Post(() =>
        {
            _sdk.AppAudioPause?.Invoke(false);
            Closed?.Invoke();
            _ad.RaiseClosed();
        });
    }
}
