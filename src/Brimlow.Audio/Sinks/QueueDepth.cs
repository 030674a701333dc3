namespace Brimlow.Audio;

/// <summary>
/// How many frames an output queue holds before the device. Each underrun deepens it by a block; after the
/// output has run a while without one it gives a block back, toward its first size. When a block given back
/// underruns again before that while has passed, the device cannot hold the smaller queue for now, and the
/// while before the next try doubles (up to <see cref="LongestWaitFactor"/> times), so such a device is not made
/// to stutter on a timer. A smaller queue that holds for a whole while halves the wait again.
/// </summary>
/// <remarks>Used on the mixer thread only, but for <see cref="TargetFrames"/>, which any thread may read.</remarks>
internal sealed class QueueDepth
{
    internal const int LongestWaitFactor = 32;

    readonly int _baseFrames, _maxFrames, _step;
    readonly long _stableTicks;
    int _targetFrames;
    long _wait;
    long _stableSince;
    long _shrunkAt = long.MinValue; // when the last block was given back, until it has held for a while

    public QueueDepth(int baseFrames, int maxFrames, int step, long stableTicks, long now)
    {
        _targetFrames = _baseFrames = baseFrames;
        _maxFrames = maxFrames;
        _step = step;
        _wait = _stableTicks = stableTicks;
        _stableSince = now;
    }

    public int TargetFrames => Volatile.Read(ref _targetFrames);

    /// <summary>The while the output must run without an underrun before a block is given back.</summary>
    public long StableWaitTicks => _wait;

    /// <summary>The device ran dry at <paramref name="now"/>; true when the queue grew by a block.</summary>
    public bool OnUnderrun(long now)
    {
        if (_shrunkAt != long.MinValue && now - _shrunkAt < _stableTicks)
            _wait = Math.Min(_wait * 2, _stableTicks * LongestWaitFactor);
        _shrunkAt = long.MinValue;
        _stableSince = now;
        if (_targetFrames + _step > _maxFrames) return false;
        Volatile.Write(ref _targetFrames, _targetFrames + _step);
        return true;
    }

    /// <summary>Called as the output runs: gives a block back once the output has been stable long enough.</summary>
    public void Tick(long now)
    {
        if (_shrunkAt != long.MinValue && now - _shrunkAt >= _stableTicks)
        {
            _wait = Math.Max(_stableTicks, _wait / 2);
            _shrunkAt = long.MinValue;
        }
        if (_targetFrames > _baseFrames && now - _stableSince > _wait)
        {
            Volatile.Write(ref _targetFrames, _targetFrames - _step);
            _stableSince = _shrunkAt = now;
        }
    }
}
