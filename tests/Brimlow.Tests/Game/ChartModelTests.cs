/*
 * Builds small Standard MIDI Files in memory and checks what MidiData reads from them: times,
 * notes, markers, key signatures and refusals. A test takes a fresh writer and its five tracks
 * from Chart, adds events at tick positions, then passes the writer to Read, which serialises and
 * parses it. Events must be in place before Read, because the model is made from the bytes of that
 * moment. Unless a test sets another tempo, the expected numbers follow from 480 ticks and 500 ms
 * per beat, which is about 1041.67 µs per tick.
 */
using Brimlow.ContentKit.Charts;
using Velmor;

namespace Brimlow.Tests.Game;

public class ChartModelTests
{
    /// <summary>A five-track chart at 480 ticks per beat with an optional tempo change.</summary>
    static (SmfWriter Smf, SmfTrack[] T) Chart(int division = 480, int tempo = 500_000)
    {
        var smf = new SmfWriter(division);
        // ToArray runs the lazy query once. Without it, each pass over the tracks would add five
        // more to the writer.
        var tracks = Enumerable.Range(0, 5).Select(_ => smf.AddTrack()).ToArray();
        // The value is microseconds per beat, so 500,000 means 120 beats per minute from tick 0
        // on.
        tracks[0].Tempo(0, tempo);
        return (smf, tracks);
    }

    /// <summary>
    /// The 1 is the playing speed, at which chart times stay as written. SpeedScalesEveryTempo
    /// shows the effect of 2.
    /// </summary>
    static MidiData Read(SmfWriter smf) => new(smf.ToBytes(), 1);

    /// <summary>
    /// The result is tick * 500 / 480 rounded down, so 3840 ticks are eight beats, or 4000 ms.
    /// </summary>
    [Theory]
    [InlineData(480, 500)]
    [InlineData(3840, 4000)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]       // 1041.67 µs → 1 ms, fraction dropped
    [InlineData(479, 498)]   // 498.96 ms
    public void TickToMsecAt120Bpm(long tick, long msec)
    {
        var (smf, _) = Chart();
        Assert.Equal(msec, Read(smf).TickToMsec(tick));
    }

    /// <summary>
    /// The answer is the tick whose time span holds the millisecond: msec * 480 / 500 rounded down,
    /// so 2 ms gives 1.92 and then 1. A round trip can therefore lose a tick: tick 1 becomes 1 ms,
    /// which becomes tick 0.
    /// </summary>
    [Theory]
    [InlineData(500, 480)]
    [InlineData(4000, 3840)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]       // inside tick 0
    [InlineData(2, 1)]       // 2000 µs is inside tick 1 (1041.67..2083.33)
    public void MSecToTickAt120Bpm(int msec, long tick)
    {
        var (smf, _) = Chart();
        Assert.Equal(tick, Read(smf).MSecToTick(msec));
    }

    /// <summary>
    /// The first 1920 ticks are four beats of 500 ms, so the change falls at 2000 ms. Tick 2160 is
    /// half a beat later at the slower tempo: 2000 + 500 = 2500 ms.
    /// </summary>
    [Theory]
    [InlineData(1920, 2000)]
    [InlineData(2400, 3000)]   // after the change 480 ticks take 1000 ms
    [InlineData(2880, 4000)]
    [InlineData(2160, 2500)]
    public void TempoChangeIsFollowedBothWays(long tick, long msec)
    {
        var (smf, t) = Chart();
        t[0].Tempo(1920, 1_000_000);
        var chart = Read(smf);
        Assert.Equal(msec, chart.TickToMsec(tick));
        Assert.Equal(tick, chart.MSecToTick((int)msec));
        // One millisecond earlier must already lie in the tick before. For tick 2400 that is 2999
        // ms: 999 ms after the change gives 479.52 ticks, so 1920 + 479 = 2399.
        Assert.Equal(tick - 1, chart.MSecToTick((int)msec - 1));
    }

