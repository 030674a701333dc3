using Brimlow.Audio;

namespace Brimlow.Tests.Audio;

public class OutputLimiterTests
{
    static float[] Sine(double amplitude, double seconds, double hz = 220)
    {
        var s = new float[(int)(seconds * AudioFormat.SampleRate) * 2];
        for (int i = 0; i < s.Length / 2; i++)
            s[2 * i] = s[2 * i + 1] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / AudioFormat.SampleRate));
        return s;
    }

    static short[] Run(OutputLimiter limiter, float[] mix)
    {
        var o = new short[mix.Length];
        for (int at = 0; at < mix.Length; at += AudioFormat.BlockFrames * 2)
        {
            int n = Math.Min(AudioFormat.BlockFrames * 2, mix.Length - at);
            limiter.Process(mix.AsSpan(at, n), o.AsSpan(at, n));
        }
        return o;
    }

    [Fact]
    public void AnOverloadIsTurnedDownWithoutClippingAndQuietSoundAfterItPassesUnchanged()
    {
        var limiter = new OutputLimiter();
        var quiet = Sine(0.5, 0.2);
        Assert.Equal(quiet.Select(v => (short)(v * 32768f)), Run(limiter, quiet));

        // Three times full scale, held for half a second.
        var loud = Run(limiter, Sine(3.0, 0.5));
        Assert.All(loud, s => Assert.InRange(s, -32700, 32700));
        // Once the gain has come down (a few ms), peaks sit at the threshold rather than on the knee.
        int settled = AudioFormat.SampleRate / 100 * 2;
        Assert.InRange(loud.Skip(settled).Max(s => Math.Abs((int)s)) / 32768.0, 0.9, OutputLimiter.Threshold + 0.005);

        // The gain recovers, and then the quiet signal is bit for bit again.
        Run(limiter, Sine(0.5, 2.0));
        Assert.Equal(1f, limiter.Gain);
        Assert.Equal(quiet.Select(v => (short)(v * 32768f)), Run(limiter, quiet));
    }

    [Fact]
    public void NotANumberIsSilenceAndInfinityStaysBelowFullScale()
    {
        var o = new short[4];
        new OutputLimiter().Process([float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0f], o);
        Assert.Equal(0, o[0]);
        Assert.InRange(o[1], 0, 32700);
        Assert.InRange(o[2], -32700, 0);
    }
}
