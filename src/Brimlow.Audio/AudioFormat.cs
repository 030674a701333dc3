namespace Brimlow.Audio;

/// <summary>The one output format of the engine.</summary>
public static class AudioFormat
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    /// <summary>Frames mixed per block (about 5.8 ms).</summary>
    public const int BlockFrames = 256;

    public static long MsToFrames(long ms) => ms / 1000 * SampleRate + ms % 1000 * SampleRate / 1000;
    public static long FramesToMs(long frames) => frames / SampleRate * 1000 + frames % SampleRate * 1000 / SampleRate;
}
