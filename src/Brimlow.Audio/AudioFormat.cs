namespace Brimlow.Audio;

/// <summary>The one output format of the engine.</summary>
public static class AudioFormat
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    /// <summary>Frames mixed per block (about 5.8 ms).</summary>
    public const int BlockFrames = 256;

    public static long MsToFrames(long ms) => ms / 1000 * SampleRate + ms % 1000 * SampleRate / 1000;
    /// <summary>Milliseconds to the nearest, so a time read off a position is as often early as late.</summary>
    public static long FramesToMs(long frames) => (long)Math.Round(frames * 1000.0 / SampleRate, MidpointRounding.AwayFromZero);
}
