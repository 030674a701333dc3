namespace Brimlow.ContentKit.Charts;

/// <summary>Where a sound or a note falls: bar, sixteenth slot in the bar, and what the drums play there.</summary>
internal enum Hit { None, Kick, Snare, Hat, KickSnare }

/// <summary>One demo song's musical plan: tempo, length, sections and drum pattern. Music and charts both follow it.</summary>
internal sealed class SongPlan
{
    public const int Division = 480;
    public const int TicksPerBar = Division * 4;
    public const int Sixteenth = Division / 4;
    public const int IntroBars = 2;
    public const int SectionBars = 8;

    public required uint Id { get; init; }
    public required int Bpm { get; init; }
    public required int Root { get; init; }          // MIDI note of the key's tonic (octave 4)
    public required bool Minor { get; init; }
    public required int Bars { get; init; }
    public required ulong Seed { get; init; }

    public int MicrosecondsPerQuarter => (int)Math.Round(60_000_000.0 / Bpm);

    /// <summary>The first chorus: the stage excerpt and the preview start here.</summary>
    public int IndexBar => IntroBars + SectionBars;

    public long IndexTick => (long)IndexBar * TicksPerBar;

    public long EndTick => (long)Bars * TicksPerBar;

    public double SecondsAt(long tick) => tick * (double)MicrosecondsPerQuarter / Division / 1e6;

    /// <summary>Whole song: the bars plus two seconds of ring-out.</summary>
    public double DurationSeconds => SecondsAt(EndTick) + 2.0;

    public bool IsChorus(int bar) => bar >= IntroBars && ((bar - IntroBars) / SectionBars) % 2 == 1;

    /// <summary>The last bar of each section ends with a drum roll over its second half.</summary>
    public bool HasRoll(int bar) => bar >= IntroBars && bar < Bars - 1 && (bar - IntroBars) % SectionBars == SectionBars - 1;

    public bool IsSectionStart(int bar) => bar >= IntroBars && (bar - IntroBars) % SectionBars == 0;

    public bool IsLastBar(int bar) => bar == Bars - 1;

    /// <summary>The drums at a sixteenth slot (0..15) of a bar.</summary>
    public Hit DrumAt(int bar, int slot)
    {
        if (bar < 1) return slot % 4 == 0 ? Hit.Hat : Hit.None; // the count-in bar: quiet hats only
        if (IsLastBar(bar)) return slot == 0 ? Hit.KickSnare : Hit.None;
        bool chorus = IsChorus(bar);
        return slot switch
        {
            0 or 8 => Hit.Kick,
            4 or 12 => Hit.Snare,
            6 when chorus => Hit.Kick,
            10 when chorus || bar % 2 == 1 => Hit.Kick,
            14 when chorus && bar % 2 == 1 => Hit.Snare,
            _ => slot % 2 == 0 || chorus ? Hit.Hat : Hit.None,
        };
    }

    /// <summary>Chord roots of the bar as scale degrees: I–V–vi–IV in major, i–VI–III–VII in minor.</summary>
    public int ChordRoot(int bar)
    {
        int[] major = [0, 7, 9, 5];
        int[] minor = [0, 8, 3, 10];
        return (Minor ? minor : major)[bar % 4];
    }
}
