namespace Brimlow.Audio;

/// <summary>
/// Turns a device's coarse played-frames counter (it moves in steps of one device period) into a smooth,
/// monotonic estimate of the frame being heard: extrapolate from an anchor at the real-time rate and pull
/// the anchor toward each new step, so the estimate neither jitters with the steps nor drifts from them.
/// One thread (the mixer) observes, freezes and thaws; any thread reads, without a lock.
/// </summary>
public sealed class DeviceClock(long ticksPerSecond)
{
    const double Gain = 0.25;            // share of a step's error taken into the anchor

    struct State
    {
        public bool Anchored, Frozen;
        public double AnchorFrame, LastRaw, Step, FrozenAt;
        public long AnchorTicks;
    }

    readonly Published<State> _state = CreateState();
    readonly double _framesPerTick = (double)AudioFormat.SampleRate / ticksPerSecond;
    readonly double _resetError = AudioFormat.SampleRate * 0.030; // past 30 ms off, re-anchor outright
    long _lastRead;                      // bits of the highest value read
    long _lastObserveTicks = long.MinValue;

    static Published<State> CreateState()
    {
        var p = new Published<State>();
        p.Write(new State { Step = AudioFormat.BlockFrames });
        return p;
    }

    /// <summary>
    /// Reports the device counter as seen at <paramref name="ticks"/>. A poll only knows the counter moved since
    /// its previous look; a device callback (<paramref name="atTheStep"/>) sees it move at that very moment.
    /// </summary>
    public void Observe(double raw, long ticks, bool atTheStep = false)
    {
        var s = _state.Own;
        long previous = _lastObserveTicks;
        _lastObserveTicks = ticks;
        if (raw < s.LastRaw) raw = s.LastRaw;
        if (s.Anchored && raw == s.LastRaw) return;
        // The counter moved somewhere since the previous look: take the middle as the moment it did.
        if (!atTheStep && previous != long.MinValue && previous < ticks) ticks = previous + (ticks - previous) / 2;
        double step = raw - s.LastRaw;
        s.LastRaw = raw;
        if (!s.Frozen)
        {
            if (s.Anchored) s.Step = Math.Clamp(Math.Max(step, s.Step * 0.98), AudioFormat.BlockFrames / 4.0, 8192);
            double predicted = Predict(s, ticks);
            double error = raw - predicted;
            s.AnchorFrame = !s.Anchored || Math.Abs(error) > _resetError ? raw : predicted + error * Gain;
            s.AnchorTicks = ticks;
            s.Anchored = true;
        }
        _state.Write(s);
    }

    /// <summary>The frame heard at <paramref name="ticks"/>: never less than before, never far past the counter.</summary>
    public double Read(long ticks)
    {
        double v = Estimate(_state.Read(), ticks);
        while (true)
        {
            long seen = Volatile.Read(ref _lastRead);
            double last = BitConverter.Int64BitsToDouble(seen);
            if (v <= last) return last;
            if (Interlocked.CompareExchange(ref _lastRead, BitConverter.DoubleToInt64Bits(v), seen) == seen) return v;
        }
    }

    public void Freeze(long ticks)
    {
        var s = _state.Own;
        if (s.Frozen) return;
        s.FrozenAt = Math.Max(BitConverter.Int64BitsToDouble(Volatile.Read(ref _lastRead)), Estimate(s, ticks));
        s.Frozen = true;
        _state.Write(s);
    }

    public void Thaw(long ticks)
    {
        var s = _state.Own;
        if (!s.Frozen) return;
        s.Frozen = false;
        s.LastRaw = Math.Max(s.LastRaw, 0);
        s.AnchorFrame = s.FrozenAt;
        s.AnchorTicks = ticks;
        s.Anchored = true;
        _state.Write(s);
    }

    double Estimate(in State s, long ticks)
    {
        if (s.Frozen) return s.FrozenAt;
        if (!s.Anchored) return s.LastRaw;
        return Math.Clamp(Predict(s, ticks), s.LastRaw, s.LastRaw + s.Step);
    }

    double Predict(in State s, long ticks) => s.AnchorFrame + (ticks - s.AnchorTicks) * _framesPerTick;
}
