using System.Diagnostics;
using System.Runtime;

namespace Brimlow.Audio;

/// <summary>
/// The mixer: voices on decoded buffers mixed into 44100 Hz 16-bit stereo blocks for one sink.
/// Real-time sinks get a mixer thread, or are mixed on the device's own thread when it asks for sound
/// (<see cref="Render"/>); manual sinks are mixed on demand by whoever advances them.
/// </summary>
/// <remarks>
/// Callers (any thread) meet under a lock of their own, which the mixer thread never takes: each call changes
/// what callers see at once and goes to the mixer through a fixed single-producer ring; what the mixer did
/// comes back through each voice's published state. The mixer thread allocates nothing once running, never
/// waits on a caller, and sleeps only until its sink has room.
/// </remarks>
public sealed class AudioEngine : IDisposable
{
    internal const int QueueCapacity = 4096;
    /// <summary>A scheduled start the mixer takes this late still sounds, at once; a later one is dropped.</summary>
    const long LateStartFrames = AudioFormat.SampleRate / 20; // 50 ms

    readonly object _callers = new();
    readonly AudioSink _sink;
    readonly CommandQueue _commands = new(QueueCapacity);
    readonly Thread? _thread;
    volatile bool _running = true;
    int _disposed;
    int _mixerExit;             // 1: the mixer thread is gone; 2: it closes the sink on its way out
    long _lastCommandTicks;

    // Callers' side (under _callers).
    readonly List<VoiceCore> _voices = new();
    bool _paused;
    long _audible;              // highest audible output frame handed out; never goes back
    long _nextTicket;

    // Mixer's side.
    readonly List<VoiceCore> _active = new(256);
    readonly List<VoiceCore> _armed = new(64);
    readonly float[] _mix = new float[AudioFormat.BlockFrames * AudioFormat.Channels];
    readonly short[] _out = new short[AudioFormat.BlockFrames * AudioFormat.Channels];
    readonly OutputLimiter _limiter = new();
    bool _mixerPaused;

    // Published by the mixer.
    long _mixedFrames;
    long _limitedFrames;
    long _mixerAllocated = -1;

    /// <summary>
    /// A start and a seek issued back to back must reach the mixer together; it waits this long after the
    /// latest call before it picks a burst of calls up.
    /// </summary>
    static readonly long QuietTicks = Stopwatch.Frequency / 2000; // 0.5 ms
    static readonly long MaxWaitTicks = Stopwatch.Frequency / 500;  // 2 ms

    /// <summary>Benchmarks: the mixer thread stops this long (ms), once, as a starved or descheduled mixer would.</summary>
    internal static int StallOnceMs;

    public AudioEngine(AudioSink sink)
    {
        _sink = sink ?? throw new ArgumentNullException(nameof(sink));
        sink.Attach(this);
        AudioLog.StartDelivery();
        if (sink.IsRealtime)
        {
            // Blocking full collections would stop the mixer along with every other thread.
            GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
            // A sink mixed in the device's callback still wants its housekeeping off that thread.
            _thread = sink.MixesInDeviceCallback
                ? new Thread(ServiceLoop) { IsBackground = true, Name = "audio output service" }
                : new Thread(MixerLoop) { IsBackground = true, Name = "audio mixer", Priority = ThreadPriority.Highest };
            _thread.Start();
        }
    }

    public AudioSink Sink => _sink;
    public string OutputName => _sink.Name;

    /// <summary>Output frames mixed so far.</summary>
    public long MixedFrames => Volatile.Read(ref _mixedFrames);

    /// <summary>The output frame being heard now (monotonic; still while paused).</summary>
    public long AudibleFrame { get { lock (_callers) return Audible(); } }

    public bool IsPaused { get { lock (_callers) return _paused; } }

    /// <summary>Times the output ran dry so far (devices that can tell).</summary>
    public int Underruns => _sink.Underruns;

    /// <summary>Output frames the limiter had to turn down so far.</summary>
    public long LimitedFrames => Volatile.Read(ref _limitedFrames);

