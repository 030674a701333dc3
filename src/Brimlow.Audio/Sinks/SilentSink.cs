using System.Diagnostics;

namespace Brimlow.Audio;

/// <summary>No sound device: frames are taken, and counted as heard, at the real-time rate.</summary>
public sealed class SilentSink : AudioSink
{
    const int LeadFrames = AudioFormat.BlockFrames * 2;
    readonly Stopwatch _clock = new();
    long _written;
    long _baseFrames;         // frames heard before the clock was last restarted

    /// <summary>Optional tap that sees each block as it is taken (benchmarks).</summary>
    public Action<ReadOnlySpan<short>, long>? BlockWritten { get; set; }

    public SilentSink() => _clock.Start();

    public override string Name => "silent";
    public override bool IsRealtime => true;

    double Elapsed => _baseFrames + _clock.Elapsed.TotalSeconds * AudioFormat.SampleRate;

    protected internal override int FreeFrames()
    {
        lock (_clock)
        {
            long written = Interlocked.Read(ref _written);
            double heard = Elapsed;
            if (heard > written)
            {
                // The mixer fell behind: time waits for it rather than running past unmixed frames.
                _baseFrames = written;
                _clock.Restart();
                heard = written;
            }
            return (int)Math.Max(0, heard + LeadFrames - written);
        }
    }

    protected internal override void Write(ReadOnlySpan<short> block, long firstFrame)
    {
        BlockWritten?.Invoke(block, firstFrame);
        Interlocked.Add(ref _written, block.Length / AudioFormat.Channels);
    }

    protected internal override double AudibleFrames()
    {
        lock (_clock) return Math.Min(Elapsed, Interlocked.Read(ref _written));
    }

    protected internal override void OnPause()
    {
        lock (_clock) _clock.Stop();
    }

    protected internal override void OnResume()
    {
        lock (_clock) _clock.Start();
    }
}
