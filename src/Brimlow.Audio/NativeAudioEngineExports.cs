namespace Brimlow.Audio;

/// <summary>
/// The flat entry points of the native audio library, over one process-wide <see cref="AudioEngine"/>.
/// Handles are small non-zero integers; calls on a released or unknown voice handle do nothing.
/// </summary>
public static class NativeAudioEngineExports
{
    static readonly object Gate = new();
    static readonly Dictionary<nint, SourceBuffer> Buffers = new();
    static readonly Dictionary<nint, Voice> Voices = new();
    static long _nextHandle;
    static AudioEngine? _engine;

    /// <summary>"auto" opens a sound device when there is one, "null" never does. Read by the first initialise.</summary>
    public static string OutputMode { get; set; } = "auto";

    /// <summary>The engine behind the entry points, once initialised.</summary>
    public static AudioEngine? Engine { get { lock (Gate) return _engine; } }

    /// <summary>Makes an engine for <paramref name="mode"/>: a device when one opens, else the silent sink.</summary>
    public static AudioEngine CreateEngine(string mode)
    {
        if (!string.Equals(mode, "null", StringComparison.OrdinalIgnoreCase))
        {
            if (!string.Equals(mode, "auto", StringComparison.OrdinalIgnoreCase))
                AudioLog.Warn($"unknown audio output \"{mode}\"; using auto");
            var al = OpenALSink.TryOpen(out string? failure);
            if (al != null) return new AudioEngine(al);
            AudioLog.Warn((failure ?? "no sound device") + "; playing silently");
        }
        return new AudioEngine(new SilentSink());
    }

    /// <summary>
    /// Puts <paramref name="engine"/> behind the entry points (tests). Every handle of the previous engine is
    /// dropped; disposing the result restores an uninitialised library.
    /// </summary>
    public static IDisposable Use(AudioEngine engine)
    {
        lock (Gate)
        {
            DropAll();
            _engine = engine;
        }
        return new Restore(engine);
    }

