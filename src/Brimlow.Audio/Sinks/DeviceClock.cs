namespace Brimlow.Audio;

/// <summary>
/// Turns a device's coarse played-frames counter (it moves in steps of one device period) into a smooth,
/// monotonic estimate of the frame being heard: extrapolate from an anchor at the real-time rate and pull
/// the anchor toward each new step, so the estimate neither jitters with the steps nor drifts from them.
/// </summary>
public sealed class DeviceClock(long ticksPerSecond)
{
    const double Gain = 0.25;            // share of a step's error taken into the anchor
    readonly object _gate = new();
    readonly double _framesPerTick = (double)AudioFormat.SampleRate / ticksPerSecond;
    readonly double _resetError = AudioFormat.SampleRate * 0.030; // past 30 ms off, re-anchor outright
    bool _anchored;
    double _anchorFrame;
    long _anchorTicks;
    double _lastRaw;
    double _step = AudioFormat.BlockFrames;
    bool _frozen;
    double _frozenAt;
    double _lastRead;
    long _lastObserveTicks = long.MinValue;

    /// <summary>Reports the device counter as seen at <paramref name="ticks"/>.</summary>
    public void Observe(double raw, long ticks)
    {
        lock (_gate)
        {
            long previous = _lastObserveTicks;
            _lastObserveTicks = ticks;
            if (raw < _lastRaw) raw = _lastRaw;
            if (_anchored && raw == _lastRaw) return;
            // The counter moved somewhere since the previous look: take the middle as the moment it did.
            if (previous != long.MinValue && previous < ticks) ticks = previous + (ticks - previous) / 2;
            double step = raw - _lastRaw;
            _lastRaw = raw;
            if (_frozen) return;
            if (_anchored) _step = Math.Clamp(Math.Max(step, _step * 0.98), AudioFormat.BlockFrames / 4.0, 8192);
            double predicted = Predict(ticks);
            double error = raw - predicted;
            if (!_anchored || Math.Abs(error) > _resetError)
            {
                _anchorFrame = raw;
            }
            else
            {
                _anchorFrame = predicted + error * Gain;
            }
            _anchorTicks = ticks;
            _anchored = true;
        }
    }

    /// <summary>The frame heard at <paramref name="ticks"/>: never less than before, never far past the counter.</summary>
    public double Read(long ticks)
    {
        lock (_gate)
        {
            double v;
            if (_frozen) v = _frozenAt;
            else if (!_anchored) v = _lastRaw;
            else v = Math.Clamp(Predict(ticks), _lastRaw, _lastRaw + _step);
            if (v < _lastRead) v = _lastRead;
            _lastRead = v;
            return v;
        }
    }

    public void Freeze(long ticks)
    {
        lock (_gate)
        {
            if (_frozen) return;
            _frozenAt = Math.Max(_lastRead, _anchored ? Math.Clamp(Predict(ticks), _lastRaw, _lastRaw + _step) : _lastRaw);
            _frozen = true;
        }
    }

    public void Thaw(long ticks)
    {
        lock (_gate)
        {
            if (!_frozen) return;
            _frozen = false;
            _lastRead = _frozenAt;
            _lastRaw = Math.Max(_lastRaw, 0);
            _anchorFrame = _frozenAt;
            _anchorTicks = ticks;
            _anchored = true;
        }
    }

    double Predict(long ticks) => _anchorFrame + (ticks - _anchorTicks) * _framesPerTick;
}
