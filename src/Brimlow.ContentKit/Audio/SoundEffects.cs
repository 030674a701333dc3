namespace Brimlow.ContentKit.Audio;

/// <summary>The game's five sound effects, synthesised.</summary>
internal static class SoundEffects
{
    public static readonly string[] Names = ["taiko_don", "taiko_katsu", "applause", "stamp", "stick"];

    /// <summary>Effects are tiny, so they get a better quality than the music.</summary>
    public const float Quality = 0.6f;

    public const float DrumPeak = 0.4f;

    public static float[] Render(string name)
    {
        var rng = new Rng(0x5EC11F5UL ^ (ulong)name.Length * 7919UL ^ (ulong)name[0]);
        float[] buf;
        switch (name)
        {
            case "taiko_don":
                // drum centre: a deep body that falls in pitch, a soft skin slap on top
                buf = new float[Synth.Samples(0.6)];
                Synth.Drum(buf, 0, 190, 78, 0.16, 1.0, 0.03);
                Synth.Drum(buf, 0, 320, 150, 0.05, 0.25, 0.01);
                Synth.Noise(buf, 0, rng, 0.012, 0.35, 0.02, 0.25);
                break;
            case "taiko_katsu":
                // rim: a hard wooden click with a short ring
                buf = new float[Synth.Samples(0.18)];
                Synth.Noise(buf, 0, rng, 0.005, 0.35, 0.25, 0.8);
                Synth.Tone(buf, 0, 1180, 0.15, 0.9, 0.03, [1.0, 0.0, 0.3], 0.0005);
                Synth.Tone(buf, 0, 2630, 0.1, 0.45, 0.012, [1.0], 0.0005);
                break;
            case "applause":
                buf = new float[Synth.Samples(3.0)];
                for (int i = 0; i < 420; i++)
                {
                    int at = (int)(rng.NextDouble() * (buf.Length - Synth.Samples(0.05)));
                    Synth.Noise(buf, at, rng, 0.008 + rng.NextDouble() * 0.01, 0.25 + rng.NextDouble() * 0.3, 0.08, 0.7, 0.05);
                }
                Synth.FadeIn(buf, 0.25);
                Synth.FadeOut(buf, 1.2);
                break;
            case "stamp":
                // a rubber stamp pressed on paper: thump plus a papery slap
                buf = new float[Synth.Samples(0.35)];
                Synth.Drum(buf, 0, 140, 70, 0.05, 0.9, 0.015);
                Synth.Noise(buf, 0, rng, 0.025, 0.6, 0.03, 0.5);
                Synth.Noise(buf, Synth.Samples(0.012), rng, 0.01, 0.35, 0.2, 0.9);
                break;
            case "stick":
                // two drumsticks clicked together
                buf = new float[Synth.Samples(0.12)];
                Synth.Noise(buf, 0, rng, 0.003, 0.25, 0.3, 0.8);
                Synth.Tone(buf, 0, 2250, 0.1, 0.9, 0.02, [1.0, 0.0, 0.2], 0.0003);
                Synth.Tone(buf, 0, 3420, 0.08, 0.4, 0.01, [1.0], 0.0003);
                break;
            default:
                throw new ArgumentException($"unknown sound effect '{name}'", nameof(name));
        }
        // The drum answers every hit over the song: it keeps to -6 dBFS so the sum stays clear of full scale.
        Synth.Normalize(buf, name is "taiko_don" or "taiko_katsu" ? DrumPeak : 0.85f);
        return buf;
    }

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var name in Names)
            File.WriteAllBytes(Path.Combine(folder, name + ".ogg"), OggWriter.Encode(Render(name), Quality));
    }
}
