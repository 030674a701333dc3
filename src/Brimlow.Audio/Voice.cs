namespace Brimlow.Audio;

/// <summary>
/// One playable voice on a <see cref="SourceBuffer"/>: its own position, volume, fade and loop region.
/// Positions are frames of the clip; the position and time it reports are what is audible now.
/// Calls may come from any thread; the engine passes them to the mixer without ever making it wait.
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

    /// <summary>
    /// Starts the voice from frame 0 at the output frame where <paramref name="anchor"/> plays its frame
    /// <paramref name="anchorFrame"/>, at <paramref name="volume"/>: sample-accurate against the anchor, whatever
    /// the output queue or a stall does. Answers a ticket for <see cref="CancelPlayAt"/>. A start the anchor
    /// has already passed when the mixer takes it sounds at once if it is only a little late, else never.
    /// </summary>
    public long PlayAt(Voice anchor, long anchorFrame, float volume) => _engine.PlayAt(Core, anchor.Core, anchorFrame, volume);

    /// <summary>Drops a start of <see cref="PlayAt"/> that has not sounded yet.</summary>
    public void CancelPlayAt(long ticket) => _engine.CancelPlayAt(Core, ticket);

    /// <summary>Stops at once, and drops its scheduled starts; the voice keeps the position it was heard at.</summary>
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

[System.Runtime.CompilerServices.InlineArray(VoiceCore.MaxSegments)]
internal struct SegmentList
{
    Segment _first;
}

/// <summary>What the mixer last did with a voice, as callers read it.</summary>
internal struct VoiceState
{
    public int Epoch;           // report epoch of the segments
    public int Seq;             // calls on the voice the mixer has taken
    public int Starts;          // scheduled starts it has made
    public bool Playing;        // sounding, or a scheduled start waits
    public bool StopWhenFaded;
    public bool PastFirstSegment;
    public float Volume;
    public int SegmentCount;
    public SegmentList Segments;
}

/// <summary>A start that waits for another voice (the song) to reach a frame.</summary>
internal struct ScheduledStart
{
    public VoiceCore? Anchor;
    public long AnchorFrame;
    public float Volume;
    public long Ticket;
}

/// <summary>
/// Voice state in three parts: what callers believe (guarded by the engine's caller lock), what the mixer
/// works with (mixer only), and what the mixer publishes for callers (<see cref="Published"/>).
/// </summary>
internal sealed class VoiceCore
{
    public const int MaxSegments = 8;
    public const int MaxScheduled = 16;

    public readonly SourceBuffer Buffer;
    public readonly long FrameCount;
    public readonly Published<VoiceState> Published = new();

    public VoiceCore(SourceBuffer buffer)
    {
        Buffer = buffer;
        FrameCount = buffer.FrameCount;
        Samples = buffer.Samples;
    }

    // ---- caller side ----
    public bool Destroyed;
    public int Seq;                 // calls sent to the mixer
    public int Epoch;               // bumped by every call that restarts what the voice reports
    public bool Playing;
    public float Volume = 1f;
    public bool StopWhenFaded;
    public float VolumeAfterFadeStop;
    public bool Looping;
    public long LoopStart, LoopEnd = -1;
    public long ReportPosition;     // where the current start or seek begins
    public long LastReported = long.MinValue;
    public bool PastFirstSegment;
    public int Starts;              // the mixer's scheduled starts taken in so far
    public VoiceState Seen;         // the mixer's state as last read

    /// <summary>A call that restarts what is reported: from <paramref name="position"/>, nothing heard of it yet.</summary>
    public void Restart(long position)
    {
        Epoch++;
        ReportPosition = position;
        LastReported = long.MinValue;
        PastFirstSegment = false;
    }

    public long LoopEndFrame => LoopEnd < 0 || LoopEnd > FrameCount ? FrameCount : LoopEnd;

