namespace Brimlow.Services.Ads;

/// <summary>The time source of the ads stand-in: its "now" and its delays (load, initialisation, countdowns).</summary>
public interface IAdsClock
{
    DateTime UtcNow { get; }

    /// <summary>Runs <paramref name="action"/> once <paramref name="delay"/> has passed, on any thread; dispose to cancel.</summary>
    IDisposable Schedule(TimeSpan delay, Action action);
}

/// <summary>Wall-clock time and thread-pool timers.</summary>
public sealed class SystemAdsClock : IAdsClock
{
    readonly HashSet<Timer> _timers = new();

    public DateTime UtcNow => DateTime.UtcNow;

    public IDisposable Schedule(TimeSpan delay, Action action)
    {
        Timer? timer = null;
        var handle = new Cancel(() =>
        {
            lock (_timers) if (timer != null && _timers.Remove(timer)) timer.Dispose();
        });
        timer = new Timer(_ =>
        {
            lock (_timers)
            {
                if (!_timers.Remove(timer!)) return;
                timer!.Dispose();
            }
            action();
        });
        // kept referenced until it fires, so it is never collected early
        lock (_timers) _timers.Add(timer);
        timer.Change(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
        return handle;
    }

    sealed class Cancel(Action cancel) : IDisposable
    {
        public void Dispose() => cancel();
    }
}

/// <summary>A clock for tests: time moves only in <see cref="Advance(TimeSpan)"/>, which runs what fell due, in order.</summary>
public sealed class ManualAdsClock : IAdsClock
{
    sealed class Entry(DateTime due, long order, Action action) : IDisposable
    {
        public DateTime Due { get; } = due;
        public long Order { get; } = order;
        public Action Action { get; } = action;
        public bool Cancelled { get; private set; }
        public void Dispose() => Cancelled = true;
    }

    readonly List<Entry> _pending = new();
    long _order;

    public ManualAdsClock(DateTime? start = null) => UtcNow = start ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public DateTime UtcNow { get; private set; }

    public int PendingCount => _pending.Count(e => !e.Cancelled);

    public IDisposable Schedule(TimeSpan delay, Action action)
    {
        var e = new Entry(UtcNow + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay), _order++, action);
        _pending.Add(e);
        return e;
    }

    /// <summary>Moves time on, running each scheduled action at its due time (also those scheduled meanwhile).</summary>
    public void Advance(TimeSpan span)
    {
        var end = UtcNow + span;
        while (true)
        {
            Entry? next = null;
            foreach (var e in _pending)
                if (!e.Cancelled && e.Due <= end && (next == null || e.Due < next.Due || (e.Due == next.Due && e.Order < next.Order)))
                    next = e;
            if (next == null) break;
            _pending.Remove(next);
            if (next.Due > UtcNow) UtcNow = next.Due;
            next.Action();
        }
        _pending.RemoveAll(e => e.Cancelled);
        UtcNow = end;
    }

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}
