namespace Brimlow.ContentKit.Charts;

/// <summary>Builds a song's chart file: tempo and markers on track 0, the tune on 1, EASY, NORMAL and HARD on 2, 3, 4.</summary>
internal static class ChartBuilder
{
    const int Don1 = 49, Don2 = 50, Katsu0 = 48, Katsu3 = 51; // lanes 1, 2 (centre) and 0, 3 (rim)
    const int Velocity = 100;

    public sealed record Chart(byte[] Midi, int[] NoteCounts, int[] Levels);

    public static Chart Build(SongPlan plan, IReadOnlyList<(long Tick, long Length, int Note)> melody)
    {
        var smf = new SmfWriter(SongPlan.Division);
        var conductor = smf.AddTrack();
        conductor.Name("conductor").Tempo(0, plan.MicrosecondsPerQuarter).TimeSignature(0, 4, 2)
            .KeySignature(0, SharpsFlats(plan.Root, plan.Minor), plan.Minor ? 1 : 0)
            .Marker(plan.IndexTick, "index");
        var tune = smf.AddTrack().Name("tune");
        foreach (var (tick, length, note) in melody) tune.Note(tick, length, note, 80);

        var tracks = new[] { smf.AddTrack().Name("EASY"), smf.AddTrack().Name("NORMAL"), smf.AddTrack().Name("HARD") };
        var rng = new Rng(plan.Seed ^ 0xC4A27UL);
        for (int d = 0; d < 3; d++) Fill(tracks[d], plan, d, rng.Fork((ulong)d + 1));

        var counts = tracks.Select(t => t.NoteCount).ToArray();
        double minutes = plan.SecondsAt(plan.EndTick) / 60;
        var levels = new int[3];
        int[] floor = [1, 3, 6];
        int[] ceiling = [3, 6, 10];
        for (int d = 0; d < 3; d++)
        {
            double perMinute = counts[d] / minutes;
            levels[d] = Math.Clamp((int)Math.Round(perMinute / (d == 0 ? 40 : d == 1 ? 45 : 42)), floor[d], ceiling[d]);
        }
        return new Chart(smf.ToBytes(), counts, levels);
    }

    /// <summary>Notes on the drums' positions: EASY the main beats, NORMAL every beat and some offbeats, HARD eighths with runs.</summary>
    static void Fill(SmfTrack track, SongPlan plan, int difficulty, Rng rng)
    {
        bool centreFlip = false, rimFlip = false;
        int Centre() => (centreFlip = !centreFlip) ? Don1 : Don2;
        int Rim() => (rimFlip = !rimFlip) ? Katsu0 : Katsu3;

        for (int bar = SongPlan.IntroBars; bar < plan.Bars; bar++)
        {
            long barTick = (long)bar * SongPlan.TicksPerBar;
            bool roll = plan.HasRoll(bar);
            bool chorus = plan.IsChorus(bar);
            int lastSlot = roll ? 8 : 16;
            for (int slot = 0; slot < lastSlot; slot++)
            {
                long tick = barTick + slot * SongPlan.Sixteenth;
                var hit = plan.DrumAt(bar, slot);
                if (hit == Hit.None) continue;
                bool downbeat = slot % 4 == 0;
                bool eighth = slot % 2 == 0;

                // simultaneous hits: both centre lanes on a section's first beat and the final hit
                if ((plan.IsSectionStart(bar) && slot == 0 && difficulty > 0) || hit == Hit.KickSnare)
                {
                    track.Note(tick, 120, Don1, Velocity).Note(tick, 120, Don2, Velocity);
                    continue;
                }
                switch (difficulty)
                {
                    case 0:
                        if (slot is 0 or 8) track.Note(tick, 120, Centre(), Velocity);
                        else if (slot == 12 && bar % 2 == 1) track.Note(tick, 120, Rim(), Velocity);
                        break;
                    case 1:
                        if (downbeat) track.Note(tick, 120, hit == Hit.Snare ? Rim() : Centre(), Velocity);
                        else if (eighth && hit == Hit.Kick) track.Note(tick, 120, Centre(), Velocity);
                        break;
                    default:
                        if (eighth && hit != Hit.None)
                        {
                            int note = hit switch { Hit.Snare => Rim(), Hit.Kick => Centre(), _ => rng.Chance(0.5) ? Centre() : Rim() };
                            track.Note(tick, 60, note, Velocity);
                            // rim pairs on chorus backbeats
                            if (chorus && hit == Hit.Snare && slot == 12)
                                track.Note(tick, 60, note == Katsu0 ? Katsu3 : Katsu0, Velocity);
                        }
                        else if (chorus && slot is 13 or 15 && rng.Chance(0.6))
                            track.Note(tick, 60, Centre(), Velocity); // sixteenth runs into the beat
                        break;
                }
            }
            if (roll)
            {
                // EASY rolls last the whole half bar, the others a little less so the next beat stays clear
                long start = barTick + SongPlan.TicksPerBar / 2;
                long length = difficulty == 0 ? SongPlan.Division * 2 - SongPlan.Sixteenth : SongPlan.Division * 2 - SongPlan.Sixteenth * 2;
                track.Note(start, length, bar % 2 == 0 ? Don1 : Don2, Velocity);
            }
        }
    }

    /// <summary>Key signature of a tonic: sharps positive, flats negative.</summary>
    static int SharpsFlats(int root, bool minor)
    {
        int pc = ((root % 12) + (minor ? 3 : 0)) % 12; // the relative major
        int[] circle = [0, -5, 2, -3, 4, -1, 6, 1, -4, 3, -2, 5];
        return circle[pc];
    }
}
