namespace Brimlow.Audio;

/// <summary>
/// The last stage of the mix, turning the float sum into 16-bit samples: a peak limiter that rides the gain
/// down when the sum goes over <see cref="Threshold"/>, and a soft knee that rounds off what slips past it
/// while the gain is still coming down. Below the threshold, and once the gain has recovered, samples pass
/// bit for bit; nothing ever reaches full scale.
/// </summary>
internal sealed class OutputLimiter
{
    public const float Threshold = 0.93f;   // -0.6 dBFS
    const float Knee = 0.95f;
    const float Ceiling = 0.995f;           // the knee's asymptote; full scale is never reached
    const double AttackSeconds = 0.0005;
    const double ReleaseSeconds = 0.15;

    const int HoldFrames = AudioFormat.SampleRate / 100; // 10 ms

    readonly float _attack = Coefficient(AttackSeconds);
    readonly float _release = Coefficient(ReleaseSeconds);
    float _gain = 1f;
    float _envelope;
    int _hold;

    /// <summary>The gain applied to the last frame (1 when not limiting).</summary>
    public float Gain => _gain;

    /// <summary>Frames so far that the limiter audibly changed (gain below 0.99, or past the knee).</summary>
    public long LimitedFrames { get; private set; }

    static float Coefficient(double seconds) => (float)(1 - Math.Exp(-1.0 / (seconds * AudioFormat.SampleRate)));

    /// <summary>Limits interleaved stereo <paramref name="mix"/> into <paramref name="output"/> of the same length.</summary>
    public void Process(ReadOnlySpan<float> mix, Span<short> output)
    {
        float g = _gain, env = _envelope;
        int hold = _hold;
        long limited = 0;
        for (int i = 0; i + 1 < mix.Length; i += 2)
        {
            float l = mix[i], r = mix[i + 1];
            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            if (!float.IsFinite(peak)) peak = 0f; // the knee deals with such a sample; the gain ignores it
            // The envelope jumps to a new peak and holds it through a few cycles before it lets go, so the
            // gain does not wobble with the waveform. Both channels share it so the stereo image stays put.
            if (peak >= env) { env = peak; hold = HoldFrames; }
            else if (hold > 0) hold--;
            else env += (peak - env) * _release;
            float want = env > Threshold ? Threshold / env : 1f;
            g = want < g ? g + (want - g) * _attack : want;
            if (g < 0.99f || peak * g > Knee) limited++;
            output[i] = ToPcm(SoftKnee(l * g));
            output[i + 1] = ToPcm(SoftKnee(r * g));
        }
        _gain = g;
        _envelope = env;
        _hold = hold;
        LimitedFrames += limited;
    }

    static float SoftKnee(float v)
    {
        float a = Math.Abs(v);
        if (a <= Knee) return v;
        if (!float.IsFinite(a)) return float.IsNaN(v) ? 0f : Math.Sign(v) * Ceiling;
        // Continuous in value and slope at the knee, approaching the ceiling.
        float over = Knee + (Ceiling - Knee) * MathF.Tanh((a - Knee) / (Ceiling - Knee));
        return v < 0 ? -over : over;
    }

    static short ToPcm(float v) => (short)(v * 32768f);
}
