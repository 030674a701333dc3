namespace Brimlow.Services.Ads;

/// <summary>What an ad request asks for; the stand-in reads nothing of it.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
}

public enum AdKind { Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen }

/// <summary>Error codes as the ad network reports them.</summary>
public enum AdErrorCode { InternalError = 0, InvalidRequest = 1, NetworkError = 2, NoFill = 3, AlreadyShown = 4, NotReady = 5 }

public class AdError(AdErrorCode code, string message)
{
    public AdErrorCode Code { get; } = code;
    public string Message { get; } = message;
    public AdErrorCode GetCode() => Code;
    public string GetMessage() => Message;
    public override string ToString() => $"{Code} ({(int)Code}): {Message}";
}

/// <summary>The one error a failed load completes with.</summary>
public sealed class LoadAdError(AdErrorCode code, string message) : AdError(code, message)
{
    internal static LoadAdError For(LoadOutcome outcome) => outcome switch
    {
        LoadOutcome.InvalidRequest => new LoadAdError(AdErrorCode.InvalidRequest, "Invalid request: check the ad unit id."),
        LoadOutcome.NetworkError => new LoadAdError(AdErrorCode.NetworkError, "Network error: the ad server could not be reached."),
        LoadOutcome.NoFill => new LoadAdError(AdErrorCode.NoFill, "No fill: no ad to show."),
        _ => new LoadAdError(AdErrorCode.InternalError, "Internal error."),
    };
}

/// <summary>The value of one paid impression: micros of the currency.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode)
{
    public AdValue() : this(0, "USD") { }
}

/// <summary>The reward of a rewarded ad.</summary>
public sealed record Reward(string Type, double Amount);

public enum AdapterState { NotReady = 0, Ready = 1 }

public sealed record AdapterStatus(AdapterState InitializationState, string Description, int Latency);

/// <summary>The SDK's completion of its initialisation: each mediation adapter and its state.</summary>
public sealed class InitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters)
{
    public IReadOnlyDictionary<string, AdapterStatus> GetAdapterStatusMap() => adapters;
}

public enum AdPosition { Top, Bottom, Center }

/// <summary>A banner size in density-independent units; an adaptive size is resolved against the screen.</summary>
public sealed class AdSize
{
    public const int FullWidth = -1;

    public int Width { get; }
    public int Height { get; }
    public bool IsAdaptive { get; }

    AdSize(int width, int height, bool adaptive)
    {
        Width = width;
        Height = height;
        IsAdaptive = adaptive;
    }

    public AdSize(int width, int height) : this(width, height, false) { }

    /// <summary>The standard fixed banner (IAB), 320 × 50.</summary>
    public static AdSize Banner { get; } = new(320, 50, false);

    /// <summary>
    /// An anchored adaptive banner for landscape use at the given width (or <see cref="FullWidth"/>): its height is
    /// settled when the banner is made, from the screen.
    /// </summary>
    public static AdSize GetLandscapeAnchoredAdaptiveBannerAdSizeWithWidth(int width) => new(width, 0, true);

    public override string ToString() => IsAdaptive ? $"adaptive({(Width == FullWidth ? "full" : Width)})" : $"{Width}x{Height}";
}
