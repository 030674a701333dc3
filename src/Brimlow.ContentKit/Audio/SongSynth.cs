/*
 * Turns a song plan into mono samples in two steps: Melody picks the tune as tick-based notes, and
 * Render mixes that tune with drums, bass and pad into one buffer. Each sound is added on top of
 * what the buffer holds, and only at the end is the whole levelled and faded. Preview cuts a clip
 * from the finished song. Melody and Render each seed their own generator from the plan, so
 * drawing more numbers in one does not change the other.
 */
using Brimlow.ContentKit.Charts;

namespace Brimlow.ContentKit.Audio;

/// <summary>Renders a song plan: drums on the chart's beats, a bass on the chord roots, a tune, a soft pad.</summary>
internal static class SongSynth
{
    /// <summary>
    /// With SoundEffects.DrumPeak at 0.4, a song peak and a drum peak together reach 0.96, still
    /// under full scale.
    /// </summary>
    public const float SongPeak = 0.56f;

    /// <summary>A two-bar motif per section kind, repeated, from the key's pentatonic scale.</summary>
    public static List<(long Tick, long Length, int Note)> Melody(SongPlan plan)
    {
        var rng = new Rng(plan.Seed ^ 0x3E10D7UL);
        int[] scale = plan.Minor ? [0, 3, 5, 7, 10] : [0, 2, 4, 7, 9];
        List<(int Slot, int Len, int Degree)> Motif()
        {
            var m = new List<(int, int, int)>();
            int slot = 0, degree = rng.Next(5);
            while (slot < 32)
            {
                int len = rng.Pick(new[] { 2, 2, 4, 4, 6, 8 });
                // The slot moves on even when no note is kept, which leaves a rest; a length of 8
                // drawn at slot 30 is cut to 2 to stay within the 32 sixteenths.
                if (rng.Chance(0.8)) m.Add((slot, Math.Min(len, 32 - slot), degree));
                degree = Math.Clamp(degree + rng.Next(-2, 3), 0, 9);
                slot += len;
            }
            return m;
        }
        var verse = Motif();
        var chorus = Motif();
        var notes = new List<(long, long, int)>();
        // The tune goes in pairs of bars and stays out of the last one: with 20 bars, the latest
        // possible pair is 17 and 18.
        for (int bar = SongPlan.IntroBars; bar + 1 < plan.Bars - 1; bar += 2)
        {
            var motif = plan.IsChorus(bar) ? chorus : verse;
            long barTick = (long)bar * SongPlan.TicksPerBar;
            foreach (var (slot, len, degree) in motif)
            {
                // Degrees 0..9 span two octaves: in major, degree 7 is scale[2] = 4 plus 12, so 16
                // semitones above the root, or 28 in a chorus.
                int note = plan.Root + scale[degree % 5] + 12 * (degree / 5) + (plan.IsChorus(bar) ? 12 : 0);
                notes.Add((barTick + slot * SongPlan.Sixteenth, len * SongPlan.Sixteenth - 20, note));
            }
        }
        return notes;
    }

    public static float[] Render(SongPlan plan, IReadOnlyList<(long Tick, long Length, int Note)> melody)
    {
        var buf = new float[Synth.Samples(plan.DurationSeconds)];
        var rng = new Rng(plan.Seed ^ 0xD2B5UL);
        int At(long tick) => Synth.Samples(plan.SecondsAt(tick));
        // Seconds per quarter note, measured from tick 0; this and the note lengths below rely on
        // one tempo for the whole song.
        double beat = plan.SecondsAt(SongPlan.Division);

        for (int bar = 0; bar < plan.Bars; bar++)
        {
            long barTick = (long)bar * SongPlan.TicksPerBar;
            bool roll = plan.HasRoll(bar);
            for (int slot = 0; slot < 16; slot++)
            {
                long tick = barTick + slot * SongPlan.Sixteenth;
                int at = At(tick);
                if (roll && slot >= 8)
                {
                    // the drum roll: even sixteenths of snare, growing louder
                    Snare(buf, at, rng, 0.25 + 0.05 * (slot - 8));
                    continue;
                }
                switch (plan.DrumAt(bar, slot))
                {
                    case Hit.Kick: Kick(buf, at); break;
                    case Hit.Snare: Snare(buf, at, rng, 0.6); break;
                    case Hit.Hat: Synth.Noise(buf, at, rng, 0.01, slot % 4 == 0 ? 0.1 : 0.06, 0.35, 0.55); break;
                    case Hit.KickSnare: Kick(buf, at); Snare(buf, at, rng, 0.7); Synth.Noise(buf, at, rng, 0.3, 0.2, 0.2, 0.5); break;
                }
                if (slot == 0 && plan.IsSectionStart(bar)) Synth.Noise(buf, at, rng, 0.3, 0.18, 0.25, 0.5); // crash
            }
            if (bar < 1 || plan.IsLastBar(bar)) continue;

            // bass: chord root on every eighth, the fifth on the last one
            int root = plan.Root - 24 + plan.ChordRoot(bar);
            for (int e = 0; e < 8; e++)
            {
                int note = e == 7 ? root + 7 : root;
                // At 0.45 of a beat, each note ends before the next one starts half a beat later.
                Synth.Tone(buf, At(barTick + e * SongPlan.Division / 2), Synth.MidiToHz(note), beat * 0.45, 0.22, beat * 0.6, [1.0, 0.5, 0.25, 0.12]);
            }
            // pad: the chord held softly over the bar
            int third = (plan.Minor ? plan.ChordRoot(bar) == 0 : plan.ChordRoot(bar) == 9) ? 3 : 4;
            foreach (int interval in new[] { 0, third, 7 })
                Synth.Tone(buf, At(barTick), Synth.MidiToHz(plan.Root - 12 + plan.ChordRoot(bar) + interval), beat * 4, 0.035, beat * 6, [1.0, 0.2], 0.08);
        }
        foreach (var (tick, length, note) in melody)
            Synth.Tone(buf, At(tick), Synth.MidiToHz(note), plan.SecondsAt(length) + 0.02, 0.13, 0.35, [1.0, 0.45, 0.2, 0.1], 0.01);

        // Songs leave room for the drum sounds mixed over them (about -5 dBFS).
        Synth.Normalize(buf, SongPeak);
        // Comes after Normalize, whose tanh curve would otherwise reshape the fade.
        Synth.FadeOut(buf, 1.5);
        return buf;
    }

    static void Kick(float[] buf, int at) => Synth.Drum(buf, at, 160, 48, 0.13, 0.95, 0.025);

    static void Snare(float[] buf, int at, Rng rng, double gain)
    {
        Synth.Noise(buf, at, rng, 0.05, gain, 0.12, 0.5);
        Synth.Drum(buf, at, 240, 185, 0.04, gain * 0.5, 0.01);
    }

    /// <summary>A preview: <paramref name="seconds"/> from the index marker, faded in and out.</summary>
    public static float[] Preview(SongPlan plan, float[] song, double seconds = 10)
    {
        int start = Synth.Samples(plan.SecondsAt(plan.IndexTick));
        int length = Math.Min(Synth.Samples(seconds), song.Length - start);
        // A copy, so the fades leave the song itself untouched. The index marker must lie within
        // the song, or the length turns negative and this throws.
        var clip = song.AsSpan(start, length).ToArray();
        Synth.FadeIn(clip, 0.3);
        Synth.FadeOut(clip, 2.0);
        return clip;
    }
}
