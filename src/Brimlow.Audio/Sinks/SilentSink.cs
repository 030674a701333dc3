using System.Diagnostics;

namespace Brimlow.Audio;

/// <summary>No sound device: frames are taken, and counted as heard, at the real-time rate.</summary>
public sealed class SilentSink : AudioSink
{
    const int LeadFrames = AudioFormat.BlockFrames * 2;

    /// <summary>The clock: frames heard before <see cref="SinceTicks"/>, and whether it runs on from there.</summary>
    struct Clock
    {
        public double BaseFrames;
        public long SinceTicks;
        public bool Running;
        public long Written;
    }

    static readonly double FramesPerTick = (double)AudioFormat.SampleRate / Stopwatch.Frequency;
    readonly Published<Clock> _clock = new(); // written by the mixer only

    /// <summary>Optional tap that sees each block as it is taken (benchmarks).</summary>
    public Action<ReadOnlySpan<short>, long>? BlockWritten { get; set; }

    public SilentSink() => _clock.Write(new Clock { SinceTicks = Stopwatch.GetTimestamp(), Running = true });

    public override string Name => "silent";
    public override bool IsRealtime => true;

    static double Heard(in Clock c, long now) => c.BaseFrames + (c.Running ? (now - c.SinceTicks) * FramesPerTick : 0);

    protected internal override int FreeFrames()
    {
        var c = _clock.Own;
        long now = Stopwatch.GetTimestamp();
        double heard = Heard(c, now);
        if (heard > c.Written)
        {
            // The mixer fell behind: time waits for it rather than running past unmixed frames.
            c.BaseFrames = c.Written;
            c.SinceTicks = now;
            _clock.Write(c);
            heard = c.Written;
        }
        return (int)Math.Max(0, heard + LeadFrames - c.Written);
    }

    protected internal override void Write(ReadOnlySpan<short> block, long firstFrame)
    {
        BlockWritten?.Invoke(block, firstFrame);
        ref var c = ref _clock.BeginWrite();
        c.Written += block.Length / AudioFormat.Channels;
        _clock.EndWrite();
    }

    protected internal override void WaitForRoom()
    {
        double missing = AudioFormat.BlockFrames - FreeFrames();
        WaitForWake((int)Math.Ceiling(missing * 1000 / AudioFormat.SampleRate));
    }

    protected internal override double AudibleFrames()
    {
        var c = _clock.Read();
        return Math.Min(Heard(c, Stopwatch.GetTimestamp()), c.Written);
    }

    protected internal override void OnPause()
    {
        var c = _clock.Own;
        if (!c.Running) return;
        long now = Stopwatch.GetTimestamp();
        c.BaseFrames = Heard(c, now);
        c.SinceTicks = now;
        c.Running = false;
        _clock.Write(c);
    }

    protected internal override void OnResume()
    {
        var c = _clock.Own;
        if (c.Running) return;
        c.SinceTicks = Stopwatch.GetTimestamp();
        c.Running = true;
        _clock.Write(c);
    }
}
