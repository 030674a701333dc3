namespace Brimlow.Services.Ads;

public enum LoadOutcome { Fill, NoFill, NetworkError, InvalidRequest }

/// <summary>How a shown full-screen ad ends when nobody taps the overlay.</summary>
public enum ShowOutcome
{
    /// <summary>Watched to the end of the countdown (reward granted), then closed.</summary>
    WatchToEnd,
    /// <summary>Closed half-way through the countdown: no reward.</summary>
    CloseEarly,
    /// <summary>The ad could not be presented at all.</summary>
    FailToPresent,
}

/// <summary>
/// The outcomes the ads stand-in plays out: queued per format, else the defaults. A show without a queued or default
/// outcome waits for the player, who closes the placeholder overlay.
/// </summary>
public sealed class AdsScript
{
    readonly Dictionary<AdKind, Queue<LoadOutcome>> _loads = new();
    readonly Queue<ShowOutcome> _shows = new();

    /// <summary>The SDK never reports that it is ready.</summary>
    public bool NeverInitialize { get; set; }
    public TimeSpan InitializeDelay { get; set; } = TimeSpan.FromMilliseconds(50);
    public Dictionary<string, AdapterState> Adapters { get; } = new() { ["DesktopPlaceholderAdapter"] = AdapterState.Ready };

    public TimeSpan LoadDelay { get; set; } = TimeSpan.FromMilliseconds(500);
    public LoadOutcome DefaultLoad { get; set; } = LoadOutcome.Fill;
    /// <summary>Null: the player closes the overlay.</summary>
    public ShowOutcome? DefaultShow { get; set; }

    /// <summary>Seconds a full-screen placeholder counts down before its reward (or its close button for interstitials).</summary>
    public TimeSpan CountdownDuration { get; set; } = TimeSpan.FromSeconds(5);
    public AdValue PaidValue { get; set; } = new(1234, "JPY");
    public Reward Reward { get; set; } = new("reward", 1);

    /// <summary>When set, the height in pixels every adaptive banner resolves to.</summary>
    public int? AdaptiveBannerHeightPixels { get; set; }

    public void EnqueueLoads(AdKind kind, params LoadOutcome[] outcomes)
    {
        if (!_loads.TryGetValue(kind, out var q)) _loads[kind] = q = new Queue<LoadOutcome>();
        foreach (var o in outcomes) q.Enqueue(o);
    }

    public void EnqueueShows(params ShowOutcome[] outcomes)
    {
        foreach (var o in outcomes) _shows.Enqueue(o);
    }

    internal LoadOutcome NextLoad(AdKind kind) =>
        _loads.TryGetValue(kind, out var q) && q.Count > 0 ? q.Dequeue() : DefaultLoad;

    internal ShowOutcome? NextShow() => _shows.Count > 0 ? _shows.Dequeue() : DefaultShow;
}
