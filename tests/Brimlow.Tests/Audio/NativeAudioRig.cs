using Brimlow.Audio;
using Velmor.Native;

namespace Brimlow.Tests.Audio;

/// <summary>
/// Tests that put an engine behind the process-wide audio entry points run here, one at a time: a test binding its
/// own engine must not run beside one that plays through another (the sync test records every hit of a play).
/// </summary>
[CollectionDefinition("NativeAudio", DisableParallelization = true)]
public sealed class NativeAudioCollection { }

/// <summary>A manual-sink engine behind the entry points for the length of a test.</summary>
internal sealed class NativeAudioRig : IDisposable
{
    readonly IDisposable _use;
    public ManualSink Sink { get; }
    public AudioEngine Engine { get; }

    public NativeAudioRig(ManualSink? sink = null)
    {
        Sink = sink ?? new ManualSink();
        Engine = new AudioEngine(Sink);
        _use = NativeAudioEngineExports.Use(Engine);
    }

    /// <summary>A voice through the bindings on a silent clip of the given length.</summary>
    public NativeAudioSource Song(long frames) => new(NativeAudioEngineExports.AddBuffer(new SourceBuffer(new short[frames * 2])));

    public static bool IsPlaying(NativeAudioSource s) => NativeAudioEngineExports.VoiceOf(s.Source)?.IsPlaying ?? false;

    /// <summary>Output heard until the voice reports exactly <paramref name="ms"/> (frames rounded up).</summary>
    public void HearUntil(NativeAudioSource voice, long ms)
    {
        long frames = (ms * AudioFormat.SampleRate + 999) / 1000;
        long now = voice.GetPosition();
        if (frames > now) Sink.Advance(frames - now);
        else if (frames < now) voice.SetPosition(frames);
    }

    public void Dispose()
    {
        _use.Dispose();
        Engine.Dispose();
    }
}
