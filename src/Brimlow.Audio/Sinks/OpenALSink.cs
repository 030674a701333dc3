using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Silk.NET.Core.Contexts;
using Silk.NET.OpenAL;

namespace Brimlow.Audio;

/// <summary>
/// OpenAL output, on one of two paths. Where OpenAL Soft offers a callback buffer, the engine mixes inside the
/// library's own mixing callback, so a sound waits for nothing but the device's buffer; the heard position is
/// the frames handed to the library less the latency it reports. Elsewhere a streaming source is fed with
/// small blocks from the mixer thread (the queue): its heard position is the source's sample offset over all
/// blocks, less the reported latency, and the mixer waits for room on OpenAL Soft's buffer-completed events.
/// Either way the position is smoothed by a <see cref="DeviceClock"/>. Only one thread at a time touches
/// OpenAL: the mixer thread with the queue, the output service thread with the callback.
/// </summary>
public sealed unsafe class OpenALSink : AudioSink
{
    const int MaxBuffers = 32;
    const int AlSampleOffsetLatencySoft = 0x1200;
    const int AlcFrequency = 0x1007;
    const int AlcRefresh = 0x1008;
    const int AlEventTypeBufferCompleted = 0x19A4;
    const int AlFormatStereo16 = 0x1103;
    const int AlBuffer = 0x1009;

    readonly ALContext _alc;
    readonly AL _al;
    readonly Device* _device;
    readonly Context* _context;
    readonly uint _source;
    readonly Stack<uint> _free = new(MaxBuffers);
    readonly Queue<int> _queuedSizes = new(MaxBuffers);
    readonly delegate* unmanaged[Cdecl]<uint, int, long*, void> _getSourcei64v;
    readonly DeviceClock _clock = new(Stopwatch.Frequency);
    readonly string _name;
    readonly QueueDepth _depth;
    double _playedInQueue;       // frames of the oldest queued block already played, at the last service
    long _queuedFrames;
    long _unqueuedFrames;
    bool _started;
    bool _pauseWanted;
    bool _pausedNow;
    GCHandle _self;             // what the event callback finds the sink by
    bool _events;
    delegate* unmanaged[Cdecl]<int, int*, byte, void> _eventControl;
    delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, uint, uint, int, byte*, void*, void>, void*, void> _eventCallback;
    int _underruns;
    bool _disposed;

    // The callback path: the library's mixing thread is the engine's mixer.
    readonly bool _callback;
    uint _callbackBuffer;
    volatile bool _closing;
    int _inCallback;
    readonly HandedFrames _handed = new(); // callback thread only
    bool _clockFrozen;
    bool _callbackThreadReady;
    long _lastCallbackTicks;
    int _lastCallbackFrames;
    double _latencyFrames;       // as the service thread last read it
    volatile bool _stoppedAsking; // the library stopped the source: the callback will not come again

    /// <summary>
    /// The queue path: frames held in OpenAL's queue before the device, sized from the device's period when it
    /// opens, and a block deeper after each underrun. It never shrinks: a smaller queue is tried only by
    /// running dry, which is a gap in the music.
    /// </summary>
    public int QueueFrames => _depth.TargetFrames;

    /// <summary>"callback" when the engine mixes in the library's own callback, "queue" on the fallback.</summary>
    public string OutputPath => _callback ? "callback" : "queue";

    /// <summary>Frames the device mixes at a time, from its update rate.</summary>
    public int DevicePeriodFrames => PeriodFrames(DeviceRefresh);

    public override bool MixesInDeviceCallback => _callback;
    protected internal override bool HasStoppedAsking => _stoppedAsking;
    public override int Underruns => Volatile.Read(ref _underruns);
    /// <summary>The device's own latency as OpenAL last reported it, in ms.</summary>
    public double DeviceLatencyMs { get; private set; }
    /// <summary>The device's update rate (mixes per second) as OpenAL reports it.</summary>
    public int DeviceRefresh { get; private set; }
    public override string Name => _name;
    public override bool IsRealtime => true;

