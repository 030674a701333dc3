namespace Brimlow.Audio;

/// <summary>Where mixed blocks go, and the clock of what has been heard.</summary>
public abstract class AudioSink : IDisposable
{
    AudioEngine? _engine;

    protected AudioEngine Engine => _engine ?? throw new InvalidOperationException("the sink is not attached to an engine");

    internal void Attach(AudioEngine engine)
    {
        if (_engine != null) throw new InvalidOperationException("a sink serves one engine");
        _engine = engine;
    }

    public abstract string Name { get; }

    /// <summary>True when the engine should run a mixer thread for this sink.</summary>
    public abstract bool IsRealtime { get; }

    /// <summary>Times the device ran dry so far.</summary>
    public virtual int Underruns => 0;

    /// <summary>Frames the sink can take now (mixer thread).</summary>
    protected internal virtual int FreeFrames() => 0;

    /// <summary>Takes one mixed block; <paramref name="firstFrame"/> is its output frame number.</summary>
    protected internal abstract void Write(ReadOnlySpan<short> block, long firstFrame);

    /// <summary>The output frame being heard now. Called under the engine's lock from any thread.</summary>
    protected internal abstract double AudibleFrames();

    /// <summary>Housekeeping on the mixer thread before each block.</summary>
    protected internal virtual void Service() { }

    /// <summary>
    /// Mixer thread, when the sink has no room: waits about until it will have room for a block (the default
    /// polls every millisecond).
    /// </summary>
    protected internal virtual void WaitForRoom() => Thread.Sleep(1);

    protected internal virtual void OnPause() { }
    protected internal virtual void OnResume() { }

    public virtual void Dispose() { }
}
