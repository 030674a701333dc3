/*
 * Checks chart, audio, catalogue and side list downloads over real HTTP, from the request to the
 * parsed object and the log line. InitializeAsync fills a temporary folder, starts a server on it,
 * points the settings there, then attaches a log sink and fresh service objects. A test changes
 * served files with Put or the build flavour with Use, runs a fetch and compares result, requests
 * and log. xUnit creates a new instance per test case, so folder and server are not carried over.
 * Settings, log and services are reached statically, so the class must stay in its collection,
 * whose tests do not run in parallel.
 */
using System.IO.Compression;
using System.Net;
using Brimlow.ContentKit.Charts;
using Brimlow.Engine;
using Brimlow.Scripts.Models;

namespace Brimlow.Tests.Game;

/// <summary>Downloads from a real content server on 127.0.0.1: the catalogue, side lists and per-song files.</summary>
[Collection("Settings")]
public sealed class ContentDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each instance its own folder, which DisposeAsync can delete whole.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "brimlow-dl-" + Guid.NewGuid().ToString("N"));
    ContentServer _server = null!;
    SettingsScope _settings = null!;
    /// <summary>
    /// Filled by the sink from InitializeAsync on. Tests count or search these lines, so a new log
    /// line at Warning or Error level can break an exact count.
    /// </summary>
    readonly List<(LogLevel Level, string Text)> _log = new();
    IDisposable? _sink;
    readonly ServiceChanges _services = new();

    /// <summary>
    /// Shared by the tests and only read. Tests that need damaged bytes work on copies.
    /// </summary>
    static readonly byte[] Midi = MakeMidi();

    /// <summary>
    /// Builds the smallest chart the tests need: five tracks, with the tempo and the "index" marker
    /// on track 0 and two notes on track 2. At 480 ticks per quarter, tick 3840 is 8 quarters, and
    /// at 500,000 microseconds each that is 4 seconds.
    /// </summary>
    static byte[] MakeMidi()
    {
        var smf = new SmfWriter(480);
        var t = Enumerable.Range(0, 5).Select(_ => smf.AddTrack()).ToArray();
        t[0].Tempo(0, 500_000).Marker(3840, "index");
        t[2].Note(3840, 120, 49).Note(4320, 960, 50);
        return smf.ToBytes();
    }

    /// <summary>
    /// Packs bytes the way seq.txt carries a chart: a zlib stream written as Base64 text.
    /// </summary>
    static string Zlib(byte[] data)
    {
        using var ms = new MemoryStream();
        // The inner using has to end before ToArray, because the last deflate block and the
        // checksum are written only when the ZLibStream is disposed.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, true)) z.Write(data);
        return Convert.ToBase64String(ms.ToArray());
    }

    /// <summary>
    /// Writes a served file below the root, creating its folders and replacing an earlier version.
    /// Tests call it while the server runs to change what the next download returns.
    /// </summary>
    void Put(string relative, string text)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public async Task InitializeAsync()
    {
        // Only these two files exist at the start. The missing lists, the preview and other songs
        // are what the failure tests rely on.
        Put("v1/songs/12/seq.txt", Zlib(Midi));
        Put("v1/songs/12/bgm.ogg", "OggS");
        // The user and password given here must equal the ones Use puts in the settings, or the
        // debug catalogue request is refused.
        _server = await ContentServer.StartAsync(_root, 0, new ContentServerOptions("dev-user", "8642"));
        // Needs the running server, since the content host setting is taken from its BaseUrl.
        Use(false);
        // Log calls can come from other threads during a download, and List does not support
        // concurrent Add calls, hence the lock.
        _sink = Log.AddSink((l, m) => { lock (_log) _log.Add((l, m)); });
        // Fresh holders keep a catalogue or list loaded by an earlier test from being returned by
        // GetInstance here.
        _services.Change(s => s with { Catalogue = new(), Recommendations = new(), Ranking = new(), StageSongs = new() });
        _services.FixServerNow(new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc));
    }

    /// <summary>
    /// Replaces the settings scope. The application identifier selects the build flavour: with the
    /// ".dev" ending the tests see charts requested under /dev and downloaded again on each fetch.
    /// </summary>
    void Use(bool debug, string? host = null)
    {
        // The old scope is closed before the new one opens, so scopes do not nest. It is still
        // null on the first call, from InitializeAsync.
        _settings?.Dispose();
        _settings = new SettingsScope(s =>
        {
            s.ApplicationIdentifier = debug ? "com.brimlow.taiko.dev" : "com.brimlow.taiko";
            s.Game().ContentHost = host ?? _server.BaseUrl;
            s.Game().DebugCatalogueUser = "dev-user";
            s.Game().DebugCataloguePassword = "8642";
        });
    }

    /// <summary>
    /// Detaches the process-wide hooks first, then stops the server before deleting the folder it
    /// serves from.
    /// </summary>
    public async Task DisposeAsync()
    {
        _sink?.Dispose();
        _settings.Dispose();
        _services.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Counts recorded requests by the end of their path, compared ordinally. A cached result shows
    /// up as a count that does not grow.
    /// </summary>
    int Requests(string suffix) => _server.Requests.Count(p => p.EndsWith(suffix, StringComparison.Ordinal));

    [Fact]
    public async Task ChartIsDecodedOnceAndCachedInReleaseBuilds()
    {
        var song = new Song { id = 12 };
        var first = await song.FetchMidiData();
        Assert.Equal(Midi, first);
        // Same, not Equal: the second call must return the very array of the first, not a new
        // decode with equal bytes.
        Assert.Same(first, await song.FetchMidiData());
        Assert.Equal(1, Requests("/v1/songs/12/seq.txt"));
    }

    [Fact]
    public async Task DebugBuildsFetchTheChartEveryTimeUnderDev()
    {
        Use(true);
        var song = new Song { id = 12 };
        await song.FetchMidiData();
        await song.FetchMidiData();
        // Only v1/songs/12 exists on disk, so the server answers the /dev path from the v1 file.
        // Tests therefore change v1 files in debug mode too.
        Assert.Equal(2, Requests("/dev/songs/12/seq.txt"));
    }

    /// <summary>
    /// Pairs a broken seq.txt with a part of the expected message, going through the layers in
    /// turn: empty text, Base64, zlib stream, checksum, and last the MIDI data inside.
    /// </summary>
    public static TheoryData<string, string> BadCharts()
    {
        string packed = Zlib(Midi);
        byte[] raw = Convert.FromBase64String(packed);
        byte[] flipped = (byte[])raw.Clone();
        // Damages the compressed data in the middle. Whether the decoder or the checksum notices
        // depends on the bytes, so its row expects only "zlib".
        flipped[raw.Length / 2] ^= 0x5A;
        byte[] badAdler = (byte[])raw.Clone();
        // A zlib stream ends in a four-byte Adler-32. Changing its last byte leaves the data
        // readable and only the checksum wrong.
        badAdler[^1] ^= 1;
        // The first truncated row rounds half the length down to a multiple of 4, for example 204
        // to 102 to 100, so the Base64 stays valid and the zlib layer must notice. "PK" fails
        // because the low four bits of 0x50 are 0, where deflate needs 8. The last two rows are
        // sound zlib around bad MIDI data.
        return new()
        {
            { "", "chart text is empty" },
            { "!!! not base64 ***", "not valid Base64" },
            { "QUJD=", "not valid Base64" },
            { packed[..(packed.Length / 2 / 4 * 4)], "truncated" },
            { Convert.ToBase64String(raw[..^4]), "truncated" },
            { Convert.ToBase64String(badAdler), "checksum mismatch" },
            { Convert.ToBase64String(flipped), "zlib" },
            { Convert.ToBase64String("PK\u0003\u0004 not zlib"u8.ToArray()), "not deflate" },
            { Zlib("RIFF....WAVEfmt "u8.ToArray()), "\"MThd\" is missing" },
            { Zlib(Midi[..(Midi.Length - 5)]), "truncated" },
        };
    }

    [Theory]
    [MemberData(nameof(BadCharts))]
    public async Task BrokenChartDownloadsFailAndAreNotCached(string body, string message)
    {
        Use(true); // debug builds download again even with a cached chart
        var song = new Song { id = 12 };
        // A good chart is loaded first, so that the end of the test can show a failed download
        // leaves midiData pointing at the same array.
        var good = await song.FetchMidiData();
        Put("v1/songs/12/seq.txt", body);
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => song.FetchMidiData());
        Assert.Contains("chart of song 12", e.Message);
        Assert.Contains(message, e.Message);
        Assert.Same(good, song.midiData);
    }

    [Fact]
    public async Task APreviewLongerThanTwentyMinutesIsRefusedBeforeAnythingDecodesIt()
    {
        string path = Path.Combine(_root, "v1", "songs", "12", "index.ogg");
        // 21 minutes is just over the limit. The 30 second file below comes from the same helper
        // and is accepted, so the length alone causes the refusal.
        File.WriteAllBytes(path, SongLengthTests.SongClaiming(21 * 60));
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => new Song { id = 12 }.FetchIndexData());
        Assert.Contains("longer than the 20 minutes", e.Message);
        File.WriteAllBytes(path, SongLengthTests.SongClaiming(30));
        Assert.NotEmpty(await new Song { id = 12 }.FetchIndexData());
    }

    [Fact]
    public async Task MissingFilesFailWithStatusAndAddress()
    {
        // Song 99 has no folder, so its three downloads all answer 404. The exception must carry
        // the status as well as the full path.
        var song = new Song { id = 99 };
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => song.FetchBGMData());
        Assert.Equal(HttpStatusCode.NotFound, e.StatusCode);
        Assert.Contains("404", e.Message);
        Assert.Contains("/v1/songs/99/bgm.ogg", e.Message);
        await Assert.ThrowsAsync<HttpRequestException>(() => song.FetchIndexData());
        await Assert.ThrowsAsync<HttpRequestException>(() => song.FetchMidiData());
        Assert.Empty(song.midiData);
        // Counter-check that the server does deliver existing files. The four bytes come back
        // unchanged, so FetchBGMData does not require decodable audio.
        Assert.Equal("OggS"u8.ToArray(), await new Song { id = 12 }.FetchBGMData());
    }

    /// <summary>
    /// The video id wins over the picture id. An unusable video id does not fall back to the
    /// picture: "../../x" with "p7" gives an empty name and no address. "{host}" stands for the
    /// server address, which is known only at run time and cannot be in an attribute.
    /// </summary>
    [Theory]
    [InlineData("abc", "p7", "/jackets/abc.jpg", "https://img.example/vi/abc/mqdefault.jpg")]
    [InlineData("", "p7", "/jackets/p7.jpg", "{host}/jackets/p7.jpg")]
    [InlineData("", "", "/jackets/.jpg", "")]
    [InlineData("../../x", "p7", "/jackets/.jpg", "")]
    [InlineData("", "a/../../b", "/jackets/.jpg", "")]
    public void PictureNameAndAddress(string video, string picture, string file, string url)
    {
        // The trailing slash must not be doubled in the expected address.
        _settings.Settings.Game().VideoPictureHost = "https://img.example/";
        var song = new Song { original_youtube_id = video, thumbnail_id = picture };
        Assert.Equal(file, song.ThumbnailFilename);
        Assert.Equal(url.Replace("{host}", _server.BaseUrl), song.GetThumbnailUrl());
    }

    [Fact]
    public async Task FailedCatalogueDownloadsYieldNullAndKeepTheCatalogue()
    {
        var before = MasterData.GetInstance();
        // No master.json exists yet, so this is the 404 case. The HTML page below is the case of a
        // successful download that does not parse.
        Assert.Null(await MasterData.Fetch());
        Put("v1/master.json", "<html>oops</html>");
        Assert.Null(await MasterData.Fetch());
        Assert.Same(before, MasterData.GetInstance());
        Assert.False(before.IsPrepared);
        Assert.Equal(2, _log.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("MasterData.Fetch failed", StringComparison.Ordinal)));
        Assert.Contains(_log, l => l.Text.Contains("404"));
    }

    [Fact]
    public async Task DebugCatalogueIsReadWithBasicAuthorizationThatIsNeverLogged()
    {
        // File.Copy creates no folders and does not overwrite. It works because InitializeAsync
        // made v1 but put no master.json there.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "v1", "master.json"), Path.Combine(_root, "v1", "master.json"));
        Use(true);
        var data = await MasterData.Fetch();
        Assert.NotNull(data);
        Assert.Contains("/songs/master", _server.Requests);
        // Changed in the live scope without calling Use, so the second fetch must read the setting
        // again and be answered with 401.
        _settings.Settings.Game().DebugCataloguePassword = "0000";
        Assert.Null(await MasterData.Fetch());
        Assert.Contains(_log, l => l.Text.Contains("401"));
        // Looks for both passwords and for the header scheme, since a logged header would hide the
        // password in Base64.
        Assert.DoesNotContain(_log, l => l.Text.Contains("8642") || l.Text.Contains("0000") || l.Text.Contains("Basic "));
    }

    [Fact]
    public async Task ASideListThatCannotBeReadAtAllNeverStopsTheStart()
    {
        Assert.Null(await RecommendSongs.Fetch());
        // the ranking only orders songs: none read leaves it empty, marked so that its tab can say it
        var ranking = await SongRankingData.Fetch();
        Assert.Same(ranking, SongRankingData.GetInstance());
        Assert.Empty(ranking.plays);
        Assert.True(ranking.IsUnreadable);
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.StartsWith("SongRankingData.Fetch failed", StringComparison.Ordinal));
        var stages = StageSongsManager.GetInstance();
        Assert.Null(await stages.FetchStageSongs());
        Assert.False(stages.IsPrepared);
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.StartsWith("Failed to fetch stage songs: ", StringComparison.Ordinal));

        // Valid JSON of the wrong shape also counts as unreadable. The good file after it shows
        // that a later successful fetch clears the mark.
        Put("v1/song_select_ranking.json", "[1, 2]");
        Assert.True((await SongRankingData.Fetch()).IsUnreadable);
        Put("v1/song_select_ranking.json", "{\"plays\":[{\"song_id\":3,\"count\":5}]}");
        Assert.False((await SongRankingData.Fetch()).IsUnreadable);
    }

    /// <summary>
    /// Each entry is placed between two good ones, at index 1. They cover negative, text,
    /// overflowing and fractional numbers, entries that are no object, and nesting past the
    /// reader's depth limit.
    /// </summary>
    public static TheoryData<string, string> BadRankingEntries => new()
    {
        { "{\"song_id\":-1,\"count\":9}", "$.song_id" },
        { "{\"song_id\":\"x\",\"count\":9}", "$.song_id" },
        { "{\"song_id\":4,\"count\":1e30}", "$.count" },
        { "{\"song_id\":4,\"count\":2.5}", "$.count" },
        { "\"4\"", "entry at index 1" },
        { "null", "entry at index 1: null" },
        { "{\"song_id\":4,\"deep\":" + new string('[', 40) + new string(']', 40) + "}", "depth" },
    };

    [Theory]
    [MemberData(nameof(BadRankingEntries))]
    public async Task OneBadRankingEntryIsDroppedAloneWithALogLine(string bad, string reason)
    {
        Put("v1/song_select_ranking.json", "{\"begin_date\":\"2025-03-01\",\"plays\":[{\"song_id\":3,\"count\":5}," + bad + ",{\"song_id\":7,\"count\":8}]}");
        var ranking = await SongRankingData.Fetch();
        // Songs 3 and 7 survive in file order, and begin_date is still read.
        Assert.Equal(new uint[] { 3, 7 }, ranking.plays.Select(p => p.song_id));
        Assert.Equal("2025-03-01", ranking.begin_date);
        var line = Assert.Single(_log, l => l.Level == LogLevel.Warning && l.Text.StartsWith("popularity ranking: dropped ", StringComparison.Ordinal));
        Assert.Contains(reason, line.Text);
    }

    /// <summary>
    /// "normal" sets each stage to difficulty 1, while "hard" and an empty value leave the list's
    /// 2, 0, 1 as they are.
    /// </summary>
    [Theory]
    [InlineData("normal", new[] { 1, 1, 1 })]
    [InlineData("hard", new[] { 2, 0, 1 })]
    [InlineData("", new[] { 2, 0, 1 })]
    public async Task StageDifficultyNormalOverridesTheList(string remote, int[] expected)
    {
        Put("v1/stage_songs.json", "{\"songs\":[{\"song_id\":3,\"difficulty\":2},{\"song_id\":4,\"difficulty\":0},{\"song_id\":5,\"difficulty\":1}]}");
        _services.Change(s => s with { RemoteConfig = new RemoteConfigTable(("stage_difficulty", remote)) });
        var list = await StageSongsManager.GetInstance().FetchStageSongs();
        Assert.Equal(expected, list!.songs.Select(s => s.difficulty));
        Assert.True(StageSongsManager.GetInstance().IsPrepared);
    }

    /// <summary>
    /// The bad stage keeps its slot, with UnreadableSongId and difficulty 1, because dropping it
    /// would turn stage 3 into stage 2. The log counts stages from 1, so index 1 is "stage 2".
    /// </summary>
    [Theory]
    [InlineData("{\"song_id\":4,\"difficulty\":7}", "difficulty 7")]
    [InlineData("{\"song_id\":-4,\"difficulty\":1}", "$.song_id")]
    [InlineData("{\"song_id\":4,\"difficulty\":\"hard\"}", "$.difficulty")]
    [InlineData("null", "null")]
    public async Task AStageThatDoesNotReadIsLeftWithoutItsSongAndTheOthersKeepTheirNumbers(string bad, string reason)
    {
        Put("v1/stage_songs.json", "{\"songs\":[{\"song_id\":3,\"difficulty\":2}," + bad + ",{\"song_id\":5,\"difficulty\":0}]}");
        // With "normal" the difficulties would all become 1 and hide whether the list's own values
        // were kept.
        _services.Change(s => s with { RemoteConfig = new RemoteConfigTable(("stage_difficulty", "hard")) });
        var list = await StageSongsManager.GetInstance().FetchStageSongs();
        Assert.Equal(new[] { 3u, StageSongData.UnreadableSongId, 5u }, list!.songs.Select(s => s.song_id));
        Assert.Equal(new[] { 2, 1, 0 }, list.songs.Select(s => s.difficulty));
        var line = Assert.Single(_log, l => l.Level == LogLevel.Warning && l.Text.StartsWith("stage list: stage 2", StringComparison.Ordinal));
        Assert.Contains(reason, line.Text);
    }

    [Fact]
    public async Task ReportsPostTheExactBodyAndOfflineReportsOnlyLog()
    {
        // Compared as text, so field order and spacing count, not just the values.
        Assert.Equal("{\"appId\":\"kestrune\",\"songId\":12,\"userId\":\"abc\"}", RecommendSongs.EventBody("abc", 12));
        int errors = _log.Count(l => l.Level == LogLevel.Error);
        // Nothing listens on this port. The await must return normally and leave exactly one more
        // error line.
        await RecommendSongs.SendEvent("abc", 12, "http://127.0.0.1:9/playSong");
        Assert.Equal(errors + 1, _log.Count(l => l.Level == LogLevel.Error));
        // the static content host refuses a POST: an HTTP error, logged, nothing thrown
        await RecommendSongs.SendEvent("abc", 12, _server.BaseUrl + "/clickSong");
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("405"));
    }

    // host setting -> reports sent
    [Theory]
    [InlineData("", false)]
    [InlineData("ftp://recommend.example", false)]
    [InlineData("http://127.0.0.1:9", true)]
    public async Task WithoutARecommendationHostReportsAreSkippedWithOneLineAtStart(string host, bool sent)
    {
        // Lies on top of the scope from Use and ends with the test, before DisposeAsync closes the
        // outer one.
        using var settings = new SettingsScope(s => s.Game().RecommendationHost = host);
        // Setup may already have logged, so only lines after this point are compared.
        int before = _log.Count;
        RecommendSongs.LogReporting();
        await RecommendSongs.SendEvent("abc", 12, Const.PLAY_SONG_URL);
        await RecommendSongs.SendEvent("abc", 12, Const.CLICK_SONG_URL);
        var lines = _log.Skip(before).ToList();
        // An empty host and an ftp address both count as not configured. Then LogReporting writes
        // the single line and the two sends add nothing.
        Assert.Equal(sent, RecommendSongs.ReportsConfigured);
        if (sent)
        {
            Assert.DoesNotContain(lines, l => l.Text == RecommendSongs.ReportsSkippedLine);
            Assert.Equal(2, lines.Count(l => l.Level == LogLevel.Error)); // nobody listens on port 9
        }
        else Assert.Equal([(LogLevel.Info, RecommendSongs.ReportsSkippedLine)], lines.Select(l => (l.Level, l.Text)));
    }
}
