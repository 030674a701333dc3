/*
 * Checks the demo content found beside the test binaries against its generator and against itself.
 * Master parses the catalogue once and Songs walks its entries; most tests start from these. Some
 * tests run the generator again and compare bytes, others follow the ids, file names and packed
 * numbers of the catalogue to the files and decoded charts they describe. The last test decodes
 * the music and measures it against the chart's tempo. Only the growing test writes, into a
 * temporary folder that it removes.
 */
using System.Text.Json;
using Brimlow.ContentKit;
using NVorbis;
using Velmor;

namespace Brimlow.Tests.ContentKit;

/// <summary>The committed demo content: reproducible, consistent with itself, and playable.</summary>
public class ContentGeneratorTests
{
    static string Root => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Parsed on first use and shared by the tests. The JsonDocument is left undisposed because its
    /// elements can be read only while it lives.
    /// </summary>
    static readonly Lazy<JsonElement> Master = new(() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "v1", "master.json"))).RootElement);

    static IEnumerable<JsonElement> Songs => Master.Value.GetProperty("songs").EnumerateArray();

    [Fact]
    public void CatalogueFilesAreReproducedByteForByte()
    {
        // The generator's names are relative to v1. Comparing spans inside Assert.True lets the
        // failure name the file instead of printing bytes.
        foreach (var (name, bytes) in ContentGenerator.CatalogueFiles(ContentGenerator.AllCharts()))
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Root, "v1", name))), name + " differs from the generator");
    }

    [Fact]
    public void AGrownCatalogueGivesEverySongPastTheDemoOnesAPictureOfItsOwn()
    {
        // The folder starts without pictures, so any jacket found later was written by this call
        // and not left from the demo tree.
        string dir = Path.Combine(Path.GetTempPath(), "brimlow-grow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "v1"));
        try
        {
            int demo = Songs.Count();
            // The second argument is the total wanted, not the number to add: demo + 3 yields
            // three songs more.
            ContentGenerator.GrowCatalogue(dir, demo + 3);
            var grown = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "v1", "master.json"))).RootElement
                .GetProperty("songs").EnumerateArray().ToList();
            Assert.Equal(demo + 3, grown.Count);
            // the demo songs keep their pictures; each further song names its own, and it is there
            Assert.Equal(Songs.Select(s => s.GetProperty("thumbnail_id").GetString()), grown.Take(demo).Select(s => s.GetProperty("thumbnail_id").GetString()));
            var extra = grown.Skip(demo).Select(s => s.GetProperty("thumbnail_id").GetString()!).ToList();
            Assert.Equal(3, extra.Distinct().Count());
            Assert.All(extra, id => Assert.True(File.Exists(Path.Combine(dir, "jackets", id + ".jpg"))));
            // A total below the demo songs is refused with an exception; the catalogue is not cut
            // down to fit.
            Assert.Throws<ArgumentException>(() => ContentGenerator.GrowCatalogue(dir, demo - 1));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheNewsAndAnnouncementsAdvertiseNoMissions()
    {
        // the hub offers no mission card: the texts shown at its start must not send the player looking for one
        var texts = Master.Value.GetProperty("announcements").EnumerateArray()
            .SelectMany(a => new[] { a.GetProperty("headline").GetString(), a.GetProperty("description").GetString() })
            .Concat(Master.Value.GetProperty("notifications").EnumerateArray()
                .SelectMany(n => new[] { n.GetProperty("headline").GetString(), n.GetProperty("body").GetString() }))
            .ToList();
        // Assert.All passes on an empty list, so without this line a catalogue with no texts would
        // pass unnoticed.
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.DoesNotContain("ミッション", t));
    }

    [Fact]
    public void OneSongsFilesAreReproducedByteForByte()
    {
        // The argument counts from zero while song ids count from one: index 2 is the song in
        // folder 3 with jacket j003.
        var song = ContentGenerator.RenderSong(2);
        string dir = Path.Combine(Root, "v1", "songs", "3");
        Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "bgm.ogg")), song.Bgm);
        Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "index.ogg")), song.Preview);
        Assert.Equal(File.ReadAllText(Path.Combine(dir, "seq.txt")), song.Seq);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Root, "jackets", "j003.jpg")), song.Jacket);
    }

    [Fact]
    public void TheTreeHoldsEnoughSongsStagesAndEveryFileTheyName()
    {
        Assert.True(Songs.Count() >= 24);
        // Kept as a set for the stage list further down, where each song_id must name a song of
        // the catalogue.
        var ids = Songs.Select(s => s.GetProperty("id").GetUInt32()).ToHashSet();
        foreach (var s in Songs)
        {
            uint id = s.GetProperty("id").GetUInt32();
            foreach (var f in new[] { "bgm.ogg", "index.ogg", "seq.txt" })
                Assert.True(File.Exists(Path.Combine(Root, "v1", "songs", id.ToString(), f)), $"song {id} lacks {f}");
            Assert.True(File.Exists(Path.Combine(Root, "jackets", s.GetProperty("thumbnail_id").GetString() + ".jpg")));
            // One hiragana character (U+3040 to U+309F) anywhere in the reading is enough to
            // match.
            Assert.Matches("[\\u3040-\\u309F]", s.GetProperty("title_kana").GetString()!);
        }
        foreach (var a in Master.Value.GetProperty("announcements").EnumerateArray())
            Assert.True(File.Exists(Path.Combine(Root, "announcements", a.GetProperty("image").GetString()!)));
        var stages = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "v1", "stage_songs.json"))).RootElement.GetProperty("songs");
        Assert.True(stages.GetArrayLength() >= 10);
        Assert.All(stages.EnumerateArray(), s => Assert.Contains(s.GetProperty("song_id").GetUInt32(), ids));
        long total = Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // The whole tree must be non-empty and at most 10 MiB, which is 10,485,760 bytes.
        Assert.InRange(total, 1, 10L * 1024 * 1024);
    }

    /// <summary>
    /// Makes one case per song in the generator's table, with ids from 1 to its length. A song
    /// absent from the catalogue then fails at Single in the test.
    /// </summary>
    public static TheoryData<uint> SongIds() => new(Enumerable.Range(1, ContentGenerator.Songs.Length).Select(i => (uint)i));

    [Theory]
    [MemberData(nameof(SongIds))]
    public void ChartsMatchTheCatalogueAndFollowTheBeat(uint id)
    {
        var song = Songs.Single(s => s.GetProperty("id").GetUInt32() == id);
        // Both numbers pack one value per difficulty, the first in the lowest bits: 16 bits each
        // for note counts, 8 bits each for levels.
        ulong counts = song.GetProperty("number_of_notes").GetUInt64();
        ulong levels = song.GetProperty("difficulty_levels").GetUInt64();
        var chart = ChartCodec.Decode(File.ReadAllText(Path.Combine(Root, "v1", "songs", id.ToString(), "seq.txt")));

        Assert.Equal(5, chart.tracks.Count);
        long index = chart.GetTrack(0).GetMarkerMsec("index").First();
        // The marker is stored in milliseconds, so it is turned back into ticks; 3840 ticks are
        // eight beats of 480.
        Assert.True(chart.MSecToTick((int)index) >= 3840);
        Assert.Equal(new[] { 0, 480, 960, 1440 }, song.GetProperty("intro_counts").GetString()!.Split(',').Select(int.Parse));

        for (int d = 0; d < 3; d++)
        {
            var notes = chart.GetTrack(2 + d).notes;
            // Tracks 2, 3 and 4 hold the three difficulties. For counts of 0x000300020001, d = 1
            // shifts by 16 and masks out 2, which must equal the notes in track 3.
            Assert.Equal((int)((counts >> (16 * d)) & 0xFFFF), notes.Length);
            Assert.NotEqual(0UL, (levels >> (8 * d)) & 0xFF);
            // Only the remainder by 12 counts, and it must be one of four values: key 62 passes
            // with 2, key 64 fails with 4.
            Assert.All(notes, n => Assert.InRange(n.key % 12, 0, 3));
            Assert.All(notes, n => Assert.Equal(0, n.startTick % 120));   // on the sixteenth grid
            Assert.All(notes, n => Assert.True(n.startTick >= 3840));      // after the count-in
            Assert.Contains(notes, n => n.duration > 480);                  // a drum roll
            Assert.Contains(notes.GroupBy(n => n.startTick), g => g.Count() >= 2); // simultaneous notes
            Assert.True(notes.Count(n => n.startTick % 480 == 0) * 2 >= notes.Length / 2, "most notes fall on beats or eighths");
        }
        // Together with the next line this makes the note count rise strictly from track 2 to
        // track 4; equal counts fail.
        Assert.True(chart.GetTrack(4).notes.Length > chart.GetTrack(3).notes.Length);
        Assert.True(chart.GetTrack(3).notes.Length > chart.GetTrack(2).notes.Length);
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(9u)]
    [InlineData(20u)]
    public void MusicHasAClearBeatAtTheChartsTempo(uint id)
    {
        string dir = Path.Combine(Root, "v1", "songs", id.ToString());
        var chart = ChartCodec.Decode(File.ReadAllText(Path.Combine(dir, "seq.txt")));
        using var reader = new VorbisReader(new MemoryStream(File.ReadAllBytes(Path.Combine(dir, "bgm.ogg"))), true);
        int ch = reader.Channels, rate = reader.SampleRate;
        // TotalSamples counts per channel, while ReadSamples fills interleaved floats, so the
        // buffer needs room for every channel.
        var pcm = new float[reader.TotalSamples * ch];
        int read = reader.ReadSamples(pcm, 0, pcm.Length);
        // The value read counts floats over all channels, so it is divided by the channels first:
        // 7,938,000 floats in stereo at 44,100 Hz are 90 seconds.
        double seconds = read / (double)ch / rate;
        Assert.InRange(seconds, 60, 120);

        // Sums the squared samples of a 20 ms window starting at the given time. The start is
        // rounded to a whole frame before it is multiplied by the channels, so it falls on the
        // first channel: 1000 ms in stereo at 44,100 Hz gives indices 88,200 up to 89,964. The end
        // is capped at the samples read, so a window past the end of the music adds nothing.
        double Energy(long ms)
        {
            long from = ms * rate / 1000 * ch, to = Math.Min(read, from + rate / 50 * ch);
            double e = 0;
            for (long i = from; i < to; i++) e += pcm[i] * pcm[i];
            return e;
        }
        double onBeats = 0, between = 0;
        // Beat 8 is tick 3840, the earliest tick a note may have, so the count-in stays out of the
        // measure.
        for (long beat = 8; beat < 100; beat++)
        {
            onBeats += Energy(chart.TickToMsec(beat * 480));
            // 180 ticks past the beat lies halfway between the sixteenths at 120 and 240, so no
            // note of the grid starts exactly there.
            between += Energy(chart.TickToMsec(beat * 480 + 180));
        }
        Assert.True(onBeats > 2 * between, $"beat energy {onBeats:F1} vs off-beat {between:F1}");

        using var preview = new VorbisReader(new MemoryStream(File.ReadAllBytes(Path.Combine(dir, "index.ogg"))), true);
        Assert.InRange(preview.TotalTime.TotalSeconds, 5, 20);
    }
}
