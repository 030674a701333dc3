namespace Brimlow.Audio;

/// <summary>Where mixed blocks go, and the clock of what has been heard.</summary>
public abstract class AudioSink : IDisposable
{
    AudioEngine? _engine;
    readonly ManualResetEventSlim _wake = new(false);

    protected AudioEngine Engine => _engine ?? throw new InvalidOperationException("the sink is not attached to an engine");

    /// <summary>The engine, or null before it is attached (a device callback may come first).</summary>
    protected AudioEngine? AttachedEngine => Volatile.Read(ref _engine);

    internal void Attach(AudioEngine engine)
    {
        if (_engine != null) throw new InvalidOperationException("a sink serves one engine");
        Volatile.Write(ref _engine, engine);
    }

    public abstract string Name { get; }

    /// <summary>True when the engine should run a mixer thread for this sink.</summary>
    public abstract bool IsRealtime { get; }

    /// <summary>
    /// True when the device's own thread asks for each block (<see cref="AudioEngine.Render"/>): the engine's thread
    /// then only services the sink and never mixes.
    /// </summary>
    public virtual bool MixesInDeviceCallback => false;

    /// <summary>
    /// True when a device that asks for each block will ask no more (a lost device stops its sources): nothing
    /// takes the engine's calls then. Any thread reads it.
    /// </summary>
    protected internal virtual bool HasStoppedAsking => false;

    /// <summary>Times the device ran dry so far.</summary>
    public virtual int Underruns => 0;

    /// <summary>Frames the sink can take now (mixer thread).</summary>
    protected internal virtual int FreeFrames() => 0;

    /// <summary>Takes one mixed block; <paramref name="firstFrame"/> is its output frame number.</summary>
    protected internal abstract void Write(ReadOnlySpan<short> block, long firstFrame);

    /// <summary>The output frame being heard now. Called from any thread while the mixer runs: it must not lock.</summary>
    protected internal abstract double AudibleFrames();

    /// <summary>Housekeeping on the mixer thread before each block.</summary>
    protected internal virtual void Service() { }

    /// <summary>
    /// Mixer thread, when the sink has no room: waits about until it will have room for a block, or until
    /// <see cref="WakeMixer"/>. The default waits one block's time.
    /// </summary>
    protected internal virtual void WaitForRoom() => WaitForWake(AudioFormat.BlockFrames * 1000 / AudioFormat.SampleRate);

    /// <summary>Mixer thread: waits up to <paramref name="ms"/> for <see cref="WakeMixer"/>.</summary>
    protected void WaitForWake(int ms)
    {
        _wake.Wait(Math.Max(1, ms));
        _wake.Reset();
    }

    /// <summary>Ends a wait for room early: the device has taken a block, or the engine is closing.</summary>
    protected internal void WakeMixer() => _wake.Set();

    /// <summary>Mixer thread (or whoever pumps a manual sink): the engine was paused or resumed.</summary>
    protected internal virtual void OnPause() { }
    protected internal virtual void OnResume() { }

    public virtual void Dispose() { }
}
