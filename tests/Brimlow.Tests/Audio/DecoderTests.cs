using System.Text;
using Brimlow.Audio;

namespace Brimlow.Tests.Audio;

public class DecoderTests
{
    public static TheoryData<string, byte[]> BadFiles()
    {
        byte[] good = AudioFixtures.Ogg(0.3);
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "html error page", Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>404 Not Found</body></html>") },
            { "capture pattern only", Encoding.ASCII.GetBytes("OggS") },
            { "first page only", good[..64] },
            { "garbage after the pattern", [.. Encoding.ASCII.GetBytes("OggS"), .. new byte[500]] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UndecodableBytesFailWithAClearError(string what, byte[] data)
    {
        var e = Assert.Throws<AudioDecodeException>(() => OggDecoder.Decode(data));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Theory]
    // rate, channels, seconds → frames at 44100 stereo (within a packet's rounding)
    [InlineData(44100, 2, 0.5)]
    [InlineData(44100, 1, 0.5)]
    [InlineData(22050, 1, 0.5)]
    [InlineData(48000, 2, 0.5)]
    public void FilesAreDecodedToTheEngineRateInStereo(int rate, int channels, double seconds)
    {
        short[] pcm = OggDecoder.Decode(AudioFixtures.Ogg(seconds, rate, channels));
        long frames = pcm.Length / 2;
        Assert.InRange(frames, (long)(seconds * 44100) - 2048, (long)(seconds * 44100) + 2048);
        // a mono source is copied to both sides
        long mid = frames / 2;
        Assert.InRange(pcm[2 * mid] - pcm[2 * mid + 1], -2, 2);
        Assert.Contains(pcm, s => Math.Abs((int)s) > 8000);
    }
}