    sealed class Restore(AudioEngine engine) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                if (_engine != engine) return;
                DropAll();
                _engine = null;
            }
        }
    }

    static void DropAll()
    {
        foreach (var v in Voices.Values) v.Dispose();
        Voices.Clear();
        foreach (var b in Buffers.Values) b.Dispose();
        Buffers.Clear();
    }

    static AudioEngine Require() =>
        _engine ?? throw new InvalidOperationException("the native audio engine is not initialised");

    static Voice? V(nint source)
    {
        lock (Gate) return Voices.GetValueOrDefault(source);
    }

    /// <summary>The voice behind a handle, or null.</summary>
    internal static Voice? VoiceOf(nint source) => V(source);

    // ---- entry points ----

    /// <summary>Starts the engine. The output is always 44100 Hz 16-bit stereo; 0 when asked for that, −1 otherwise.</summary>
    public static int NativeAudioEngine_Initialize(int samplePerSec, int bitRate, int channel)
    {
        lock (Gate) _engine ??= CreateEngine(OutputMode);
        return samplePerSec == AudioFormat.SampleRate && bitRate == 16 && channel == AudioFormat.Channels ? 0 : -1;
    }

    public static void NativeAudioEngine_Pause() => Engine?.Pause();
    public static void NativeAudioEngine_Resume() => Engine?.Resume();
    public static void NativeAudioEngine_StopAllSource() => Engine?.StopAll();

    /// <summary>Decodes a whole Ogg Vorbis file; throws <see cref="AudioDecodeException"/> when it is not one.</summary>
    public static unsafe nint NativeAudioEngine_CreateSourceBufferFromOggVorbisBuffer(nint byteArrayInput, int byteSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(byteSize);
        if (byteArrayInput == 0 && byteSize > 0) throw new ArgumentNullException(nameof(byteArrayInput));
        var span = byteSize == 0 ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>((void*)byteArrayInput, byteSize);
        return AddBuffer(SourceBuffer.FromOggVorbis(span));
    }

    /// <summary>Registers a buffer decoded elsewhere and answers its handle.</summary>
    public static nint AddBuffer(SourceBuffer buffer)
    {
        lock (Gate)
        {
            Require();
            nint h = (nint)Interlocked.Increment(ref _nextHandle);
            Buffers[h] = buffer;
            buffer.Freed += b =>
            {
                lock (Gate) if (Buffers.TryGetValue(h, out var x) && x == b) Buffers.Remove(h);
            };
            return h;
        }
    }

    /// <summary>Number of source buffers whose decoded audio is still held.</summary>
    public static int LiveBufferCount { get { lock (Gate) return Buffers.Count; } }

    /// <summary>A new stopped voice at frame 0 on the buffer.</summary>
    public static nint NativeAudioEngine_CreateSourceFromSourceBuffer(nint sourceBuffer)
    {
        lock (Gate)
        {
            var engine = Require();
            if (!Buffers.TryGetValue(sourceBuffer, out var buffer))
                throw new ArgumentException($"unknown or released source buffer {sourceBuffer}", nameof(sourceBuffer));
            var voice = engine.CreateVoice(buffer);
            // Nothing releases a buffer through this interface: it lives as long as its voices do.
            buffer.Dispose();
            nint h = (nint)Interlocked.Increment(ref _nextHandle);
            Voices[h] = voice;
            return h;
        }
    }

    public static void NativeAudioEngine_DestroySource(nint source)
    {
        Voice? v;
        lock (Gate)
        {
            if (!Voices.Remove(source, out v)) return;
        }
        v.Dispose();
    }

    public static void NativeAudioEngine_Play(nint source) => V(source)?.Play();
    public static void NativeAudioEngine_Stop(nint source) => V(source)?.Stop();
    public static void NativeAudioEngine_StopWithFade(nint source, long releaseTime) => V(source)?.StopWithFade(releaseTime);
    public static void NativeAudioEngine_ResumeSource(nint source) => V(source)?.Resume();

    public static void NativeAudioEngine_SetLoop(nint source, int isLoop, long start, long end) =>
        V(source)?.SetLoop(isLoop != 0, start, end);

    public static void NativeAudioEngine_ReserveStop(nint source, long waitTime, long releaseTime)
    {
        // Not used by the game; a stop after waitTime is approximated by a longer fade.
        V(source)?.StopWithFade(Math.Max(0, waitTime) + Math.Max(0, releaseTime));
    }

    public static long NativeAudioEngine_GetPosition(nint source) => V(source)?.Position ?? 0;
    public static void NativeAudioEngine_SetPosition(nint source, long position) { if (V(source) is { } v) v.Position = position; }
    public static int NativeAudioEngine_GetSampleLength(nint source) => (int)Math.Min(int.MaxValue, V(source)?.SampleLength ?? 0);
    public static long NativeAudioEngine_GetCurrentTime(nint source) => V(source)?.CurrentTimeMs ?? 0;
    public static void NativeAudioEngine_SetVolume(nint source, float volume) { if (V(source) is { } v) v.Volume = volume; }
    public static void NativeAudioEngine_StartFade(nint source, float goalVolume, long msec) => V(source)?.StartFade(goalVolume, msec);

    // ---- entry points of this library only ----

    /// <summary>
    /// Starts <paramref name="source"/> from its frame 0 where <paramref name="anchor"/> plays its frame
    /// <paramref name="anchorFrame"/>, at <paramref name="volume"/>; a ticket for the cancel, or 0 when either
    /// handle is unknown.
    /// </summary>
    public static long NativeAudioEngine_PlayAt(nint source, nint anchor, long anchorFrame, float volume) =>
        V(source) is { } v && V(anchor) is { } a ? v.PlayAt(a, anchorFrame, volume) : 0;

    /// <summary>Drops a start of <see cref="NativeAudioEngine_PlayAt"/> that has not sounded yet.</summary>
    public static void NativeAudioEngine_CancelPlayAt(nint source, long ticket) => V(source)?.CancelPlayAt(ticket);

    /// <summary>Output frames mixed ahead of what is heard: a start asked for later than this acts late.</summary>
    public static long NativeAudioEngine_GetQueuedFrames() => Engine?.QueuedFrames ?? 0;
}