    /// <summary>Bytes the mixer thread has allocated since it started, as of its last block; −1 without one.</summary>
    internal long MixerAllocatedBytes => Volatile.Read(ref _mixerAllocated);

    /// <summary>The lock callers meet under (tests: the mixer must never need it).</summary>
    internal object CallerLock => _callers;

    /// <summary>Output frames mixed ahead of what is heard now: how early a call must come to act on a given frame.</summary>
    public long QueuedFrames { get { lock (_callers) return Math.Max(0, MixedFrames - Audible()); } }

    public Voice CreateVoice(SourceBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.AddVoice();
        var core = new VoiceCore(buffer);
        lock (_callers) _voices.Add(core);
        return new Voice(this, core);
    }

    public void Pause()
    {
        lock (_callers)
        {
            if (_paused) return;
            Audible();
            _paused = true;
            Send(new Command { Kind = CommandKind.Pause });
        }
    }

    public void Resume()
    {
        lock (_callers)
        {
            if (!_paused) return;
            _paused = false;
            Send(new Command { Kind = CommandKind.Resume });
        }
        // A paused mixer sleeps up to 20 ms between looks; wake it so the output restarts now.
        _sink.WakeMixer();
    }

    public void StopAll()
    {
        lock (_callers)
        {
            foreach (var v in _voices)
            {
                Sync(v);
                if (v.Playing) StopLocked(v);
            }
        }
    }

    // ---- voice operations (any thread) ----

    internal bool IsPlaying(VoiceCore v) => Synced(v).Playing;

    internal void Play(VoiceCore v, long frame)
    {
        lock (_callers)
        {
            if (v.Destroyed) return;
            Sync(v);
            if (v.StopWhenFaded) { v.StopWhenFaded = false; v.Volume = v.VolumeAfterFadeStop; }
            long at = Clamp(v, frame);
            v.Playing = true;
            v.Restart(at);
            Send(v, new Command { Kind = CommandKind.Play, A = at });
        }
    }

    internal long PlayAt(VoiceCore v, VoiceCore anchor, long anchorFrame, float volume)
    {
        lock (_callers)
        {
            if (v.Destroyed || anchor.Destroyed) return 0;
            Sync(v);
            long ticket = ++_nextTicket;
            v.Playing = true;
            Send(v, new Command { Kind = CommandKind.PlayAt, Anchor = anchor, A = Math.Max(0, anchorFrame), F = SaneVolume(volume), B = ticket });
            return ticket;
        }
    }

    internal void CancelPlayAt(VoiceCore v, long ticket)
    {
        lock (_callers)
        {
            if (v.Destroyed || ticket == 0) return;
            Send(v, new Command { Kind = CommandKind.Cancel, B = ticket });
        }
    }

    internal void Stop(VoiceCore v)
    {
        lock (_callers)
        {
            if (v.Destroyed) return;
            Sync(v);
            StopLocked(v);
        }
    }

    internal void ResumeVoice(VoiceCore v)
    {
        lock (_callers)
        {
            if (v.Destroyed) return;
            Sync(v);
            if (v.Playing) return;
            long at = Math.Max(0, v.PositionAt(Audible(), MixedFrames));
            if (at >= v.FrameCount && !v.Looping) return;
            v.Playing = true;
            v.Restart(at);
            Send(v, new Command { Kind = CommandKind.ResumeAt, A = at });
        }
    }

    internal void StopWithFade(VoiceCore v, long releaseMs)
    {
        lock (_callers)
        {
            if (v.Destroyed) return;
            Sync(v);
            if (!v.Playing) return;
            long frames = AudioFormat.MsToFrames(Math.Max(0, releaseMs));
            if (frames <= 0) { StopLocked(v); return; }
            if (!v.StopWhenFaded) v.VolumeAfterFadeStop = v.Volume;
            v.StopWhenFaded = true;
            Send(v, new Command { Kind = CommandKind.StopWithFade, A = frames });
        }
    }

