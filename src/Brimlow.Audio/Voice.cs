namespace Brimlow.Audio;

/// <summary>
/// One playable voice on a <see cref="SourceBuffer"/>: its own position, volume, fade and loop region.
/// Positions are frames of the clip; the position and time it reports are what is audible now.
/// Calls may come from any thread; the engine serialises them with the mixer.
/// </summary>
public sealed class Voice : IDisposable
{
    internal readonly VoiceCore Core;
    readonly AudioEngine _engine;

    internal Voice(AudioEngine engine, VoiceCore core)
    {
        _engine = engine;
        Core = core;
    }

    public SourceBuffer Buffer => Core.Buffer;
    public long SampleLength => Core.Buffer.FrameCount;
    public bool IsDisposed => Core.Destroyed;

    /// <summary>True from <see cref="Play"/> until it is stopped or (not looping) has played its last frame.</summary>
    public bool IsPlaying => _engine.IsPlaying(Core);

    /// <summary>Starts (or restarts) the voice from frame 0.</summary>
    public void Play() => _engine.Play(Core, 0);

    /// <summary>Starts (or restarts) the voice at <paramref name="frame"/>.</summary>
    public void PlayFrom(long frame) => _engine.Play(Core, frame);

    /// <summary>Stops at once; the voice keeps the position it was heard at.</summary>
    public void Stop() => _engine.Stop(Core);

    /// <summary>Fades out over <paramref name="releaseMs"/> and then stops.</summary>
    public void StopWithFade(long releaseMs) => _engine.StopWithFade(Core, releaseMs);

    /// <summary>Continues a stopped voice from where it was heard.</summary>
    public void Resume() => _engine.ResumeVoice(Core);

    /// <summary>Loops frames [start, end) while playing; end −1 means the clip's end.</summary>
    public void SetLoop(bool loop, long start, long end) => _engine.SetLoop(Core, loop, start, end);

    /// <summary>
    /// The audible position in frames; setting it seeks at once, playing or not. Between a start and the
    /// moment its first frame is heard, this is the start less the output still to be heard before it.
    /// </summary>
    public long Position
    {
        get => _engine.GetPosition(Core);
        set => _engine.SetPosition(Core, value);
    }

    /// <summary>The audible time in milliseconds from the clip's start.</summary>
    public long CurrentTimeMs => AudioFormat.FramesToMs(Position);

    public float Volume
    {
        get => _engine.GetVolume(Core);
        set => _engine.SetVolume(Core, value);
    }

    /// <summary>Moves the volume from its current value to <paramref name="goal"/> over <paramref name="ms"/>.</summary>
    public void StartFade(float goal, long ms) => _engine.StartFade(Core, goal, ms);

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        _engine.Destroy(Core);
    }

    ~Voice() => _engine.Destroy(Core);
}

/// <summary>A stretch of output frames during which a voice played clip frames one for one.</summary>
internal struct Segment
{
    public long OutStart;
    public long VoiceStart;
    public long Frames;
}

/// <summary>Voice state; every field is guarded by the engine's lock.</summary>
internal sealed class VoiceCore(SourceBuffer buffer)
{
    public readonly SourceBuffer Buffer = buffer;
    public bool Destroyed;
    public bool Playing;
    public long Position;           // next clip frame to mix

    public float Volume = 1f;
    public float MixGain = 1f;      // gain applied at the end of the last mixed frame
    public bool FreshStart;         // next mix starts at Volume without a ramp

    public bool Fading;
    public float FadeFrom, FadeTo;
    public long FadeTotal, FadeDone;
    public bool StopWhenFaded;
    public float VolumeAfterFadeStop;

    public bool Looping;
    public long LoopStart, LoopEnd = -1;

    // What the voice reports. Once output of the current start is audible, the segments map the audible
    // output frame back to a clip frame. Before that, the start lies ahead of what is heard, and the voice
    // reports its start less the output still to be heard first (negative for a start at 0), so a clock
    // following it runs on smoothly through the output latency instead of waiting and then jumping.
    public long ReportPosition;
    public Segment[] Segments = new Segment[8];
    public int SegmentCount;
    public bool PastFirstSegment;
    public long LastReported = long.MinValue;
    public bool Listed;             // in the engine's active list

    /// <summary>Forgets what was mixed: the next report starts from <see cref="ReportPosition"/>.</summary>
    public void Restart(long position)
    {
        SegmentCount = 0;
        PastFirstSegment = false;
        LastReported = long.MinValue;
        ReportPosition = position;
    }

    public void AddFrames(long outFrame, long voiceFrame, long frames)
    {
        if (SegmentCount > 0)
        {
            ref var last = ref Segments[SegmentCount - 1];
            if (last.OutStart + last.Frames == outFrame && last.VoiceStart + last.Frames == voiceFrame)
            {
                last.Frames += frames;
                return;
            }
        }
        if (SegmentCount == Segments.Length)
        {
            // Keep the newest half; older segments are long past the audible point for any sane device.
            int keep = Segments.Length / 2;
            Array.Copy(Segments, SegmentCount - keep, Segments, 0, keep);
            SegmentCount = keep;
            PastFirstSegment = true;
        }
        Segments[SegmentCount++] = new Segment { OutStart = outFrame, VoiceStart = voiceFrame, Frames = frames };
    }

    /// <summary>The clip frame heard at output frame <paramref name="audible"/>, <paramref name="mixed"/> frames having been mixed.</summary>
    public long PositionAt(long audible, long mixed)
    {
        long p;
        if (SegmentCount > 0)
        {
            int found = -1;
            for (int i = SegmentCount - 1; i >= 0; i--)
            {
                if (Segments[i].OutStart <= audible) { found = i; break; }
            }
            if (found < 0)
            {
                p = Segments[0].VoiceStart - (Segments[0].OutStart - audible);
            }
            else
            {
                if (found > 0)
                {
                    // Earlier segments are behind the audible point for good; past a wrap or a jump the
                    // position is allowed to go back.
                    Array.Copy(Segments, found, Segments, 0, SegmentCount - found);
                    SegmentCount -= found;
                    PastFirstSegment = true;
                }
                ref var s = ref Segments[0];
                p = s.VoiceStart + Math.Min(audible - s.OutStart, s.Frames);
            }
        }
        else if (Playing)
        {
            // Not mixed yet: it will start no earlier than the next block.
            p = ReportPosition - Math.Max(0, mixed - audible);
        }
        else
        {
            return ReportPosition;
        }
        if (!PastFirstSegment)
        {
            if (p < LastReported) p = LastReported;
            LastReported = p;
        }
        return p;
    }

    public long LoopEndFrame => LoopEnd < 0 || LoopEnd > Buffer.FrameCount ? Buffer.FrameCount : LoopEnd;
}
