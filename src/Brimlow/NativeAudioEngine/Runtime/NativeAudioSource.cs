namespace Velmor.Native;

/// <summary>One playable voice on a decoded buffer. Its owner releases it (Dispose); a finalizer catches a forgotten one.</summary>
public sealed class NativeAudioSource : IDisposable
{
    public enum SourceFormat { OggVorbis = 0 }

    IntPtr _source;
    float _volume;

    public NativeAudioSource(IntPtr sourceBuffer)
    {
        _volume = 1.0f;
        _source = NativeAudioEngine.NativeAudioEngine_CreateSourceFromSourceBuffer(sourceBuffer);
        NativeAudioEngine.NativeAudioEngine_SetVolume(_source, 1.0f);
    }

    /// <summary>The voice's handle, for callers that use the entry points directly.</summary>
    public IntPtr Source => _source;

    public float volume
    {
        get => _volume;
        set => SetVolume(value);
    }

    public void Play() => NativeAudioEngine.NativeAudioEngine_Play(_source);

    /// <summary>
    /// Starts from the beginning exactly where <paramref name="anchor"/> (the song) plays <paramref name="anchorFrame"/>,
    /// at <paramref name="volume"/>; a ticket for <see cref="CancelPlayAt"/>, 0 when nothing was scheduled.
    /// </summary>
    public long PlayAt(NativeAudioSource anchor, long anchorFrame, float volume)
    {
        long ticket = NativeAudioEngine.NativeAudioEngine_PlayAt(_source, anchor.Source, anchorFrame, volume);
        if (ticket != 0) _volume = volume;
        return ticket;
    }

    public void CancelPlayAt(long ticket) => NativeAudioEngine.NativeAudioEngine_CancelPlayAt(_source, ticket);
    public void Stop() => NativeAudioEngine.NativeAudioEngine_Stop(_source);
    public void Stop(long releaseTime) => NativeAudioEngine.NativeAudioEngine_StopWithFade(_source, releaseTime);
    public void Resume() => NativeAudioEngine.NativeAudioEngine_ResumeSource(_source);
    public void SetLoop(bool isLoop, long start, long end) => NativeAudioEngine.NativeAudioEngine_SetLoop(_source, isLoop ? 1 : 0, start, end);
    public void ReserveStop(long waitTime, long releaseTime) => NativeAudioEngine.NativeAudioEngine_ReserveStop(_source, waitTime, releaseTime);
    public long GetPosition() => NativeAudioEngine.NativeAudioEngine_GetPosition(_source);
    public void SetPosition(long position) => NativeAudioEngine.NativeAudioEngine_SetPosition(_source, position);
    public int GetSampleLength() => NativeAudioEngine.NativeAudioEngine_GetSampleLength(_source);
    public long GetCurrentTime() => NativeAudioEngine.NativeAudioEngine_GetCurrentTime(_source);
    public void StartFade(float goalVolume, long msec) => NativeAudioEngine.NativeAudioEngine_StartFade(_source, goalVolume, msec);

    public void SetVolume(float volume)
    {
        NativeAudioEngine.NativeAudioEngine_SetVolume(_source, volume);
        _volume = volume;
    }

    /// <summary>Does nothing; the voice is released with its owner.</summary>
    public void DestroySource(IntPtr source) { }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Release();
    }

    ~NativeAudioSource() => Release();

    void Release()
    {
        IntPtr s = Interlocked.Exchange(ref _source, IntPtr.Zero);
        if (s != IntPtr.Zero) NativeAudioEngine.NativeAudioEngine_DestroySource(s);
    }
}