    internal void SetLoop(VoiceCore v, bool loop, long start, long end)
    {
        lock (_callers)
        {
            if (v.Destroyed) return;
            long len = v.FrameCount;
            long s = Math.Clamp(start, 0, len);
            long e = end < 0 || end > len ? len : end;
            bool on = loop && e > s;
            v.Looping = on;
            if (on) { v.LoopStart = s; v.LoopEnd = e; }
            Send(v, new Command { Kind = CommandKind.SetLoop, Flag = on, A = s, B = e });
        }
    }

    internal long GetPosition(VoiceCore v)
    {
        lock (_callers)
        {
            if (v.Destroyed) return 0;
            Sync(v);
            long p = v.PositionAt(Audible(), MixedFrames);
            // Heard right up to the loop's end: that is its start again.
            if (v.Playing && v.Looping && p >= v.LoopEndFrame) p = v.LoopStart;
            return p;
        }
    }

    internal void SetPosition(VoiceCore v, long frame)
    {
        lock (_callers)
        {
            if (v.Destroyed) return;
            // Takes effect at once: the next block plays from here and the voice reports it meanwhile.
            long p = Clamp(v, frame);
            v.Restart(p);
            Send(v, new Command { Kind = CommandKind.SetPosition, A = p });
        }
    }

    internal float GetVolume(VoiceCore v) => Synced(v).Volume;

    internal void SetVolume(VoiceCore v, float volume)
    {
        lock (_callers)
        {
            if (v.Destroyed) return;
            v.Volume = SaneVolume(volume);
            v.StopWhenFaded = false;
            Send(v, new Command { Kind = CommandKind.SetVolume, F = v.Volume });
        }
    }

    internal void StartFade(VoiceCore v, float goal, long ms)
    {
        lock (_callers)
        {
            if (v.Destroyed) return;
            long frames = AudioFormat.MsToFrames(Math.Max(0, ms));
            v.StopWhenFaded = false;
            if (frames <= 0) v.Volume = SaneVolume(goal);
            Send(v, new Command { Kind = CommandKind.Fade, F = SaneVolume(goal), A = frames });
        }
    }

    internal void Destroy(VoiceCore v)
    {
        lock (_callers)
        {
            if (v.Destroyed) return;
            v.Destroyed = true;
            v.Playing = false;
            _voices.Remove(v);
            Send(v, new Command { Kind = CommandKind.Destroy });
        }
        // The mixer keeps its own hold on the samples until it has taken the destroy.
        v.Buffer.RemoveVoice();
    }

