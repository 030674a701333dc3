namespace Brimlow.Audio;

/// <summary>
/// One decoded clip (16-bit interleaved stereo at 44100 Hz). Voices hold it; the decoded samples are dropped
/// once the owner has let go (<see cref="Dispose"/>) and the last voice on it is gone.
/// </summary>
public sealed class SourceBuffer : IDisposable
{
    short[]? _samples;
    int _refs = 1; // the owner's reference plus one per voice
    int _ownerReleased;

    public long FrameCount { get; }

    /// <summary>Raised once, when the decoded samples are let go.</summary>
    internal event Action<SourceBuffer>? Freed;

    public SourceBuffer(short[] interleavedStereo)
    {
        ArgumentNullException.ThrowIfNull(interleavedStereo);
        if (interleavedStereo.Length % AudioFormat.Channels != 0)
            throw new ArgumentException("stereo samples come in pairs", nameof(interleavedStereo));
        _samples = interleavedStereo;
        FrameCount = interleavedStereo.Length / AudioFormat.Channels;
    }

    /// <summary>Decodes an Ogg Vorbis file held in memory.</summary>
    public static SourceBuffer FromOggVorbis(ReadOnlySpan<byte> data) => new(OggDecoder.Decode(data));

    public bool IsFreed => Volatile.Read(ref _samples) == null;

    /// <summary>Voices currently on this buffer.</summary>
    public int VoiceCount => Math.Max(0, Volatile.Read(ref _refs) - (Volatile.Read(ref _ownerReleased) == 0 ? 1 : 0));

    internal short[] Samples => _samples ?? throw new ObjectDisposedException(nameof(SourceBuffer));

    internal void AddVoice()
    {
        while (true)
        {
            int r = Volatile.Read(ref _refs);
            if (r <= 0) throw new ObjectDisposedException(nameof(SourceBuffer), "the source buffer was already released");
            if (Interlocked.CompareExchange(ref _refs, r + 1, r) == r) return;
        }
    }

    internal void RemoveVoice() => Release();

    /// <summary>The owner lets go; the samples live on while voices use them.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _ownerReleased, 1) == 0)
        {
            GC.SuppressFinalize(this);
            Release();
        }
    }

    ~SourceBuffer()
    {
        // Voices keep their buffer reachable, so this only runs once nothing can play it.
        if (Interlocked.Exchange(ref _ownerReleased, 1) == 0) Release();
    }

    void Release()
    {
        if (Interlocked.Decrement(ref _refs) == 0)
        {
            Volatile.Write(ref _samples, null);
            Freed?.Invoke(this);
        }
    }
}
