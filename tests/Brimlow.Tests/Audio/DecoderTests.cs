/*
 * Feeds OggDecoder whole, malformed and cut files and checks that it either returns interleaved
 * 44100 Hz stereo or throws AudioDecodeException with a message that fits the damage. Small inputs
 * are encoded on the spot by AudioFixtures, while the cut cases are carved out of a real song:
 * PageStarts finds the page boundaries and Cut uses them to drop or damage chosen pages. The song
 * has to be present under the test's base directory.
 */
using System.Text;
using Brimlow.Audio;

namespace Brimlow.Tests.Audio;

public class DecoderTests
{
    public static TheoryData<string, byte[]> BadFiles()
    {
        // The first Ogg page holds just the Vorbis identification header: 27 bytes of page header,
        // 1 length byte and 30 bytes of packet, 58 in all. A cut at 64 therefore ends inside the
        // second page.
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
        // Half a second is 22050 frames at any source rate, so a result left at 22050 or 48000 Hz
        // would fall outside the 2048 frames allowed or close to double or half the length.
        Assert.InRange(frames, (long)(seconds * 44100) - 2048, (long)(seconds * 44100) + 2048);
        // a mono source is copied to both sides
        long mid = frames / 2;
        Assert.InRange(pcm[2 * mid] - pcm[2 * mid + 1], -2, 2);
        // The tone peaks near 16384, so 8000 rules out silence. The cast to int matters because
        // Math.Abs on a short throws for -32768.
        Assert.Contains(pcm, s => Math.Abs((int)s) > 8000);
    }

    /// <summary>Where each Ogg page of a file starts.</summary>
    static List<int> PageStarts(byte[] ogg)
    {
        var starts = new List<int>();
        for (int pos = 0; pos < ogg.Length;)
        {
            starts.Add(pos);
            // An Ogg page header is 27 bytes and its last byte counts the length bytes that
            // follow; their sum is the body size. The input must consist of whole pages, or these
            // reads land on wrong offsets.
            int segments = ogg[pos + 26], body = 0;
            for (int i = 0; i < segments; i++) body += ogg[pos + 27 + i];
            pos += 27 + segments + body;
        }
        return starts;
    }

    public static TheoryData<string, string> CutFiles() => new()
    {
        { "after its headers", "end without the last page" },
        { "at a page boundary", "end without the last page" },
        { "inside a page", "end inside the page" },
        { "with pages missing", "decodes to" },
        { "with a damaged page", "decodes to" },
    };

    /// <summary>The demo content's first song, whole (62 s, 55 pages).</summary>
    internal static byte[] DemoSong() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "v1", "songs", "3", "bgm.ogg"));

    /// <summary>A song cut short (or holed) on the way: it must not play a part and then silence.</summary>
    internal static byte[] Cut(string how)
    {
        byte[] good = DemoSong();
        // A page's granule position is the 8-byte number at offset 6.
        var pages = PageStarts(good);
        // the header pages carry granule position 0; audio starts at the first page past them
        int audio = pages.FindIndex(p => BitConverter.ToInt64(good, p + 6) != 0);
        int middle = pages.Count / 2;
        switch (how)
        {
            case "after its headers": return good[..pages[audio]];
            case "at a page boundary": return good[..pages[middle]];
            case "inside a page": return good[..(pages[middle] + 40)];
            // Keeps two audio pages and the last two pages of the song. The end is intact, so only
            // the decoded length can give the gap away.
            case "with pages missing": return [.. good[..pages[audio + 2]], .. good[pages[^2]..]];
            default:
                var damaged = (byte[])good.Clone();
                // Flips a body byte in the same pages that the missing-pages case drops, found by
                // skipping the header and its length bytes.
                for (int i = audio + 2; i < pages.Count - 2; i++) damaged[pages[i] + 27 + damaged[pages[i] + 26] + 5] ^= 0xFF; // checksums now fail
                return damaged;
        }
    }

    [Theory]
    [MemberData(nameof(CutFiles))]
    public void ASongCutShortIsADecodeError(string how, string message)
    {
        byte[] cut = Cut(how);
        var e = Assert.Throws<AudioDecodeException>(() => OggDecoder.Decode(cut));
        Assert.Contains(message, e.Message);
        // A lost end must be reported as cut short, a hole in the middle as incomplete.
        Assert.Contains(how == "with pages missing" || how == "with a damaged page" ? "incomplete" : "cut short", e.Message);
    }

    [Fact]
    public void BytesAfterTheLastPageAreIgnored()
    {
        byte[] good = AudioFixtures.Ogg(1.0);
        Assert.Equal(OggDecoder.Decode(good), OggDecoder.Decode([.. good, .. new byte[100]]));
    }
}