    static float SaneVolume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 16f) : 0f;

    static long Clamp(VoiceCore v, long frame) => Math.Clamp(frame, 0, v.FrameCount);

    void StopLocked(VoiceCore v)
    {
        long heard = Math.Max(0, v.PositionAt(Audible(), MixedFrames));
        v.Playing = false;
        if (v.StopWhenFaded) { v.StopWhenFaded = false; v.Volume = v.VolumeAfterFadeStop; }
        v.Restart(heard);
        Send(v, new Command { Kind = CommandKind.Stop, A = heard });
    }

    /// <summary>Caller: what the voice is doing, with what the mixer did taken in, read under one hold of the lock.</summary>
    (bool Playing, float Volume) Synced(VoiceCore v)
    {
        lock (_callers)
        {
            Sync(v);
            return (v.Playing, v.Volume);
        }
    }

    /// <summary>Caller: takes in what the mixer did; once it has taken every call on the voice, its word is the truth.</summary>
    static void Sync(VoiceCore v)
    {
        v.Seen = v.Published.Read();
        if (v.Seen.Starts != v.Starts)
        {
            // A scheduled start restarted what the voice reports, at a moment no call of ours marked.
            v.Starts = v.Seen.Starts;
            if (v.Seen.Epoch == v.Epoch) { v.LastReported = long.MinValue; v.PastFirstSegment = false; }
        }
        if (v.Seen.Seq != v.Seq) return;
        v.Playing = v.Seen.Playing;
        v.Volume = v.Seen.Volume;
        v.StopWhenFaded = v.Seen.StopWhenFaded;
    }

    long Audible()
    {
        if (_paused) return _audible;
        long a = (long)Math.Floor(_sink.AudibleFrames());
        long mixed = MixedFrames;
        if (a > mixed) a = mixed;
        if (a > _audible) _audible = a;
        return _audible;
    }

    void Send(VoiceCore v, Command c)
    {
        c.Voice = v;
        c.Seq = ++v.Seq;
        c.Epoch = v.Epoch;
        Send(c);
    }

    void Send(Command c)
    {
        c.Ticks = Stopwatch.GetTimestamp();
        Volatile.Write(ref _lastCommandTicks, c.Ticks);
        if (_commands.TryEnqueue(c)) return;
        if (_thread == null)
        {
            // Nobody mixes until the next pump, which holds this same lock: take the calls in now.
            Drain();
            _commands.TryEnqueue(c);
            return;
        }
        // A full ring means the mixer is far behind; a caller may wait for it, never the other way round. While
        // the mixer runs nothing is dropped: a lost stop or destroy would leave a voice sounding that no call reaches.
        // A device that mixes in its callback and has stopped asking for sound takes no calls again.
        var spin = new SpinWait();
        long warnAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
        while (!_commands.TryEnqueue(c))
        {
            if (!_running || !_thread.IsAlive || _sink.HasStoppedAsking)
            {
                AudioLog.Warn("the audio mixer is not taking calls; one was dropped");
                return;
            }
            if (warnAt != 0 && Stopwatch.GetTimestamp() > warnAt)
            {
                warnAt = 0;
                AudioLog.Warn("the audio mixer is not taking calls; a caller waits for it");
            }
            spin.SpinOnce();
        }
    }

    // ---- mixer side: taking calls ----

    void Drain()
    {
        while (_commands.TryDequeue(out var c)) Apply(c);
    }

    void Apply(in Command c)
    {
        if (c.Kind == CommandKind.Pause)
        {
            if (!_mixerPaused) { _mixerPaused = true; _sink.OnPause(); }
            return;
        }
        if (c.Kind == CommandKind.Resume)
        {
            if (_mixerPaused) { _mixerPaused = false; _sink.OnResume(); }
            return;
        }
        var v = c.Voice!;
        if (v.MDestroyed) return;
        v.MEpoch = c.Epoch;
        v.MSeq = c.Seq;
        switch (c.Kind)
        {
            case CommandKind.Play:
                v.Fading = false;
                if (v.MStopWhenFaded) { v.MStopWhenFaded = false; v.MVolume = v.MVolumeAfterFadeStop; }
                Start(v, c.A);
                v.FreshStart = true;
                break;
            case CommandKind.ResumeAt:
                Start(v, c.A);
                break;
            case CommandKind.Stop:
                v.MPlaying = false;
                v.Fading = false;
                if (v.MStopWhenFaded) { v.MStopWhenFaded = false; v.MVolume = v.MVolumeAfterFadeStop; }
                v.Position = c.A;
                v.ClearSegments();
                v.ScheduledCount = 0;
                break;
            case CommandKind.SetPosition:
                v.Position = c.A;
                v.ClearSegments();
                break;
            case CommandKind.SetLoop:
                v.MLooping = c.Flag;
                if (c.Flag) { v.MLoopStart = c.A; v.MLoopEnd = c.B; }
                break;
            case CommandKind.SetVolume:
                v.MVolume = c.F;
                v.Fading = false;
                v.MStopWhenFaded = false;
                break;
            case CommandKind.Fade:
                v.MStopWhenFaded = false;
                if (c.A <= 0) { v.MVolume = c.F; v.Fading = false; }
                else BeginFade(v, c.F, c.A);
                break;
            case CommandKind.StopWithFade:
                if (!v.MPlaying) break;
                if (!v.MStopWhenFaded) v.MVolumeAfterFadeStop = v.MVolume;
                v.MStopWhenFaded = true;
                BeginFade(v, 0f, c.A);
                break;
            case CommandKind.PlayAt:
                if (v.ScheduledCount == v.Scheduled.Length) break; // far more than any play asks for
                v.Scheduled[v.ScheduledCount++] = new ScheduledStart { Anchor = c.Anchor, AnchorFrame = c.A, Volume = c.F, Ticket = c.B };
                if (!v.Armed) { v.Armed = true; _armed.Add(v); }
                break;
            case CommandKind.Cancel:
                for (int i = 0; i < v.ScheduledCount; i++)
                {
                    if (v.Scheduled[i].Ticket != c.B) continue;
                    RemoveScheduled(v, i);
                    break;
                }
                break;
            case CommandKind.Destroy:
                v.MDestroyed = true;
                v.MPlaying = false;
                v.ScheduledCount = 0;
                Unlist(v);
                v.Samples = null;
                break;
        }
        v.Publish();
    }

    static void RemoveScheduled(VoiceCore v, int i)
    {
        v.ScheduledCount--;
        v.Scheduled[i] = v.Scheduled[v.ScheduledCount];
        v.Scheduled[v.ScheduledCount] = default;
    }

    void Start(VoiceCore v, long frame)
    {
        v.MPlaying = true;
        v.Position = frame;
        v.StartDelay = 0;
        v.ClearSegments();
        if (!v.Listed) { v.Listed = true; _active.Add(v); }
    }

    void Unlist(VoiceCore v)
    {
        if (!v.Listed) return;
        v.Listed = false;
        // By reference: List.Remove would make an equality comparer on first use, on the mixer thread.
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_active[i], v)) continue;
            _active.RemoveAt(i);
            return;
        }
    }

    static void BeginFade(VoiceCore v, float goal, long frames)
    {
        float from = v.Fading ? FadeGain(v) : v.MVolume;
        v.Fading = true;
        v.FadeFrom = from;
        v.FadeTo = goal;
        v.FadeTotal = frames;
        v.FadeDone = 0;
        v.MVolume = from;
    }

    static float FadeGain(VoiceCore v) =>
        v.FadeFrom + (v.FadeTo - v.FadeFrom) * (float)Math.Min(1.0, v.FadeDone / (double)v.FadeTotal);

    // ---- mixing ----

    /// <summary>Mixes one block and hands it to the sink. Manual sinks call this through <see cref="Pump"/>.</summary>
    void MixBlock(int n = AudioFormat.BlockFrames)
    {
        Drain();
        long outStart = MixNext(n);
        _sink.Write(_out.AsSpan(0, n * AudioFormat.Channels), outStart);
    }

    /// <summary>
    /// The device's own thread wants the next <paramref name="output"/>.Length / 2 frames, now: takes the calls
    /// made so far and mixes straight into it. False, with silence and no output frame used, while paused.
    /// Never locks, never allocates; it may wait up to half a millisecond for a burst of calls to end.
    /// </summary>
    internal bool Render(Span<short> output)
    {
        if (Volatile.Read(ref StallOnceMs) > 0) Thread.Sleep(Interlocked.Exchange(ref StallOnceMs, 0));
        TakeSettledCalls();
        if (_mixerPaused)
        {
            output.Clear();
            return false;
        }
        int frames = output.Length / AudioFormat.Channels;
        for (int done = 0; done < frames;)
        {
            int n = Math.Min(AudioFormat.BlockFrames, frames - done);
            MixNext(n);
            _out.AsSpan(0, n * AudioFormat.Channels).CopyTo(output.Slice(done * AudioFormat.Channels));
            done += n;
        }
        Volatile.Write(ref _mixerAllocated, GC.GetAllocatedBytesForCurrentThread());
        return true;
    }

    /// <summary>
    /// Takes the calls waiting. A start and a seek made back to back must act together: when the latest call is
    /// under half a millisecond old, wait (spinning, bounded) for the burst to end, unless its first call has
    /// already waited its share.
    /// </summary>
    void TakeSettledCalls()
    {
        if (!_commands.TryPeekTicks(out long oldest)) return;
        long start = Stopwatch.GetTimestamp();
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            if (now - Volatile.Read(ref _lastCommandTicks) >= QuietTicks || now - start >= QuietTicks || now - oldest >= MaxWaitTicks) break;
            Thread.SpinWait(20);
        }
        Drain();
    }

    /// <summary>Mixes the next <paramref name="n"/> output frames into <see cref="_out"/>; answers the first one's number.</summary>
    long MixNext(int n)
    {
        long outStart = _mixedFrames;
        long audible = Math.Min((long)Math.Floor(_sink.AudibleFrames()), outStart);
        Array.Clear(_mix, 0, n * AudioFormat.Channels);
        StartScheduled(outStart, n);
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            MixVoice(v, outStart, v.StartDelay, n);
            v.StartDelay = 0;
            v.Prune(audible);
            v.Publish();
            if (!v.MPlaying) Unlist(v);
        }
        _limiter.Process(_mix.AsSpan(0, n * AudioFormat.Channels), _out);
        Volatile.Write(ref _limitedFrames, _limiter.LimitedFrames);
        Volatile.Write(ref _mixedFrames, outStart + n);
        return outStart;
    }

    /// <summary>
    /// Starts the scheduled voices whose anchor reaches its frame in this block, at that frame of the block:
    /// the anchor's next frame to mix is the block's first. A voice still sounding plays on up to there.
    /// </summary>
    void StartScheduled(long outStart, int n)
    {
        for (int a = _armed.Count - 1; a >= 0; a--)
        {
            var v = _armed[a];
            bool due = false;
            ScheduledStart start = default;
            long dueDelay = -1;
            for (int i = v.ScheduledCount - 1; i >= 0; i--)
            {
                var s = v.Scheduled[i];
                var anchor = s.Anchor!;
                if (anchor.MDestroyed) { RemoveScheduled(v, i); continue; }
                if (!anchor.MPlaying) continue;
                long ahead = s.AnchorFrame - anchor.Position;
                if (ahead >= n) continue;
                // Taken out either way: due in this block, or so late that it would sound against the wrong note.
                RemoveScheduled(v, i);
                if (ahead < -LateStartFrames) continue;
                long delay = Math.Max(0, ahead);
                // Two starts due in one block: the later one restarts the voice, as two plays would.
                if (delay >= dueDelay) { due = true; start = s; dueDelay = delay; }
            }
            if (due)
            {
                int delay = (int)dueDelay;
                if (v.MPlaying && v.Listed && delay > 0) MixVoice(v, outStart, 0, delay);
                v.Fading = false;
                v.MStopWhenFaded = false;
                v.MVolume = start.Volume;
                Start(v, 0);
                v.FreshStart = true;
                v.StartDelay = delay;
                v.MStarts++;
            }
            if (v.ScheduledCount == 0)
            {
                v.Armed = false;
                _armed.RemoveAt(a);
                if (!v.MPlaying) v.Publish();
            }
        }
    }

    /// <summary>Mixes the voice into output frames [<paramref name="from"/>, <paramref name="n"/>) of the block.</summary>
    void MixVoice(VoiceCore v, long outStart, int from, int n)
    {
        short[] src = v.Samples!;
        int done = from;
        if (v.FreshStart) { v.MixGain = v.MVolume; v.FreshStart = false; }
        while (done < n && v.MPlaying)
        {
            long end = v.MLooping ? v.MLoopEndFrame : v.FrameCount;
            if (v.MLooping && v.Position >= end)
            {
                v.Position = v.MLoopStart;
                continue;
            }
            long avail = end - v.Position;
            if (avail <= 0)
            {
                v.MPlaying = false; // a clip that ends keeps its end position
                break;
            }
            int take = (int)Math.Min(avail, n - done);

            float g0 = v.MixGain, g1;
            int fadeEndAt = -1;
            if (v.Fading)
            {
                long left = v.FadeTotal - v.FadeDone;
                if (left <= take) { take = (int)Math.Max(1, left); fadeEndAt = take; }
                v.FadeDone += take;
                g1 = FadeGain(v);
                v.MVolume = g1;
            }
            else
            {
                g1 = v.MVolume;
            }

            float step = (g1 - g0) / take;
            int o = done * 2;
            long s = v.Position * 2;
            float g = g0;
            const float scale = 1f / 32768f;
            for (int k = 0; k < take; k++)
            {
                g += step;
                float gs = g * scale;
                _mix[o] += src[s] * gs;
                _mix[o + 1] += src[s + 1] * gs;
                o += 2;
                s += 2;
            }
            v.MixGain = g1;
            v.AddFrames(outStart + done, v.Position, take);
            v.Position += take;
            done += take;

            if (fadeEndAt >= 0)
            {
                v.Fading = false;
                v.MVolume = v.FadeTo;
                if (v.MStopWhenFaded)
                {
                    v.MStopWhenFaded = false;
                    v.MPlaying = false;
                    v.MVolume = v.MVolumeAfterFadeStop;
                    v.MixGain = v.MVolume;
                }
            }
        }
    }

    /// <summary>Mixes exactly up to output frame <paramref name="frames"/> (manual sinks: nothing is mixed ahead).</summary>
    internal void Pump(long frames)
    {
        if (_thread != null) throw new InvalidOperationException("a real-time sink is mixed by its own thread");
        lock (_callers)
        {
            while (true)
            {
                long left = frames - _mixedFrames;
                if (left <= 0) break;
                MixBlock((int)Math.Min(left, AudioFormat.BlockFrames));
            }
            Drain();
        }
    }

    void MixerLoop()
    {
        AudioLog.QueueOnlyOnThisThread();
        try
        {
            if (!RealtimeThread.TryRaise(out string? why)) AudioLog.Note("the audio mixer runs at normal priority: " + why);
            long waitingSince = 0;
            while (_running)
            {
                if (Volatile.Read(ref StallOnceMs) > 0) Thread.Sleep(Interlocked.Exchange(ref StallOnceMs, 0));
                _sink.Service();
                Drain();
                if (!_mixerPaused && _sink.FreeFrames() >= AudioFormat.BlockFrames)
                {
                    long now = Stopwatch.GetTimestamp();
                    long quietFor = now - Volatile.Read(ref _lastCommandTicks);
                    if (waitingSince == 0) waitingSince = now;
                    // A burst of calls is picked up whole, but a caller that never pauses must not starve the device.
                    if (quietFor < QuietTicks && now - waitingSince < MaxWaitTicks)
                    {
                        Thread.SpinWait(200);
                        continue;
                    }
                    waitingSince = 0;
                    MixBlock();
                    Volatile.Write(ref _mixerAllocated, GC.GetAllocatedBytesForCurrentThread());
                    continue;
                }
                _sink.WaitForRoom();
            }
        }
        catch (Exception e)
        {
            AudioLog.Warn("the audio mixer stopped: " + e);
        }
        finally
        {
            if (Interlocked.Exchange(ref _mixerExit, 1) == 2) _sink.Dispose();
        }
    }

    /// <summary>The thread of a sink mixed in the device's callback: its housekeeping, never a mix or a call.</summary>
    void ServiceLoop()
    {
        AudioLog.QueueOnlyOnThisThread();
        try
        {
            while (_running)
            {
                _sink.Service();
                _sink.WaitForRoom();
            }
        }
        catch (Exception e)
        {
            AudioLog.Warn("the audio output service stopped: " + e);
        }
        finally
        {
            if (Interlocked.Exchange(ref _mixerExit, 1) == 2) _sink.Dispose();
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _running = false;
        _sink.WakeMixer();
        // The sink is closed only once the mixer is out of it; a mixer stuck past the wait closes it as it leaves.
        bool closeNow = _thread == null || _thread.Join(1000) || Interlocked.Exchange(ref _mixerExit, 2) == 1;
        lock (_callers) _voices.Clear();
        if (closeNow) _sink.Dispose();
        else AudioLog.Warn("the audio mixer did not stop in time; it closes the output when it does");
    }
}
