using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Silk.NET.Core.Contexts;
using Silk.NET.OpenAL;

namespace Brimlow.Audio;

/// <summary>
/// A streaming OpenAL source fed with small blocks. Only the mixer thread touches OpenAL. The heard
/// position is the source's sample offset over all blocks, less the latency OpenAL Soft reports, smoothed
/// by a <see cref="DeviceClock"/>. The mixer waits for room on OpenAL Soft's buffer-completed events, which
/// come from its own event thread once per played block.
/// </summary>
public sealed unsafe class OpenALSink : AudioSink
{
    const int MaxBuffers = 32;
    const int AlSampleOffsetLatencySoft = 0x1200;
    const int AlcFrequency = 0x1007;
    const int AlcRefresh = 0x1008;
    const int AlEventTypeBufferCompleted = 0x19A4;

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
    int _targetFrames;           // the depth's target as of the last service (mixer thread only)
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

    /// <summary>
    /// Frames held in OpenAL's queue before the device; grows by a block after each underrun, and shrinks back
    /// a block at a time toward its first size once the output has run without one for a while.
    /// </summary>
    public int QueueFrames => _depth.TargetFrames;
    public override int Underruns => Volatile.Read(ref _underruns);
    /// <summary>The device's own latency as OpenAL last reported it, in ms.</summary>
    public double DeviceLatencyMs { get; private set; }
    /// <summary>The device's update rate (mixes per second) as OpenAL reports it.</summary>
    public int DeviceRefresh { get; private set; }
    public override string Name => _name;
    public override bool IsRealtime => true;

    OpenALSink(ALContext alc, AL al, Device* device, Context* context, string name, int queueBlocks)
    {
        _alc = alc;
        _al = al;
        _device = device;
        _context = context;
        _name = name;
        _targetFrames = queueBlocks * AudioFormat.BlockFrames;
        _depth = new QueueDepth(_targetFrames, (MaxBuffers - 2) * AudioFormat.BlockFrames, AudioFormat.BlockFrames,
            StableTicks, Stopwatch.GetTimestamp());
        _source = _al.GenSource();
        foreach (uint b in _al.GenBuffers(MaxBuffers)) _free.Push(b);
        int refresh = 0;
        _alc.GetContextProperty(device, (GetContextInteger)AlcRefresh, 1, &refresh);
        DeviceRefresh = refresh;
        if (_al.IsExtensionPresent("AL_SOFT_source_latency"))
            _getSourcei64v = (delegate* unmanaged[Cdecl]<uint, int, long*, void>)_al.GetProcAddress("alGetSourcei64vSOFT");
        ListenForPlayedBlocks();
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
        _self = GCHandle.Alloc(this, GCHandleType.Weak);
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
    /// Opens the default device, or answers null with the reason when there is none. The queue starts as deep
    /// as the device's own buffer (three 256-frame periods) plus a block, and is filled before the source
    /// starts, so a play's first seconds never have to find the depth by running dry.
    /// </summary>
    public static OpenALSink? TryOpen(out string? failure, int queueBlocks = 4)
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
        return new OpenALSink(alc, al, device, context, name, queueBlocks);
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
        if (_pausedNow || _free.Count == 0) return 0;
        return (int)Math.Max(0, _targetFrames - _queuedFrames);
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
        if (!_started && !_pausedNow && _queuedFrames >= _targetFrames)
        {
            _al.SourcePlay(_source);
            _started = true;
        }
    }

    protected internal override void Service()
    {
        if (_disposed) return;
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
            if (_depth.OnUnderrun(Stopwatch.GetTimestamp()))
            {
                _targetFrames = _depth.TargetFrames;
                AudioLog.Warn("audio underrun; output queue now {0} ms", _targetFrames * 1000L / AudioFormat.SampleRate);
            }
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

        // Stable for a while: give back one block of latency (the queue plays down to the new size, no gap).
        _depth.Tick(now);
        _targetFrames = _depth.TargetFrames;
    }

    static readonly long StableTicks = Stopwatch.Frequency * 20;

    protected internal override void WaitForRoom()
    {
        // Room comes when the device has played a block. With events, the event wakes the mixer and the
        // timeout only covers a lost one; without, sleep until about when a whole block fits, with 4 ms to
        // spare for a late wake-up on a busy machine.
        double frames = _queuedFrames - _playedInQueue + AudioFormat.BlockFrames - _targetFrames;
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

    // Both on the mixer thread: the source follows at the next service.
    protected internal override void OnPause()
    {
        _clock.Freeze(Stopwatch.GetTimestamp());
        _pauseWanted = true;
    }

    protected internal override void OnResume()
    {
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
            if (_self.IsAllocated) _self.Free();
            _al.SourceStop(_source);
            _al.DeleteSource(_source);
            _alc.MakeContextCurrent(null);
            _alc.DestroyContext(_context);
            _alc.CloseDevice(_device);
        }
        catch (Exception e)
        {
            AudioLog.Warn("closing OpenAL failed: " + e.Message);
        }
    }
}
