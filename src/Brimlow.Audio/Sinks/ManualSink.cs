namespace Brimlow.Audio;

/// <summary>A sink for tests: nothing is heard until <see cref="Advance"/> says so, and then exactly that much.</summary>
public class ManualSink(int lookaheadFrames = 0) : AudioSink
{
    long _heard;

    /// <summary>How far mixing runs ahead of hearing, like a device's queue (0: nothing is mixed ahead).</summary>
    public int LookaheadFrames { get; } = Math.Max(0, lookaheadFrames);

    public override string Name => "manual";
    public override bool IsRealtime => false;

    /// <summary>Output frames heard so far.</summary>
    public long HeardFrames => Volatile.Read(ref _heard);

    /// <summary>Lets <paramref name="frames"/> more output frames be heard, mixing them first. No effect while paused.</summary>
    public void Advance(long frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (Engine.IsPaused) return;
        long target = HeardFrames + frames;
        Engine.Pump(target + LookaheadFrames);
        Volatile.Write(ref _heard, target);
    }

    /// <summary>Advances by whole milliseconds of output.</summary>
    public void AdvanceMs(long ms) => Advance(AudioFormat.MsToFrames(ms));

    protected internal override void Write(ReadOnlySpan<short> block, long firstFrame) => Captured(block, firstFrame);

    protected virtual void Captured(ReadOnlySpan<short> block, long firstFrame) { }

    protected internal override double AudibleFrames() => HeardFrames;
}

/// <summary>A manual sink that keeps everything that was mixed, for inspection.</summary>
public sealed class CaptureSink(int lookaheadFrames = 0) : ManualSink(lookaheadFrames)
{
    readonly List<short> _samples = new();

    public override string Name => "capture";

    /// <summary>Interleaved stereo samples mixed so far, from output frame 0.</summary>
    public short[] Samples { get { lock (_samples) return _samples.ToArray(); } }

    /// <summary>The first output frame whose sample is not silent, or −1.</summary>
    public long FirstSoundFrame(long from = 0)
    {
        lock (_samples)
        {
            for (long i = from * 2; i < _samples.Count; i++)
                if (_samples[(int)i] != 0) return i / 2;
            return -1;
        }
    }

    protected override void Captured(ReadOnlySpan<short> block, long firstFrame)
    {
        lock (_samples)
        {
            foreach (short s in block) _samples.Add(s);
        }
    }
}