    [Fact]
    public void LongChartsStayExactWithoutDrift()
    {
        // 140 bpm does not divide evenly into microseconds per tick; positions must not drift across many changes
        var (smf, t) = Chart(96, 428_571);
        // A change comes every four beats (384 ticks). Rounding down to whole microseconds per
        // tick would lose 108 µs in each four beats at 428,571 and 256 µs at 400,000, some 36 ms
        // by the end.
        for (int i = 1; i <= 200; i++) t[0].Tempo(i * 96L * 4, i % 2 == 0 ? 428_571 : 400_000);
        var chart = Read(smf);
        // The tick lies four beats after the last change, so 201 stretches count: the first at the
        // tempo given to Chart and one after each of the 200 changes.
        long tick = 201L * 96 * 4;
        long expectedUs = 0;
        // Even stretches use 428,571 and odd ones 400,000, as in the loop above. The sum is
        // 333,142,684 µs, and only the total is cut to 333,142 ms.
        for (int i = 0; i < 201; i++) expectedUs += 4L * (i % 2 == 0 ? 428_571 : 400_000);
        Assert.Equal(expectedUs / 1000, chart.TickToMsec(tick));
    }

    [Fact]
    public void NegativeInputsAreRejected()
    {
        var (smf, _) = Chart();
        var chart = Read(smf);
        Assert.Throws<ArgumentOutOfRangeException>(() => chart.TickToMsec(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => chart.MSecToTick(-1));
        // Five tracks make 0 to 4 the valid indexes, so 5 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => chart.GetTrack(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => chart.GetTrack(-1));
    }

    [Fact]
    public void NotesGetKeysTimesAndRollLengths()
    {
        var (smf, t) = Chart();
        // The arguments are start tick, length in ticks, note number and velocity. The key is the
        // note number less 12, so 49 becomes 37, and 481 ticks last 501.04 ms, cut to 501.
        t[2].Note(0, 481, 49, 100).Note(960, 240, 51, 5);
        var chart = Read(smf);
        var notes = chart.GetTrack(2).notes;
        Assert.Equal(2, notes.Length);
        Assert.Equal((37, 481L, 0L, 501L, 100L), (notes[0].key, notes[0].duration, notes[0].msecStart, notes[0].msecDuration, notes[0].velocity));
        // the model keeps quiet notes; the lane leaves them out
        Assert.Equal((39, 1000L, 250L, 5L), (notes[1].key, notes[1].msecStart, notes[1].msecDuration, notes[1].velocity));
        // The chart's length is the latest note end: the second note starts at 1000 ms and lasts
        // 250.
        Assert.Equal(1250, chart.lengthMsec);
    }

    [Fact]
    public void UnpairedAndZeroVelocityNoteOnsMakeNoNote()
    {
        var (smf, t) = Chart();
        t[2].NoteOn(0, 48, 0)           // a note-off in disguise
            .NoteOn(100, 49, 90)        // never released
            .Note(480, 120, 50)
            .NoteOn(960, 51, 100).NoteOn(1080, 51, 0); // released by a velocity-0 note-on
        var notes = Read(smf).GetTrack(2).notes;
        // Note 48 has nothing to release and note 49 is never closed, so neither appears. Note 51
        // runs from 960 to 1080, which gives a duration of 120.
        Assert.Equal(new[] { (38, 480L, 120L), (39, 960L, 120L) }, notes.Select(n => (n.key, n.startTick, n.duration)).ToArray());
    }

    [Fact]
    public void MarkersMatchExactly()
    {
        var (smf, t) = Chart();
        // Names are compared with case, so "Index" at 2500 ms stays out of the "index" list.
        // "reset" is added last although it comes first in time, so events need not be added in
        // time order.
        t[0].Marker(1920, "index").Marker(2400, "Index").Marker(4800, "index").Marker(480, "reset");
        var track = Read(smf).GetTrack(0);
        Assert.Equal(new long[] { 2000, 5000 }, track.GetMarkerMsec("index"));
        Assert.Equal(new long[] { 500 }, track.GetMarkerMsec("reset"));
        // An unknown name gives an empty list and not null, so callers can loop over the result
        // without a check.
        Assert.Empty(track.GetMarkerMsec("sabi"));
    }

    [Fact]
    public void LastNoteIsEachTracksLastStartingNoteThatEndsLatest()
    {
        var (smf, t) = Chart();
        t[2].Note(0, 4800, 49).Note(960, 120, 50);   // long early note, short last note: ends 1125 ms
        t[3].Note(480, 600, 48);                      // ends 1125 ms too: a tie, track 2 wins
        var chart = Read(smf);
        // Only the last-starting note of each track competes, by its end time. The long note
        // ending at 5000 ms loses to a later start in its own track, yet it still sets lengthMsec.
        var last = chart.GetLastNote();
        Assert.Same(chart.GetTrack(2).notes[1], last);
        Assert.Equal(5000, chart.lengthMsec);

        // A chart without notes has no last note and a length of 0, so callers of GetLastNote must
        // expect null.
        var (empty, _) = Chart();
        Assert.Null(Read(empty).GetLastNote());
        Assert.Equal(0, Read(empty).lengthMsec);
    }

    [Fact]
    public void AllNotesAreOrderedByStartAcrossTracks()
    {
        var (smf, t) = Chart();
        // Track 2 is filled out of order, and the note of track 3 falls between its two, so
        // joining the tracks one after another would give the wrong order.
        t[2].Note(960, 10, 48).Note(0, 10, 49);
        t[3].Note(480, 10, 50);
        var starts = Read(smf).allNotes.Select(n => n.msecStart).ToArray();
        Assert.Equal(new long[] { 0, 500, 1000 }, starts);
    }

    /// <summary>
    /// Mirroring turns keys 36 to 39 into lanes 3 to 0. Keys outside those four, here 40 and -1
    /// (from note number 11), end as 0, while passing false leaves every key as it was read.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 3, 2, 1, 0, 0, 0 })]
    [InlineData(false, new[] { 36, 37, 38, 39, 40, -1 })]
    public void MirrorSwapsLanesAndDropsTheOctave(bool mirror, int[] expected)
    {
        var (smf, t) = Chart();
        int[] numbers = [48, 49, 50, 51, 52, 11];
        for (int i = 0; i < numbers.Length; i++) t[2].Note(i * 480, 100, numbers[i]);
        var chart = Read(smf);
        chart.MirrorAllNotesKey(mirror);
        Assert.Equal(expected, chart.GetTrack(2).notes.Select(n => n.key).ToArray());
    }

    [Fact]
    public void KeySignatureInForceAndItsNoteNames()
    {
        var (smf, t) = Chart();
        // The second signature starts at tick 1920, which is 2000 ms. It is in force from that
        // very millisecond, so 1999 still gives the first one.
        t[0].KeySignature(0, 1, 0).KeySignature(1920, -2, 1);
        t[2].Note(0, 10, 48).Note(1920, 10, 58);
        var chart = Read(smf);
        var track0 = chart.GetTrack(0);
        Assert.Equal(new KeyInfo(1, 0), track0.GetKeyInfo(1999));
        Assert.Equal(new KeyInfo(-2, 1), track0.GetKeyInfo(2000));
        // A note in track 2 carries the signature set in track 0, but GetKeyInfo on a track
        // without signatures of its own gives (0, 0), as track 3 shows below.
        Assert.Equal(new KeyInfo(-2, 1), chart.GetTrack(2).notes[1].keyInfo);
        // Sharps and flats can mix under one signature: with two flats in minor, key 10 is named
        // with a flat and key 6 with a sharp.
        Assert.Equal("シb", MidiData.KeyToNote(10, new KeyInfo(-2, 1)));
        Assert.Equal("ファ#", MidiData.KeyToNote(6, new KeyInfo(-2, 1)));
        Assert.Equal("", MidiData.KeyToNote(-1, default));
        Assert.Equal(new KeyInfo(0, 0), chart.GetTrack(3).GetKeyInfo(5000));
    }

    /// <summary>
    /// Each step on the circle is seven semitones, reduced to within an octave with the sign kept:
    /// 13 * 7 = 91, and 91 % 12 = 7.
    /// </summary>
    [Theory]
    [InlineData(1, 7)]
    [InlineData(-1, -7)]
    [InlineData(13, 7)]
    public void CircleToKey(int circle, int key) => Assert.Equal(key, MidiData.CircleToKey(circle));

    /// <summary>
    /// This also multiplies by seven, but results above 5 turn into flats: 6 * 7 % 12 = 6 becomes
    /// -6, and 5 * 7 % 12 = 11 becomes -1.
    /// </summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(-7, -1)]
    [InlineData(6, -6)]
    [InlineData(5, -1)]   // F major has one flat
    [InlineData(0, 0)]
    public void KeyToCircle(int key, int circle) => Assert.Equal(circle, MidiData.KeyToCircle(key));

    [Fact]
    public void MinMaxKeyOverARange()
    {
        var (smf, t) = Chart();
        t[2].Note(0, 10, 50).Note(480, 10, 48).Note(960, 10, 51);
        var track = Read(smf).GetTrack(2);
        // An end of -1 leaves the range open, so all three notes count.
        Assert.Equal((36, 39), track.GetMinMaxKey(0, -1));
        // The end is inclusive: the note at tick 480 starts at exactly 500 ms and supplies the
        // minimum of 36.
        Assert.Equal((36, 38), track.GetMinMaxKey(0, 500));
        Assert.Equal((-1, -1), track.GetMinMaxKey(2000, 3000));
    }

    [Fact]
    public void VolumeIsTheFirstMainVolumeController()
    {
        var (smf, t) = Chart();
        // Controller 7 is the main volume in MIDI. Controller 10 comes first but is passed over,
        // the later 30 does not replace 90, and a track without controller 7 gets 127.
        t[1].ControlChange(0, 10, 20).ControlChange(10, 7, 90).ControlChange(20, 7, 30);
        var chart = Read(smf);
        Assert.Equal(90, chart.GetTrack(1).volume);
        Assert.Equal(127, chart.GetTrack(2).volume);
    }

    public static TheoryData<string, byte[], string> BrokenFiles()
    {
        var (good, t) = Chart();
        t[2].Note(0, 100, 49);
        byte[] ok = good.ToBytes();
        // Each case changes its own copy, so one broken byte can't leak into the next case.
        byte[] With(Action<byte[]> change) { var b = (byte[])ok.Clone(); change(b); return b; }

        var unterminated = new SmfWriter(480);
        unterminated.AddTrack().Tempo(0, 500_000);
        var open = unterminated.AddTrack();
        open.Note(0, 100, 49);
        open.EndTrack = false;

        // In the header, byte 7 ends the length, 9 the format and 11 the track count, 12 and 13
        // hold the division, and the first track chunk starts at 14. A set top bit in byte 12
        // marks SMPTE timing. Cutting three bytes leaves the last track shorter than its declared
        // length.
        return new()
        {
            { "empty", [], "\"MThd\" is missing" },
            { "not midi", "RIFF0000WAVE"u8.ToArray(), "\"MThd\" is missing" },
            { "header cut", ok[..11], "header is truncated" },
            { "short header", With(b => b[7] = 4), "header length 4" },
            { "format 3", With(b => b[9] = 3), "format 3" },
            { "smpte", With(b => { b[12] = 0xE7; b[13] = 0x28; }), "SMPTE" },
            { "zero division", With(b => { b[12] = 0; b[13] = 0; }), "0 ticks per quarter" },
            { "bad chunk id", With(b => b[14] = (byte)'X'), "\"XTrk\"" },
            { "track cut", ok[..(ok.Length - 3)], "truncated: it declares" },
            { "track missing", With(b => b[11] = 6), "track 5 of 6 is missing" },
            { "unterminated", unterminated.ToBytes(), "does not end with an end-of-track" },
        };
    }

    /// <summary>
    /// The first value only labels the case in the test results. The message is matched in part, so
    /// its other wording may change.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFilesFailWithAClearError(string _, byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => new MidiData(bytes, 1));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void SpeedScalesEveryTempo()
    {
        var (smf, t) = Chart();
        t[2].Note(960, 480, 49);
        // At double speed both start and length halve: 960 ticks go from 1000 to 500 ms, and 480
        // ticks from 500 to 250.
        var chart = new MidiData(smf.ToBytes(), 2f);
        var note = chart.GetTrack(2).notes[0];
        Assert.Equal((500L, 250L), (note.msecStart, note.msecDuration));
    }
}