    // ---- mixer side ----
    public short[]? Samples;        // dropped once the voice is destroyed
    public bool MDestroyed;
    public int MEpoch, MSeq;
    public int MStarts;             // scheduled starts made
    public bool MPlaying;
    public long Position;           // next clip frame to mix
    public float MVolume = 1f;
    public float MixGain = 1f;      // gain applied at the end of the last mixed frame
    public bool FreshStart;         // next mix starts at the volume without a ramp
    public int StartDelay;          // frames of this block before a scheduled start
    public bool Fading;
    public float FadeFrom, FadeTo;
    public long FadeTotal, FadeDone;
    public bool MStopWhenFaded;
    public float MVolumeAfterFadeStop;
    public bool MLooping;
    public long MLoopStart, MLoopEnd = -1;
    public bool Listed;             // in the engine's active list
    public bool Armed;              // in the engine's list of voices with scheduled starts
    public readonly ScheduledStart[] Scheduled = new ScheduledStart[MaxScheduled];
    public int ScheduledCount;
    public readonly Segment[] Segments = new Segment[MaxSegments];
    public int SegmentCount;
    public bool MPastFirstSegment;

    public long MLoopEndFrame => MLoopEnd < 0 || MLoopEnd > FrameCount ? FrameCount : MLoopEnd;

    /// <summary>Mixer: forgets what was mixed of the previous start.</summary>
    public void ClearSegments()
    {
        SegmentCount = 0;
        MPastFirstSegment = false;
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
            MPastFirstSegment = true;
        }
        Segments[SegmentCount++] = new Segment { OutStart = outFrame, VoiceStart = voiceFrame, Frames = frames };
    }

    /// <summary>Mixer: drops the segments wholly behind <paramref name="audible"/>; past a wrap or a jump the report may go back.</summary>
    public void Prune(long audible)
    {
        int found = -1;
        for (int i = SegmentCount - 1; i >= 0; i--)
        {
            if (Segments[i].OutStart <= audible) { found = i; break; }
        }
        if (found <= 0) return;
        Array.Copy(Segments, found, Segments, 0, SegmentCount - found);
        SegmentCount -= found;
        MPastFirstSegment = true;
    }

    /// <summary>Mixer: hands callers what it did.</summary>
    public void Publish()
    {
        ref var s = ref Published.BeginWrite();
        s.Epoch = MEpoch;
        s.Seq = MSeq;
        s.Starts = MStarts;
        s.Playing = MPlaying || ScheduledCount > 0;
        s.StopWhenFaded = MStopWhenFaded;
        s.PastFirstSegment = MPastFirstSegment;
        s.Volume = MVolume;
        s.SegmentCount = SegmentCount;
        for (int i = 0; i < SegmentCount; i++) s.Segments[i] = Segments[i];
        Published.EndWrite();
    }

    /// <summary>
    /// Caller: the clip frame heard at output frame <paramref name="audible"/>, <paramref name="mixed"/> frames
    /// having been mixed. Once output of the current start is audible, the mixer's segments map the audible
    /// output frame back to a clip frame. Before that, the start lies ahead of what is heard, and the voice
    /// reports its start less the output still to be heard first (negative for a start at 0), so a clock
    /// following it runs on smoothly through the output latency instead of waiting and then jumping.
    /// </summary>
    public long PositionAt(long audible, long mixed)
    {
        long p;
        ref var s = ref Seen;
        if (s.Epoch == Epoch && s.SegmentCount > 0)
        {
            if (s.PastFirstSegment) PastFirstSegment = true;
            int found = -1;
            for (int i = s.SegmentCount - 1; i >= 0; i--)
            {
                if (s.Segments[i].OutStart <= audible) { found = i; break; }
            }
            if (found < 0)
            {
                p = s.Segments[0].VoiceStart - (s.Segments[0].OutStart - audible);
            }
            else
            {
                // Earlier segments are behind the audible point for good; past a wrap or a jump the
                // position is allowed to go back.
                if (found > 0) PastFirstSegment = true;
                var seg = s.Segments[found];
                p = seg.VoiceStart + Math.Min(audible - seg.OutStart, seg.Frames);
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
}
