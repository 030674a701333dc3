using Brimlow.Audio;
using Brimlow.Engine;
using Lib = Brimlow.Audio.NativeAudioEngineExports;

namespace Velmor.Native;

/// <summary>Static front of the native audio library: engine start, pause, decoding, and the raw entry points.</summary>
public static class NativeAudioEngine
{
    /// <summary>Callback of the library's audio-out and microphone listeners.</summary>
    public delegate void AudioBufferListener(int samplePerSec, int bitRate, int channel, IntPtr buf, int byteSize);

    public static bool Initialized { get; set; }

    public static bool OnSupportedPlatform => true;

    /// <summary>Starts the library once per process; later calls change nothing.</summary>
    public static void Initialize(int samplePerSec, int bitRate, int channel)
    {
        if (Initialized) return;
        AudioLog.Warning = Log.Warning;
        AudioLog.Information = Log.Info;
        // Headless runs (tests, CI) never open a sound device.
        Lib.OutputMode = Settings.Current.Headless ? "null" : Settings.Current.Audio;
        NativeAudioEngine_Initialize(samplePerSec, bitRate, channel);
        Initialized = true;
    }

    /// <summary>
    /// How far ahead of a frame a start on another voice's timeline must be asked for: the output mixed ahead
    /// of what is heard, plus a block for the mixer's own step.
    /// </summary>
    public static long ScheduleLeadMs => AudioFormat.FramesToMs(NativeAudioEngine_GetQueuedFrames() + AudioFormat.BlockFrames);

    /// <summary>Times the sound output ran dry since the engine started (0 without a device).</summary>
    public static int Underruns => Lib.Engine?.Underruns ?? 0;

    public static void Pause() => NativeAudioEngine_Pause();
    public static void Resume() => NativeAudioEngine_Resume();
    public static void StopAllSource() => NativeAudioEngine_StopAllSource();

    /// <summary>Decodes a whole Ogg Vorbis file into a new source buffer; fails on bytes that are not one.</summary>
    public static unsafe IntPtr CreateSourceBufferFromOggVorbisBuffer(byte[] byteArrayInput)
    {
        ArgumentNullException.ThrowIfNull(byteArrayInput);
        fixed (byte* p = byteArrayInput)
            return NativeAudioEngine_CreateSourceBufferFromOggVorbisBuffer((IntPtr)p, byteArrayInput.Length);
    }

    public static void AssertInitialized()
    {
        if (!Initialized) throw new InvalidOperationException("You cannot use Native Audio while in uninitialized state.");
    }

    public static NotSupportedException NotSupportedThrow() =>
        new("You cannot use Native Audio on unsupported platform, including in editor which counts as Windows or macOS.");

    // ---- entry points of the library ----

