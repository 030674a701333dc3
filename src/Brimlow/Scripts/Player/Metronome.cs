using Brimlow.Engine;
using Velmor.Native;

namespace Brimlow.Scripts.Player;

/// <summary>
/// The song time in milliseconds. It repeats the song voice's reported time whenever that changes and, while
/// it stands still, runs on with the frame time, so everything that reads it moves every frame.
/// </summary>
public class Metronome : MonoBehaviour
{
    const int FramesPerSecond = 44100;

    protected long _lastMsec = -1;
    protected long _lastMsecOnNativeAudioSource = -1;
    protected NativeAudioSource? _nativeAudioSource;
    protected long _nowMsec;
    protected int _nowPosition;

    public bool IsPlaying { get; set; }

    /// <summary>Seconds between the previous frame and this one; the engine's frame time unless replaced.</summary>
    public Func<float> FrameTime { get; set; } = static () => Time.DeltaTime;

    /// <summary>The song time; 0 without a voice. Setting it seeks the voice.</summary>
    public long NowMsec
    {
        get => _nativeAudioSource == null ? 0 : _nowMsec;
        set => Seek(value);
    }

    public long LastMsec => _lastMsec > NowMsec ? _nowMsec : _lastMsec;

    public void Setup(NativeAudioSource nativeAudioSource) => _nativeAudioSource = nativeAudioSource;

    /// <summary>The song voice the clock follows: sounds scheduled on its timeline stay with the song.</summary>
    public NativeAudioSource? Voice => _nativeAudioSource;

    /// <summary>
    /// Raised by <see cref="Play"/> with the clock at its start time, just before the song voice starts: a sound
    /// due right at the start is scheduled on the song then, or the output has mixed the song's first frames
    /// before anything running in a frame can ask for it.
    /// </summary>
    public event Action? Starting;

    public void Play()
    {
        if (_nativeAudioSource == null) return;
        IsPlaying = true;
        Starting?.Invoke();
        // Play starts from the beginning; the seek right after puts it back where the clock is. The engine
        // takes the two as one start.
        _nativeAudioSource.Play();
        if (_nowPosition != 0) _nativeAudioSource.SetPosition(_nowPosition);
    }

    public void Stop()
    {
        IsPlaying = false;
        _lastMsec = _nowMsec;
        _nativeAudioSource?.Stop();
    }

    public void SetVolume(float volume) => _nativeAudioSource?.SetVolume(volume);

    public void StartFade(float goalVolume, int fadeTime) => _nativeAudioSource?.StartFade(goalVolume, fadeTime);

    public void FastForwardTo(long msec) => _nowMsec = msec;

    public void Rewind() => _nativeAudioSource?.SetPosition(0);

    protected override void Update()
    {
        if (IsPlaying) Step(FrameTime());
    }

    /// <summary>One frame of the clock, <paramref name="deltaSeconds"/> after the previous one.</summary>
    internal virtual void Step(float deltaSeconds)
    {
        if (!IsPlaying || _nativeAudioSource == null) return;
        _lastMsec = _nowMsec;
        long t = _nativeAudioSource.GetCurrentTime();
        if (t == _lastMsecOnNativeAudioSource)
        {
            _nowMsec += (long)(deltaSeconds * 1000f);
        }
        else
        {
            _lastMsecOnNativeAudioSource = t;
            _nowMsec = t;
        }
        _nowPosition = ToInt(_nativeAudioSource.GetPosition());
    }

    void Seek(long v)
    {
        _nowMsec = v;
        _lastMsec = v;
        // In 64 bits: a 32-bit product of milliseconds and the rate overflows past 48.7 seconds.
        int p = v < 0 ? 0 : ToInt(v / 1000 * FramesPerSecond + v % 1000 * FramesPerSecond / 1000);
        _nativeAudioSource?.SetPosition(p);
        _nowPosition = p;
    }

    static int ToInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
