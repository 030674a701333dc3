/*
 * Compares the shipped sound effects with freshly rendered ones and checks that they decode to a
 * plausible length and loudness. The drum test works on the rendered samples directly, without the
 * encoder.
 */
using Brimlow.ContentKit.Audio;
using NVorbis;

namespace Brimlow.Tests.ContentKit;

public class SoundEffectTests
{
    static string AssetFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Audio", "se");

    [Theory]
    [InlineData("taiko_don", 0.3, 1.0)]
    [InlineData("taiko_katsu", 0.05, 0.4)]
    [InlineData("applause", 1.5, 5.0)]
    [InlineData("stamp", 0.1, 0.8)]
    [InlineData("stick", 0.05, 0.3)]
    public void ShippedEffectDecodesAndMatchesTheGenerator(string name, double minSeconds, double maxSeconds)
    {
        byte[] shipped = File.ReadAllBytes(Path.Combine(AssetFolder, name + ".ogg"));
        // Equality is byte for byte, so a change to the synthesis, the quality or the encoder
        // requires the shipped files to be written again.
        Assert.Equal(OggWriter.Encode(SoundEffects.Render(name), SoundEffects.Quality), shipped);

        using var reader = new VorbisReader(new MemoryStream(shipped), true);
        Assert.Equal(44100, reader.SampleRate);
        var samples = new float[reader.TotalSamples * reader.Channels];
        int read = reader.ReadSamples(samples, 0, samples.Length);
        double seconds = read / (double)reader.Channels / reader.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        // The ceiling lies slightly above full scale, leaving room for a small overshoot in the
        // decoded samples.
        Assert.InRange(samples.Max(Math.Abs), 0.3f, 1.05f);
    }

    [Fact]
    public void DrumCentreIsDeeperThanTheRim()
    {
        // zero crossings per second as a rough pitch: the don must sit far below the katsu
        static double Crossings(float[] s)
        {
            int n = 0;
            // A crossing is a sign change between neighbours, with zero counted as positive. A 100
            // Hz sine gives about 200 a second.
            for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
            return n / (s.Length / 44100.0);
        }
        // The two slices differ in length, 4410 and 2205 samples, but Crossings divides by
        // duration, so the rates stay comparable.
        var don = SoundEffects.Render("taiko_don").Take(44100 / 10).ToArray();
        var katsu = SoundEffects.Render("taiko_katsu").Take(44100 / 20).ToArray();
        Assert.True(Crossings(don) * 4 < Crossings(katsu));
    }

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException; a derived type such as ArgumentNullException
    /// would fail.
    /// </summary>
    [Fact]
    public void UnknownEffectIsRejected() =>
        Assert.Throws<ArgumentException>(() => SoundEffects.Render("gong"));
}
