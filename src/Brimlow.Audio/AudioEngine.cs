using System.Diagnostics;
using System.Runtime;

namespace Brimlow.Audio;

/// <summary>
/// The mixer: voices on decoded buffers mixed into 44100 Hz 16-bit stereo blocks for one sink.
/// Real-time sinks get a mixer thread; manual sinks are mixed on demand by whoever advances them.
/// </summary>
public sealed class AudioEngine : IDisposable
{
    readonly object _gate = new();
    readonly AudioSink _sink;
    readonly List<VoiceCore> _active = new();
    readonly float[] _mix = new float[AudioFormat.BlockFrames * AudioFormat.Channels];
    readonly short[] _out = new short[AudioFormat.BlockFrames * AudioFormat.Channels];
    readonly OutputLimiter _limiter = new();
    readonly Thread? _thread;
    volatile bool _running = true;
    bool _paused;
    long _mixedFrames;
    long _audible;              // highest audible output frame handed out; never goes back
    long _lastCommandTicks;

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
        if (sink.IsRealtime)
        {
            // Blocking full collections would stop the mixer along with every other thread.
            GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
            _thread = new Thread(MixerLoop) { IsBackground = true, Name = "audio mixer", Priority = ThreadPriority.Highest };
            _thread.Start();
        }
    }

    public AudioSink Sink => _sink;
    public string OutputName => _sink.Name;

    /// <summary>Output frames mixed so far.</summary>
    public long MixedFrames { get { lock (_gate) return _mixedFrames; } }

    /// <summary>The output frame being heard now (monotonic; still while paused).</summary>
    public long AudibleFrame { get { lock (_gate) return AudibleLocked(); } }

    public bool IsPaused { get { lock (_gate) return _paused; } }

    /// <summary>Times the output ran dry so far (devices that can tell).</summary>
    public int Underruns => _sink.Underruns;

    /// <summary>Output frames the limiter had to turn down so far.</summary>
    public long LimitedFrames { get { lock (_gate) return _limiter.LimitedFrames; } }

    public Voice CreateVoice(SourceBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.AddVoice();
        return new Voice(this, new VoiceCore(buffer));
    }

    public void Pause()
    {
        lock (_gate)
        {
            if (_paused) return;
            AudibleLocked();
            _paused = true;
            _sink.OnPause();
        }
    }

    public void Resume()
    {
        lock (_gate)
        {
            if (!_paused) return;
            _paused = false;
            _sink.OnResume();
        }
    }

    public void StopAll()
    {
        lock (_gate)
        {
            for (int i = _active.Count - 1; i >= 0; i--) StopLocked(_active[i]);
        }
    }

    // ---- voice operations (any thread) ----

    internal bool IsPlaying(VoiceCore v) { lock (_gate) return v.Playing; }

    internal void Play(VoiceCore v, long frame)
    {
        lock (_gate)
        {
            if (v.Destroyed) return;
            v.Fading = false;
            if (v.StopWhenFaded) { v.StopWhenFaded = false; v.Volume = v.VolumeAfterFadeStop; }
            StartLocked(v, Clamp(v, frame));
            v.FreshStart = true;
            Touch();
        }
    }

    internal void Stop(VoiceCore v)
    {
        lock (_gate)
        {
            if (v.Destroyed) return;
            StopLocked(v);
            Touch();
        }
    }

    internal void ResumeVoice(VoiceCore v)
    {
        lock (_gate)
        {
            if (v.Destroyed || v.Playing) return;
            long at = Math.Max(0, v.PositionAt(AudibleLocked(), _mixedFrames));
            if (at >= v.Buffer.FrameCount && !v.Looping) return;
            StartLocked(v, at);
            Touch();
        }
    }

    internal void StopWithFade(VoiceCore v, long releaseMs)
    {
        lock (_gate)
        {
            if (v.Destroyed || !v.Playing) return;
            long frames = AudioFormat.MsToFrames(Math.Max(0, releaseMs));
            if (frames <= 0) { StopLocked(v); Touch(); return; }
            if (!v.StopWhenFaded) v.VolumeAfterFadeStop = v.Volume;
            v.StopWhenFaded = true;
            BeginFade(v, 0f, frames);
            Touch();
        }
    }

    internal void SetLoop(VoiceCore v, bool loop, long start, long end)
    {
        lock (_gate)
        {
            if (v.Destroyed) return;
            long len = v.Buffer.FrameCount;
            long s = Math.Clamp(start, 0, len);
            long e = end < 0 || end > len ? len : end;
            if (!loop || e <= s)
            {
                v.Looping = false;
            }
            else
            {
                v.Looping = true;
                v.LoopStart = s;
                v.LoopEnd = e;
            }
            Touch();
        }
    }

    internal long GetPosition(VoiceCore v)
    {
        lock (_gate)
        {
            if (v.Destroyed) return 0;
            long p = v.PositionAt(AudibleLocked(), _mixedFrames);
            // Heard right up to the loop's end: that is its start again.
            if (v.Playing && v.Looping && p >= v.LoopEndFrame) p = v.LoopStart;
            return p;
        }
    }

    internal void SetPosition(VoiceCore v, long frame)
    {
        lock (_gate)
        {
            if (v.Destroyed) return;
            // Takes effect at once: the next block plays from here and the voice reports it meanwhile.
            long p = Clamp(v, frame);
            v.Position = p;
            v.Restart(p);
            Touch();
        }
    }

    internal float GetVolume(VoiceCore v) { lock (_gate) return v.Volume; }

    internal void SetVolume(VoiceCore v, float volume)
    {
        lock (_gate)
        {
            if (v.Destroyed) return;
            v.Volume = SaneVolume(volume);
            v.Fading = false;
            if (v.StopWhenFaded) { v.StopWhenFaded = false; }
            Touch();
        }
    }

    internal void StartFade(VoiceCore v, float goal, long ms)
    {
        lock (_gate)
        {
            if (v.Destroyed) return;
            long frames = AudioFormat.MsToFrames(Math.Max(0, ms));
            if (v.StopWhenFaded) { v.StopWhenFaded = false; }
            if (frames <= 0) { v.Volume = SaneVolume(goal); v.Fading = false; }
            else BeginFade(v, SaneVolume(goal), frames);
            Touch();
        }
    }

    internal void Destroy(VoiceCore v)
    {
        lock (_gate)
        {
            if (v.Destroyed) return;
            v.Destroyed = true;
            v.Playing = false;
            Unlist(v);
        }
        v.Buffer.RemoveVoice();
    }

    static float SaneVolume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 16f) : 0f;

    static long Clamp(VoiceCore v, long frame) => Math.Clamp(frame, 0, v.Buffer.FrameCount);

    void Touch() => _lastCommandTicks = Stopwatch.GetTimestamp();

    void StartLocked(VoiceCore v, long frame)
    {
        v.Playing = true;
        v.Position = frame;
        v.Restart(frame);
        if (!v.Listed) { v.Listed = true; _active.Add(v); }
    }

    void StopLocked(VoiceCore v)
    {
        long heard = Math.Max(0, v.PositionAt(AudibleLocked(), _mixedFrames));
        v.Playing = false;
        v.Fading = false;
        if (v.StopWhenFaded) { v.StopWhenFaded = false; v.Volume = v.VolumeAfterFadeStop; }
        v.Restart(heard);
        v.Position = heard;
        Unlist(v);
    }

    void Unlist(VoiceCore v)
    {
        if (!v.Listed) return;
        v.Listed = false;
        _active.Remove(v);
    }

    static void BeginFade(VoiceCore v, float goal, long frames)
    {
        float from = v.Fading ? FadeGain(v) : v.Volume;
        v.Fading = true;
        v.FadeFrom = from;
        v.FadeTo = goal;
        v.FadeTotal = frames;
        v.FadeDone = 0;
        v.Volume = from;
    }

    static float FadeGain(VoiceCore v) =>
        v.FadeFrom + (v.FadeTo - v.FadeFrom) * (float)Math.Min(1.0, v.FadeDone / (double)v.FadeTotal);

    long AudibleLocked()
    {
        long a = (long)Math.Floor(_sink.AudibleFrames());
        if (a > _mixedFrames) a = _mixedFrames;
        if (a > _audible) _audible = a;
        return _audible;
    }

    // ---- mixing ----

    /// <summary>Mixes one block and hands it to the sink. Manual sinks call this through <see cref="Pump"/>.</summary>
    void MixBlock(int n = AudioFormat.BlockFrames)
    {
        lock (_gate)
        {
            Array.Clear(_mix);
            long outStart = _mixedFrames;
            for (int i = _active.Count - 1; i >= 0; i--)
            {
                var v = _active[i];
                MixVoice(v, outStart, n);
                if (!v.Playing) Unlist(v);
            }
            _limiter.Process(_mix.AsSpan(0, n * AudioFormat.Channels), _out);
            _mixedFrames += n;
        }
        _sink.Write(_out.AsSpan(0, n * AudioFormat.Channels), _mixedFrames - n);
    }

    void MixVoice(VoiceCore v, long outStart, int n)
    {
        short[] src = v.Buffer.Samples;
        int done = 0;
        if (v.FreshStart) { v.MixGain = v.Volume; v.FreshStart = false; }
        while (done < n && v.Playing)
        {
            long end = v.Looping ? v.LoopEndFrame : v.Buffer.FrameCount;
            if (v.Looping && v.Position >= end)
            {
                v.Position = v.LoopStart;
                continue;
            }
            long avail = end - v.Position;
            if (avail <= 0)
            {
                v.Playing = false; // a clip that ends keeps its end position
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
                v.Volume = g1;
            }
            else
            {
                g1 = v.Volume;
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
                v.Volume = v.FadeTo;
                if (v.StopWhenFaded)
                {
                    v.StopWhenFaded = false;
                    v.Playing = false;
                    v.Volume = v.VolumeAfterFadeStop;
                    v.MixGain = v.Volume;
                }
            }
        }
    }

    /// <summary>Mixes exactly up to output frame <paramref name="frames"/> (manual sinks: nothing is mixed ahead).</summary>
    internal void Pump(long frames)
    {
        while (true)
        {
            long left;
            lock (_gate) left = frames - _mixedFrames;
            if (left <= 0) return;
            MixBlock((int)Math.Min(left, AudioFormat.BlockFrames));
        }
    }

    void MixerLoop()
    {
        try
        {
            if (!RealtimeThread.TryRaise(out string? why)) AudioLog.Note("the audio mixer runs at normal priority: " + why);
            long waitingSince = 0;
            while (_running)
            {
                if (Volatile.Read(ref StallOnceMs) > 0) Thread.Sleep(Interlocked.Exchange(ref StallOnceMs, 0));
                _sink.Service();
                bool paused;
                lock (_gate) paused = _paused;
                if (!paused && _sink.FreeFrames() >= AudioFormat.BlockFrames)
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
                    continue;
                }
                _sink.WaitForRoom();
            }
        }
        catch (Exception e)
        {
            AudioLog.Warn("the audio mixer stopped: " + e);
        }
    }

    public void Dispose()
    {
        _running = false;
        _thread?.Join(1000);
        lock (_gate)
        {
            foreach (var v in _active) v.Listed = false;
            _active.Clear();
        }
        _sink.Dispose();
    }
}