    public static int NativeAudioEngine_Initialize(int samplePerSec, int bitRate, int channel) =>
        Lib.NativeAudioEngine_Initialize(samplePerSec, bitRate, channel);
    public static void NativeAudioEngine_Pause() => Lib.NativeAudioEngine_Pause();
    public static void NativeAudioEngine_Resume() => Lib.NativeAudioEngine_Resume();
    public static void NativeAudioEngine_StopAllSource() => Lib.NativeAudioEngine_StopAllSource();
    public static IntPtr NativeAudioEngine_CreateSourceBufferFromOggVorbisBuffer(IntPtr byteArrayInput, int byteSize) =>
        Lib.NativeAudioEngine_CreateSourceBufferFromOggVorbisBuffer(byteArrayInput, byteSize);
    public static IntPtr NativeAudioEngine_CreateSourceFromSourceBuffer(IntPtr sourceBuffer) =>
        Lib.NativeAudioEngine_CreateSourceFromSourceBuffer(sourceBuffer);
    public static void NativeAudioEngine_DestroySource(IntPtr source) => Lib.NativeAudioEngine_DestroySource(source);
    public static void NativeAudioEngine_Play(IntPtr source) => Lib.NativeAudioEngine_Play(source);
    public static void NativeAudioEngine_Stop(IntPtr source) => Lib.NativeAudioEngine_Stop(source);
    public static void NativeAudioEngine_StopWithFade(IntPtr source, long releaseTime) => Lib.NativeAudioEngine_StopWithFade(source, releaseTime);
    public static void NativeAudioEngine_ResumeSource(IntPtr source) => Lib.NativeAudioEngine_ResumeSource(source);
    public static void NativeAudioEngine_SetLoop(IntPtr source, int isLoop, long start, long end) => Lib.NativeAudioEngine_SetLoop(source, isLoop, start, end);
    public static void NativeAudioEngine_ReserveStop(IntPtr source, long waitTime, long releaseTime) => Lib.NativeAudioEngine_ReserveStop(source, waitTime, releaseTime);
    public static long NativeAudioEngine_GetPosition(IntPtr source) => Lib.NativeAudioEngine_GetPosition(source);
    public static void NativeAudioEngine_SetPosition(IntPtr source, long position) => Lib.NativeAudioEngine_SetPosition(source, position);
    public static int NativeAudioEngine_GetSampleLength(IntPtr source) => Lib.NativeAudioEngine_GetSampleLength(source);
    public static long NativeAudioEngine_GetCurrentTime(IntPtr source) => Lib.NativeAudioEngine_GetCurrentTime(source);
    public static void NativeAudioEngine_SetVolume(IntPtr source, float volume) => Lib.NativeAudioEngine_SetVolume(source, volume);
    public static void NativeAudioEngine_StartFade(IntPtr source, float goalVolume, long msec) => Lib.NativeAudioEngine_StartFade(source, goalVolume, msec);
    public static long NativeAudioEngine_PlayAt(IntPtr source, IntPtr anchor, long anchorFrame, float volume) => Lib.NativeAudioEngine_PlayAt(source, anchor, anchorFrame, volume);
    public static void NativeAudioEngine_CancelPlayAt(IntPtr source, long ticket) => Lib.NativeAudioEngine_CancelPlayAt(source, ticket);
    public static long NativeAudioEngine_GetQueuedFrames() => Lib.NativeAudioEngine_GetQueuedFrames();

    // Entry points this build of the library does not have; nothing in the game calls them.
    public static void NativeAudioEngine_SetPan(IntPtr source, int pan) => throw Missing(nameof(NativeAudioEngine_SetPan));
    public static IntPtr NativeAudioEngine_CreateSourceFromOggVorbisBuffer(IntPtr byteArrayInput, int byteSize) => throw Missing(nameof(NativeAudioEngine_CreateSourceFromOggVorbisBuffer));
    public static IntPtr NativeAudioEngine_CreateSourceFromWaveBuffer(IntPtr byteArrayInput, int byteSize) => throw Missing(nameof(NativeAudioEngine_CreateSourceFromWaveBuffer));
    public static IntPtr NativeAudioEngine_CreateSourceBufferFromWaveBuffer(IntPtr byteArrayInput, int byteSize) => throw Missing(nameof(NativeAudioEngine_CreateSourceBufferFromWaveBuffer));
    public static void NativeAudioEngine_StartMicrophone() => throw Missing(nameof(NativeAudioEngine_StartMicrophone));
    public static void NativeAudioEngine_SetReverbParam(float decay, float volume) => throw Missing(nameof(NativeAudioEngine_SetReverbParam));
    public static void NativeAudioEngine_SetAudioOutListener(AudioBufferListener listener) => throw Missing(nameof(NativeAudioEngine_SetAudioOutListener));
    public static void NativeAudioEngine_SetMicrophoneListener(AudioBufferListener listener) => throw Missing(nameof(NativeAudioEngine_SetMicrophoneListener));

    internal static EntryPointNotFoundException Missing(string name) =>
        new($"Unable to find an entry point named '{name}' in the library 'NativeAudioEngine'.");
}