    OpenALSink(ALContext alc, AL al, Device* device, Context* context, string name, int? queueBlocks, bool allowCallback)
    {
        _alc = alc;
        _al = al;
        _device = device;
        _context = context;
        _name = name;
        int refresh = 0;
        _alc.GetContextProperty(device, (GetContextInteger)AlcRefresh, 1, &refresh);
        DeviceRefresh = refresh;
        int firstDepth = (queueBlocks ?? QueueBlocksFor(DevicePeriodFrames)) * AudioFormat.BlockFrames;
        _depth = new QueueDepth(firstDepth, (MaxBuffers - 2) * AudioFormat.BlockFrames, AudioFormat.BlockFrames);
        _source = _al.GenSource();
        if (_al.IsExtensionPresent("AL_SOFT_source_latency"))
            _getSourcei64v = (delegate* unmanaged[Cdecl]<uint, int, long*, void>)_al.GetProcAddress("alGetSourcei64vSOFT");
        _self = GCHandle.Alloc(this, GCHandleType.Weak);
        _callback = allowCallback && MixInLibraryCallback();
        if (_callback)
        {
            AudioLog.Note($"audio output mixed in OpenAL's callback: device period {DevicePeriodFrames} frames, latency {DeviceLatencyMs:F1} ms");
            return;
        }
        foreach (uint b in _al.GenBuffers(MaxBuffers)) _free.Push(b);
        ListenForPlayedBlocks();
        AudioLog.Note($"audio output queued: device period {DevicePeriodFrames} frames, queue {firstDepth * 1000L / AudioFormat.SampleRate} ms");
    }

    static int PeriodFrames(int refresh) => refresh > 0 ? (AudioFormat.SampleRate + refresh / 2) / refresh : 1024;

    /// <summary>
    /// The queue's first depth for a device that takes <paramref name="period"/> frames at a time. The device
    /// takes a whole period at once, and the mixer refills a block at a time, a block late at worst: the queue
    /// holds the period, a block being refilled and a partly played one, and never less than four blocks.
    /// </summary>
    internal static int QueueBlocksFor(int period) =>
        Math.Max(4, (period + 2 * AudioFormat.BlockFrames + AudioFormat.BlockFrames - 1) / AudioFormat.BlockFrames);

