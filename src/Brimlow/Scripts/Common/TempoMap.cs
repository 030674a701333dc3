namespace Velmor;

/// <summary>
/// Tick ↔ time conversion of a chart in exact integer arithmetic: positions are kept as
/// microseconds × ticks-per-quarter sums, so no rounding error builds up across tempo changes.
/// </summary>
public sealed class TempoMap
{
    /// <summary>The SMF default before the first tempo change: 120 beats per minute.</summary>
    public const int DefaultMicrosecondsPerQuarter = 500_000;

    readonly long[] _ticks;
    readonly long[] _usPerQuarter;
    readonly long[] _scaled; // microseconds × Division at each change

    public int Division { get; }

    /// <summary>Tempo changes in tick order (tick, microseconds per quarter note); the first is at tick 0.</summary>
    public IReadOnlyList<(long Tick, long MicrosecondsPerQuarter)> Changes { get; }

    public TempoMap(int division, IEnumerable<(long Tick, long MicrosecondsPerQuarter)> changes)
    {
        if (division <= 0) throw new ArgumentOutOfRangeException(nameof(division), division, "ticks per quarter note must be positive");
        var list = new List<(long Tick, long Us)> { (0, DefaultMicrosecondsPerQuarter) };
        foreach (var (tick, us) in changes.OrderBy(c => c.Tick))
        {
            if (tick < 0) throw new ArgumentOutOfRangeException(nameof(changes), tick, "a tempo change lies before tick 0");
            if (us <= 0) throw new ArgumentOutOfRangeException(nameof(changes), us, "a tempo must be positive");
            // a later change at the same tick replaces the earlier one
            if (list[^1].Tick == tick) list[^1] = (tick, us);
            else list.Add((tick, us));
        }
        Division = division;
        _ticks = new long[list.Count];
        _usPerQuarter = new long[list.Count];
        _scaled = new long[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            _ticks[i] = list[i].Tick;
            _usPerQuarter[i] = list[i].Us;
            _scaled[i] = i == 0 ? 0 : checked(_scaled[i - 1] + (_ticks[i] - _ticks[i - 1]) * _usPerQuarter[i - 1]);
        }
        Changes = list.Select(c => (c.Tick, c.Us)).ToArray();
    }

    /// <summary>The same map with every tempo multiplied by <paramref name="factor"/> (faster for factor &gt; 1).</summary>
    public TempoMap Scaled(double factor)
    {
        if (!(factor > 0) || double.IsInfinity(factor)) throw new ArgumentOutOfRangeException(nameof(factor), factor, "speed must be a positive number");
        if (factor == 1) return this;
        return new TempoMap(Division, Changes.Select(c => (c.Tick, Math.Max(1L, (long)Math.Round(c.MicrosecondsPerQuarter / factor)))));
    }

    int SegmentOfTick(long tick)
    {
        int i = Array.BinarySearch(_ticks, tick);
        return i >= 0 ? i : ~i - 1;
    }

    /// <summary>Microseconds × Division at a tick.</summary>
    long ScaledAt(long tick)
    {
        int i = SegmentOfTick(tick);
        return checked(_scaled[i] + (tick - _ticks[i]) * _usPerQuarter[i]);
    }

    public long TickToMicroseconds(long tick)
    {
        if (tick < 0) throw new ArgumentOutOfRangeException(nameof(tick), tick, "a tick position cannot be negative");
        return ScaledAt(tick) / Division;
    }

    /// <summary>Whole milliseconds of a tick, the fraction dropped.</summary>
    public long TickToMilliseconds(long tick)
    {
        if (tick < 0) throw new ArgumentOutOfRangeException(nameof(tick), tick, "a tick position cannot be negative");
        return ScaledAt(tick) / (Division * 1000L);
    }

    /// <summary>The tick that contains the given time.</summary>
    public long MicrosecondsToTick(long microseconds)
    {
        if (microseconds < 0) throw new ArgumentOutOfRangeException(nameof(microseconds), microseconds, "a time cannot be negative");
        long target = checked(microseconds * Division);
        int i = Array.BinarySearch(_scaled, target);
        if (i < 0) i = ~i - 1;
        // equal sums can only come from changes at the same tick, which the constructor merged
        return _ticks[i] + (target - _scaled[i]) / _usPerQuarter[i];
    }
}
