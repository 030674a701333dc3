/*
 * Tests OggLength.Seconds, which finds a song's length without decoding it, and
 * Song.CheckAudioLength, which throws when that length does not suit the chart. Bundled songs are
 * measured against a real decode, and SongClaiming forges the length of one of them to reach the
 * limits cheaply. Bytes without a readable length must pass the check unharmed.
 */
using Brimlow.Scripts.Models;
using Velmor;

namespace Brimlow.Tests.Game;

/// <summary>A song's length is read from its Ogg pages and checked against its chart before it is decoded.</summary>
public sealed class SongLengthTests
{
    static string Songs => Path.Combine(AppContext.BaseDirectory, "content", "v1", "songs");

    [Fact]
    public void EveryBundledSongPassesAndItsLengthIsReadFromItsPages()
    {
        var gaps = new List<double>();
        foreach (var folder in Directory.GetDirectories(Songs))
        {
            byte[] audio = File.ReadAllBytes(Path.Combine(folder, "bgm.ogg"));
            var chart = ChartCodec.Decode(File.ReadAllText(Path.Combine(folder, "seq.txt")));
            double seconds = Velmor.OggLength.Seconds(audio)!.Value;
            short[] pcm = Brimlow.Audio.OggDecoder.Decode(audio);
            // The decoded samples are interleaved stereo, so half their count divided by 44100
            // gives seconds. The two lengths may differ by a tenth of a second.
            Assert.InRange(pcm.Length / 2 / 44100.0 - seconds, -0.1, 0.1);
            gaps.Add(seconds - chart.lengthMsec / 1000.0);
            // Acceptance shows as the absence of an exception.
            new Song { id = 1 }.CheckAudioLength(audio, chart.lengthMsec);
        }
        // the bundled songs end 3 to 5 s after their last note
        Assert.NotEmpty(gaps);
        Assert.All(gaps, gap => Assert.InRange(gap, 0, Song.SongOverChartSeconds));
    }

    /// <summary>A bundled song whose last page says it lasts <paramref name="seconds"/>: what a header costs, not what decoding would.</summary>
    internal static byte[] SongClaiming(double seconds)
    {
        byte[] audio = File.ReadAllBytes(Path.Combine(Songs, "1", "bgm.ogg"));
        int pos = 0, last = 0;
        // Walks from page to page to find the last one. A page is a 27-byte header, a table with
        // as many bytes as header byte 26 says, and a body as long as the table's sum: two entries
        // of 255 and 10 make 27 + 2 + 265 = 294 bytes.
        while (pos + 27 <= audio.Length && audio.AsSpan(pos).StartsWith("OggS"u8))
        {
            last = pos;
            int segments = audio[pos + 26], size = 0;
            for (int k = 0; k < segments; k++) size += audio[pos + 27 + k];
            pos += 27 + segments + size;
        }
        // Bytes 6 to 13 of a page header hold its end position in samples, little-endian. For 81
        // seconds that is 3,572,100.
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(audio.AsSpan(last + 6), (long)(seconds * 44100));
        return audio;
    }

    /// <summary>
    /// A 60 s chart allows 80 s of audio, so 79 passes and 81 is refused. The 21-minute song is
    /// shorter than its chart and fails on the 20-minute limit alone.
    /// </summary>
    [Theory]
    [InlineData(3600, 60_000, "longer than the 20 minutes")]   // an hour of silence for a minute's chart
    [InlineData(600, 60_000, "more than 20 s longer than its chart (60 s)")]
    [InlineData(81, 60_000, "more than 20 s longer")]
    [InlineData(21 * 60, 25 * 60_000, "longer than the 20 minutes")]
    [InlineData(79, 60_000, null)]
    [InlineData(19 * 60, 19 * 60_000, null)]
    public void ASongMuchLongerThanItsChartOrThanTwentyMinutesIsRefusedBeforeDecoding(double seconds, long chartMs, string? refusal)
    {
        var audio = SongClaiming(seconds);
        // Confirms that the forged length is what the reader sees; without this a refusal could
        // have another cause.
        Assert.Equal(seconds, OggLength.Seconds(audio)!.Value, 3);
        if (refusal == null)
        {
            new Song { id = 7 }.CheckAudioLength(audio, chartMs);
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => new Song { id = 7 }.CheckAudioLength(audio, chartMs));
        Assert.Contains("song 7", e.Message);
        Assert.Contains(refusal, e.Message);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2 })]
    public void BytesThatAreNoOggVorbisAreLeftToTheDecoderToRefuse(byte[] bytes)
    {
        // Empty input, other text and a page header cut off after six bytes give null, not an
        // exception. The length check then lets them through.
        Assert.Null(OggLength.Seconds(bytes));
        new Song { id = 7 }.CheckAudioLength(bytes, 60_000);
    }
}