    /// <summary>
    /// Puts a callback buffer on the source and starts it: from now on the library asks for each period's sound
    /// as it mixes it. False where the extension is missing.
    /// </summary>
    bool MixInLibraryCallback()
    {
        if (!_al.IsExtensionPresent("AL_SOFT_callback_buffer")) return false;
        var bufferCallback = (delegate* unmanaged[Cdecl]<uint, int, int, delegate* unmanaged[Cdecl]<void*, void*, int, int>, void*, void>)
            _al.GetProcAddress("alBufferCallbackSOFT");
        if (bufferCallback == null) return false;
        _al.GetError();
        _callbackBuffer = _al.GenBuffer();
        bufferCallback(_callbackBuffer, AlFormatStereo16, AudioFormat.SampleRate, &OnRender, (void*)GCHandle.ToIntPtr(_self));
        _al.SetSourceProperty(_source, (SourceInteger)AlBuffer, (int)_callbackBuffer);
        if (_al.GetError() != AudioError.NoError)
        {
            _al.SetSourceProperty(_source, (SourceInteger)AlBuffer, 0);
            _al.DeleteBuffer(_callbackBuffer);
            _callbackBuffer = 0;
            return false;
        }
        ReadLatency();
        _al.SourcePlay(_source);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnRender(void* user, void* data, int bytes)
    {
        var span = new Span<short>(data, bytes / sizeof(short));
        if (user == null || GCHandle.FromIntPtr((nint)user).Target is not OpenALSink sink)
        {
            span.Clear();
            return bytes;
        }
        sink.Render(span);
        return bytes;
    }

    /// <summary>
    /// The library's mixing thread wants the next frames. The frames handed out so far, less the device's
    /// latency, are what is heard now; a pause's silence is counted apart, so the heard position stands still
    /// while it plays and goes on from where it stood.
    /// </summary>
    void Render(Span<short> output)
    {
        Interlocked.Increment(ref _inCallback);
        try
        {
            int frames = output.Length / AudioFormat.Channels;
            var engine = AttachedEngine;
            if (_closing || engine == null)
            {
                output.Clear();
                _handed.Handed(frames, mixed: false);
                return;
            }
            if (!_callbackThreadReady)
            {
                // The library's thread was raised with its other threads when the device opened.
                _callbackThreadReady = true;
                AudioLog.QueueOnlyOnThisThread();
            }
            long now = Stopwatch.GetTimestamp();
            if (_lastCallbackTicks != 0 && RanDry(now - _lastCallbackTicks, _lastCallbackFrames, Volatile.Read(ref _latencyFrames)))
            {
                Interlocked.Increment(ref _underruns);
                AudioLog.Warn("audio underrun: the device asked for sound later than it could hold out");
            }
            _lastCallbackTicks = now;
            _lastCallbackFrames = frames;
            ObserveHeard(now);
            bool mixed;
            try
            {
                mixed = engine.Render(output);
            }
            catch (Exception e)
            {
                // Nothing may leave a native callback: this period is silence, and the mixer says why.
                output.Clear();
                mixed = false;
                AudioLog.Warn("the audio mixer failed in the device callback: " + e.GetType().Name);
            }
            _handed.Handed(frames, mixed);
        }
        finally
        {
            Interlocked.Decrement(ref _inCallback);
        }
    }

    /// <summary>
    /// The library's callback came <paramref name="gapTicks"/> after the one before, which handed out
    /// <paramref name="lastFrames"/>: true when the device must have run dry meanwhile. After a callback the device
    /// holds what it had queued (its latency) and that callback's frames; a callback later than both is a gap.
    /// </summary>
    internal static bool RanDry(long gapTicks, int lastFrames, double latencyFrames) =>
        gapTicks * (double)AudioFormat.SampleRate / Stopwatch.Frequency > lastFrames + latencyFrames;

    void ObserveHeard(long now)
    {
        double heard = _handed.DeviceFrames - Volatile.Read(ref _latencyFrames);
        double output = _handed.OutputAt(heard, out bool inPause);
        if (inPause && !_clockFrozen)
        {
            _clock.Observe(output, now, atTheStep: true);
            _clock.Freeze(now);
            _clockFrozen = true;
        }
        else if (!inPause && _clockFrozen)
        {
            // The first frame after the pause was heard a little before this callback.
            long since = (long)(Math.Max(0, heard - _handed.PauseEnd) * Stopwatch.Frequency / AudioFormat.SampleRate);
            _clock.Thaw(now - since);
            _clockFrozen = false;
        }
        _clock.Observe(output, now, atTheStep: true);
    }

    /// <summary>The device's latency as OpenAL Soft reports it, for the callback's heard position.</summary>
    void ReadLatency()
    {
        if (_getSourcei64v == null) return;
        long* v = stackalloc long[2];
        _getSourcei64v(_source, AlSampleOffsetLatencySoft, v);
        DeviceLatencyMs = v[1] * 1e-6;
        Volatile.Write(ref _latencyFrames, v[1] * 1e-9 * AudioFormat.SampleRate);
    }

    /// <summary>
    /// Asks OpenAL Soft to tell when a queued block has been played, so the mixer can sleep until then rather
    /// than poll. Without the extension the mixer sleeps for the time the queue says.
    /// </summary>
    void ListenForPlayedBlocks()
    {
        if (!_al.IsExtensionPresent("AL_SOFT_events")) return;
        _eventControl = (delegate* unmanaged[Cdecl]<int, int*, byte, void>)_al.GetProcAddress("alEventControlSOFT");
        _eventCallback = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, uint, uint, int, byte*, void*, void>, void*, void>)_al.GetProcAddress("alEventCallbackSOFT");
        if (_eventControl == null || _eventCallback == null) return;
        _eventCallback(&OnEvent, (void*)GCHandle.ToIntPtr(_self));
        int type = AlEventTypeBufferCompleted;
        _eventControl(1, &type, 1);
        _events = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnEvent(int type, uint source, uint param, int length, byte* message, void* user)
    {
        if (type != AlEventTypeBufferCompleted || user == null) return;
        if (GCHandle.FromIntPtr((nint)user).Target is OpenALSink sink) sink.WakeMixer();
    }

    /// <summary>
    /// Opens the default device, or answers null with the reason when there is none. The engine mixes in the
    /// library's callback where it has one (unless <paramref name="allowCallback"/> is false); otherwise the
    /// queue starts deep enough for the device's period (<see cref="QueueBlocksFor"/>, or
    /// <paramref name="queueBlocks"/>) and is filled before the source starts, so a play's first seconds never
    /// have to find the depth by running dry.
    /// </summary>
    public static OpenALSink? TryOpen(out string? failure, int? queueBlocks = null, bool allowCallback = true)
    {
        failure = null;
        UseLowLatencyConfig();
        string? path = FindLibrary();
        ALContext? alc = null;
        AL? al = null;
        try
        {
            alc = path != null ? new ALContext(new DefaultNativeContext(path)) : ALContext.GetApi(true);
            al = path != null ? new AL(new DefaultNativeContext(path)) : AL.GetApi(true);
        }
        catch (Exception e)
        {
            failure = "OpenAL could not be loaded: " + e.Message;
            return null;
        }

        var threadsBefore = RealtimeThread.Threads();
        Device* device = alc.OpenDevice(null);
        if (device == null)
        {
            failure = "no OpenAL output device";
            return null;
        }
        int* attrs = stackalloc int[] { AlcFrequency, AudioFormat.SampleRate, AlcRefresh, 200, 0 };
        Context* context = alc.CreateContext(device, attrs);
        if (context == null || !alc.MakeContextCurrent(context))
        {
            if (context != null) alc.DestroyContext(context);
            alc.CloseDevice(device);
            failure = "OpenAL context could not be created";
            return null;
        }
        // The device's mixing thread must keep up with ours: a starved one drains the queue in bursts.
        RealtimeThread.RaiseStartedSince(threadsBefore);
        string name = "OpenAL";
        try
        {
            string? dev = alc.GetContextProperty(device, GetContextString.DeviceSpecifier);
            if (!string.IsNullOrEmpty(dev)) name = "OpenAL (" + dev + ")";
        }
        catch { /* the name is only for the log */ }
        return new OpenALSink(alc, al, device, context, name, queueBlocks, allowCallback);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// OpenAL Soft mixes 20 ms periods by default and ignores the refresh attribute; small periods have to
    /// come from its configuration. Unless the user points it at a configuration of their own, hand it one
    /// that asks for 256-frame periods. Must happen before the library reads its configuration.
    /// </summary>
    static void UseLowLatencyConfig()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_CONF"))) return;
        try
        {
            string file = Path.Combine(Path.GetTempPath(), $"brimlow-alsoft-{Environment.ProcessId}.conf");
            File.WriteAllText(file, "[general]\nfrequency = 44100\nperiod_size = 256\nperiods = 3\n");
            SetEnv("ALSOFT_CONF", file, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            AudioLog.Warn("could not ask OpenAL for small periods: " + e.Message);
        }
    }

    static string? FindLibrary()
    {
        string? configured = Environment.GetEnvironmentVariable("BRIMLOW_OPENAL_LIBRARY");
        if (!string.IsNullOrEmpty(configured) && File.Exists(configured)) return configured;
        string file = OperatingSystem.IsWindows() ? "soft_oal.dll" : OperatingSystem.IsMacOS() ? "libopenal.dylib" : "libopenal.so";
        string rid = RuntimeInformation.RuntimeIdentifier;
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        foreach (string dir in new[] { rid, os + "-" + arch, os })
        {
            string p = Path.Combine(AppContext.BaseDirectory, "runtimes", dir, "native", file);
            if (File.Exists(p)) return p;
        }
        string local = Path.Combine(AppContext.BaseDirectory, file);
        return File.Exists(local) ? local : null;
    }

    protected internal override int FreeFrames()
    {
        if (_callback || _pausedNow || _free.Count == 0) return 0;
        return (int)Math.Max(0, _depth.TargetFrames - _queuedFrames);
    }

    protected internal override void Write(ReadOnlySpan<short> block, long firstFrame)
    {
        if (_free.Count == 0) return; // FreeFrames said no; never happens with a well-behaved mixer
        uint buffer = _free.Pop();
        int frames = block.Length / AudioFormat.Channels;
        fixed (short* p = block)
            _al.BufferData(buffer, BufferFormat.Stereo16, p, block.Length * sizeof(short), AudioFormat.SampleRate);
        _al.SourceQueueBuffers(_source, 1, &buffer);
        _queuedSizes.Enqueue(frames);
        _queuedFrames += frames;
        if (!_started && !_pausedNow && _queuedFrames >= _depth.TargetFrames)
        {
            _al.SourcePlay(_source);
            _started = true;
        }
    }

    protected internal override void Service()
    {
        if (_disposed) return;
        if (_callback)
        {
            ReadLatency();
            // Nothing here pauses or stops the source before closing: a stopped one was stopped by the library,
            // as it stops every source of a lost device, and its callback will not come again.
            _al.GetSourceProperty(_source, GetSourceInteger.SourceState, out int callbackState);
            _stoppedAsking = callbackState != (int)SourceState.Playing;
            return;
        }
        if (_pauseWanted != _pausedNow)
        {
            _pausedNow = _pauseWanted;
            if (_pausedNow) _al.SourcePause(_source);
            else if (_started) _al.SourcePlay(_source);
        }

        _al.GetSourceProperty(_source, GetSourceInteger.SourceState, out int state);
        // A source that has not started reports nothing as played; a stopped one counts all it holds as played.
        if (state != (int)SourceState.Initial) Unqueue();

        if (_started && !_pausedNow && state != (int)SourceState.Playing)
        {
            // Starved: the device ran dry and stopped the source. Everything queued was played; rewind it so
            // new blocks count as unplayed, fill the queue again, and keep a deeper queue from now on.
            _underruns++;
            _al.SourceRewind(_source);
            _started = false;
            if (_depth.OnUnderrun())
                AudioLog.Warn("audio underrun; output queue now {0} ms", _depth.TargetFrames * 1000L / AudioFormat.SampleRate);
        }

        double offset, latencyFrames = 0;
        if (_getSourcei64v != null)
        {
            long* v = stackalloc long[2];
            _getSourcei64v(_source, AlSampleOffsetLatencySoft, v);
            offset = v[0] / 4294967296.0;
            latencyFrames = v[1] * 1e-9 * AudioFormat.SampleRate;
            DeviceLatencyMs = v[1] * 1e-6;
        }
        else
        {
            _al.GetSourceProperty(_source, GetSourceInteger.SampleOffset, out int o);
            offset = o;
        }
        _playedInQueue = offset;
        double raw = Math.Max(0, _unqueuedFrames + offset - latencyFrames);
        long now = Stopwatch.GetTimestamp();
        _clock.Observe(raw, now);
    }

    protected internal override void WaitForRoom()
    {
        if (_callback)
        {
            // Only the latency is looked at: it moves when the device is reconfigured, not by the period.
            WaitForWake(50);
            return;
        }
        // Room comes when the device has played a block. With events, the event wakes the mixer and the
        // timeout only covers a lost one; without, sleep until about when a whole block fits, with 4 ms to
        // spare for a late wake-up on a busy machine.
        double frames = _queuedFrames - _playedInQueue + AudioFormat.BlockFrames - _depth.TargetFrames;
        int ms = (int)(frames * 1000 / AudioFormat.SampleRate);
        if (_events && !_pausedNow) WaitForWake(Math.Clamp(ms + 2, 2, 20));
        else if (_pausedNow) WaitForWake(20);
        else Thread.Sleep(Math.Clamp(ms - 4, 1, 20));
    }

    void Unqueue()
    {
        _al.GetSourceProperty(_source, GetSourceInteger.BuffersProcessed, out int processed);
        while (processed-- > 0 && _queuedSizes.Count > 0)
        {
            uint b;
            _al.SourceUnqueueBuffers(_source, 1, &b);
            _free.Push(b);
            int frames = _queuedSizes.Dequeue();
            _queuedFrames -= frames;
            _unqueuedFrames += frames;
        }
    }

    protected internal override double AudibleFrames() => _clock.Read(Stopwatch.GetTimestamp());

    // Both on the mixer thread: the source follows at the next service. The callback path plays the pause as
    // silence and follows it in its heard position.
    protected internal override void OnPause()
    {
        if (_callback) return;
        _clock.Freeze(Stopwatch.GetTimestamp());
        _pauseWanted = true;
    }

    protected internal override void OnResume()
    {
        if (_callback) return;
        _pauseWanted = false;
        _clock.Thaw(Stopwatch.GetTimestamp());
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (_events)
            {
                int type = AlEventTypeBufferCompleted;
                _eventControl(1, &type, 0);
                _eventCallback(null, null);
            }
            // The callback finds a closing sink and hands out silence; wait for one under way to end.
            _closing = true;
            var spin = new SpinWait();
            while (Volatile.Read(ref _inCallback) > 0) spin.SpinOnce();
            _al.SourceStop(_source);
            while (Volatile.Read(ref _inCallback) > 0) spin.SpinOnce();
            _al.DeleteSource(_source);
            if (_callbackBuffer != 0) _al.DeleteBuffer(_callbackBuffer);
            _alc.MakeContextCurrent(null);
            _alc.DestroyContext(_context);
            _alc.CloseDevice(_device);
            // Only once the library's threads are gone: a callback finds the sink through it.
            if (_self.IsAllocated) _self.Free();
        }
        catch (Exception e)
        {
            AudioLog.Warn("closing OpenAL failed: " + e.Message);
        }
    }
}
