namespace Brimlow.Audio;

/// <summary>
/// How many frames an output queue holds before the device. It starts at a depth sized from the device's
/// period, and each underrun deepens it by a block, up to a largest size. It never gives a block back: the only
/// way to learn that a smaller queue holds is to run it dry, and every such try is a gap in the music.
/// </summary>
/// <remarks>Used on the mixer thread only, but for <see cref="TargetFrames"/>, which any thread may read.</remarks>
internal sealed class QueueDepth(int baseFrames, int maxFrames, int step)
{
    int _targetFrames = baseFrames;

    public int TargetFrames => Volatile.Read(ref _targetFrames);

    /// <summary>The device ran dry; true when the queue grew by a block.</summary>
    public bool OnUnderrun()
    {
        if (_targetFrames + step > maxFrames) return false;
        Volatile.Write(ref _targetFrames, _targetFrames + step);
        return true;
    }
}
