namespace Brimlow.ContentKit.Audio;

/// <summary>Small mono synthesis helpers writing into a float buffer at 44100 Hz.</summary>
internal static class Synth
{
    public const int Rate = OggWriter.SampleRate;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>A tuned drum: a sine whose pitch falls from f0 to f1, with exponential decay.</summary>
    public static void Drum(float[] buf, int at, double f0, double f1, double decay, double gain, double pitchTime = 0.04)
    {
        int n = Math.Min(buf.Length - at, Samples(decay * 7));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = f1 + (f0 - f1) * Math.Exp(-t / pitchTime);
            phase += 2 * Math.PI * f / Rate;
            double env = Math.Exp(-t / decay) * Math.Min(1, i / 40.0);
            buf[at + i] += (float)(Math.Sin(phase) * env * gain);
        }
    }

    /// <summary>Noise burst through a one-pole band (high-pass minus low-pass) with exponential decay.</summary>
    public static void Noise(float[] buf, int at, Rng rng, double decay, double gain, double lowCut = 0.05, double highCut = 0.6, double length = -1)
    {
        int n = Math.Min(buf.Length - at, Samples(length > 0 ? length : decay * 7));
        double lp = 0, hp = 0;
        for (int i = 0; i < n; i++)
        {
            double x = rng.Noise();
            lp += highCut * (x - lp);
            hp += lowCut * (lp - hp);
            double band = lp - hp;
            double t = i / (double)Rate;
            double env = Math.Exp(-t / decay) * Math.Min(1, i / 20.0);
            buf[at + i] += (float)(band * env * gain);
        }
    }

    /// <summary>A plucked or sustained tone with a few harmonics and an attack-decay envelope.</summary>
    public static void Tone(float[] buf, int at, double freq, double length, double gain, double decay, double[]? harmonics = null, double attack = 0.005)
    {
        harmonics ??= [1.0, 0.35, 0.15];
        int n = Math.Min(buf.Length - at, Samples(length));
        int release = Math.Min(n, Samples(0.03));
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1, t / attack) * Math.Exp(-t / decay);
            if (i > n - release) env *= (n - i) / (double)release;
            double s = 0;
            for (int h = 0; h < harmonics.Length; h++) s += harmonics[h] * Math.Sin(2 * Math.PI * freq * (h + 1) * t);
            buf[at + i] += (float)(s * env * gain);
        }
    }

    public static double MidiToHz(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Rounds the loudest peaks off gently and scales the buffer so its peak is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float max = 1e-6f;
        foreach (var s in buf) max = Math.Max(max, Math.Abs(s));
        float k = 1.1f / max, scale = peak / (float)Math.Tanh(1.1);
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)Math.Tanh(buf[i] * k) * scale;
    }

    public static void FadeIn(float[] buf, double seconds)
    {
        int n = Math.Min(buf.Length, Samples(seconds));
        for (int i = 0; i < n; i++) buf[i] *= i / (float)n;
    }

    public static void FadeOut(float[] buf, double seconds)
    {
        int n = Math.Min(buf.Length, Samples(seconds));
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= i / (float)n;
    }
}
