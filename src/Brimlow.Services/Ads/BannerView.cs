/*
 * Sizes a banner once, in its constructor, and then plays out its loads and impressions through
 * the shared MobileAds object, drawing nothing. LoadAd takes an outcome from the script and
 * reports it after the load delay. A fill makes one impression due, which RecordImpression reports
 * at once if the banner is visible, otherwise at the next Show. Destroy is final: later loads,
 * shows and pending callbacks do nothing.
 */
namespace Brimlow.Services.Ads;

/// <summary>A banner view at an edge of the screen. On the desktop nothing is drawn; its size and state are real.</summary>
public sealed class BannerView
{
    readonly MobileAds _sdk;
    int _generation;
    bool _destroyed;
    /// <summary>
    /// Set by each fill and cleared when its impression is recorded, so hiding and showing again
    /// does not count or pay twice.
    /// </summary>
    bool _impressionDue;

    public BannerView(string adUnitId, AdSize adSize, AdPosition position) : this(MobileAds.Default, adUnitId, adSize, position) { }

    public BannerView(MobileAds sdk, string adUnitId, AdSize adSize, AdPosition position)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        AdUnitId = adUnitId ?? "";
        Size = adSize ?? throw new ArgumentNullException(nameof(adSize));
        Position = position;
        (WidthPixels, HeightPixels) = Resolve(adSize);
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsVisible { get; private set; } = true;
    public bool IsLoaded { get; private set; }
    public bool IsDestroyed => _destroyed;
    float WidthPixels { get; }
    float HeightPixels { get; }

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    // A banner tap never opens full-screen content on the desktop, so these never fire.
    public event Action? OnAdFullScreenContentOpened { add { } remove { } }
    public event Action? OnAdFullScreenContentClosed { add { } remove { } }
    public event Action? OnAdImpressionRecorded;
    public event Action<AdValue>? OnAdPaid;

    (float, float) Resolve(AdSize size)
    {
        var (w, h) = _sdk.ScreenPixels();
        float d = _sdk.Density;
        if (!size.IsAdaptive) return (size.Width * d, size.Height * d);
        float width = size.Width == AdSize.FullWidth ? w : size.Width * d;
        // The scripted height is already in pixels, so density is not applied.
        if (_sdk.Script.AdaptiveBannerHeightPixels is int scripted) return (width, scripted);
        // landscape anchored adaptive: about 15% of the landscape height, between 50 and 90 units
        float landscapeHeight = Math.Min(w, h) / d;
        // A 540 x 960 screen at density 1 gives 540 * 0.15 = 81 pixels; at density 2, 270 units
        // give about 40, raised to 50 units, or 100 pixels.
        return (width, Math.Clamp(MathF.Round(landscapeHeight * 0.15f), 50f, 90f) * d);
    }

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        int generation = ++_generation;
        var outcome = _sdk.BeginLoad(AdKind.Banner, AdUnitId);
        _sdk.After(_sdk.Script.LoadDelay, () =>
        {
            // A newer LoadAd has raised the generation, so only the latest request reports; the
            // superseded one has still used up its scripted outcome.
            if (_destroyed || generation != _generation) return;
            if (outcome != LoadOutcome.Fill)
            {
                OnBannerAdLoadFailed?.Invoke(LoadAdError.For(outcome));
                return;
            }
            IsLoaded = true;
            _impressionDue = true;
            OnBannerAdLoaded?.Invoke();
            // Read after the loaded event, because a handler may have hidden or destroyed the
            // banner.
            if (IsVisible) RecordImpression();
        });
    }

    void RecordImpression()
    {
        if (!_impressionDue || !IsLoaded || _destroyed) return;
        _impressionDue = false;
        var value = _sdk.Script.PaidValue;
        _sdk.Post(() =>
        {
            // The banner may be destroyed between the post and its run.
            if (_destroyed) return;
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(value);
        });
    }

    public void Show()
    {
        if (_destroyed) return;
        IsVisible = true;
        RecordImpression();
    }

    public void Hide() => IsVisible = false;

    public void Destroy()
    {
        _destroyed = true;
        IsVisible = false;
        IsLoaded = false;
    }

    public float GetWidthInPixels() => _destroyed ? 0 : WidthPixels;
    public float GetHeightInPixels() => _destroyed ? 0 : HeightPixels;
}
