/*
 * Feeds catalogue text to the parser and checks what is installed, filtered, dropped or refused.
 * Two helpers build a valid song and a valid catalogue as JSON, and the tests break one thing at a
 * time in them. Server time and the catalogue holder are replaced before every test, so release
 * dates are judged against a fixed moment and no result leaks into the next test. A broken overall
 * structure fails the whole parse and keeps the previous catalogue, while a broken entry in a list
 * is dropped with one warning and the rest load.
 */
using System.Text.Json.Nodes;
using Brimlow.Engine;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;

namespace Brimlow.Tests.Game;

/// <summary>Parsing, checking and filtering the catalogue.</summary>
[Collection("Settings")]
public sealed class ContentCatalogueTests : IDisposable
{
    static readonly DateTime Now = new(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// A release identifier, so the date and status filters apply; debug builds skip them.
    /// </summary>
    readonly SettingsScope _settings = new(s => s.ApplicationIdentifier = "com.brimlow.taiko");
    /// <summary>
    /// The replaced server clock reads this field on each call, so a test can move the time after
    /// the constructor has run.
    /// </summary>
    DateTime _now = Now;
    readonly ServiceChanges _services = new();

    public ContentCatalogueTests()
    {
        // The new catalogue holder starts empty, so each test begins as if nothing had been
        // downloaded.
        _services.Change(s => s with { ServerNow = () => Task.FromResult(_now), Catalogue = new() });
    }

    public void Dispose()
    {
        _services.Dispose();
        _settings.Dispose();
    }

    static long Unix(int y, int m, int d, int h = 0) => new DateTimeOffset(y, m, d, h, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    /// <summary>
    /// The defaults make a song that counts as released: status 2, a release date before the test's
    /// clock, 120 EASY and 200 NORMAL notes, and levels 1, 2 and 3 from the lowest byte up. A test
    /// overrides the one field it is about.
    /// </summary>
    static JsonObject Song(uint id, long releasedAt = 1_700_000_000, int status = 2, ulong notes = 200UL * 65536 + 120, ulong levels = 0x030201) => new()
    {
        ["id"] = id, ["title"] = "曲" + id, ["title_kana"] = "きょく", ["release_status"] = status, ["released_at"] = releasedAt,
        ["number_of_notes"] = notes, ["difficulty_levels"] = levels, ["intro_counts"] = "0,480,960,1440", ["thumbnail_id"] = "j" + id,
        ["tags"] = new JsonArray(new JsonObject { ["name"] = "J-POP" }),
    };

    /// <summary>
    /// Every list carries something for the parser to handle: a past and a future news item, a
    /// running and an ended mission card, and missions in the order 3, 1, 2. The unknown key at the
    /// end must not make the parse fail. Called without songs, it holds the default song 1.
    /// </summary>
    static JsonObject Catalogue(params JsonObject[] songs) => new()
    {
        ["config"] = new JsonObject { ["skill_rank_threshold"] = new JsonArray(100, 200, 300), ["score_rate_great"] = 1.0 },
        ["songs"] = new JsonArray(songs.Length == 0 ? [Song(1)] : songs.Select(s => (JsonNode)s).ToArray()),
        ["notifications"] = new JsonArray(
            new JsonObject { ["id"] = 1, ["headline"] = "old", ["released_at"] = Unix(2025, 1, 1) },
            new JsonObject { ["id"] = 2, ["headline"] = "future", ["released_at"] = Unix(2025, 6, 1) }),
        ["mission_cards"] = new JsonArray(
            new JsonObject
            {
                ["id"] = 5, ["start_at"] = Unix(2025, 3, 1), ["end_at"] = Unix(2025, 3, 31),
                ["missions"] = new JsonArray(new JsonObject { ["id"] = 53, ["index"] = 3 }, new JsonObject { ["id"] = 51, ["index"] = 1 }, new JsonObject { ["id"] = 52, ["index"] = 2 }),
            },
            new JsonObject { ["id"] = 6, ["start_at"] = Unix(2024, 1, 1), ["end_at"] = Unix(2024, 1, 2) }),
        ["announcements"] = new JsonArray(new JsonObject { ["id"] = 9, ["image"] = "welcome.jpg", ["start_at"] = Unix(2025, 3, 1), ["end_at"] = Unix(2025, 4, 1) }),
        ["some_future_key"] = new JsonObject { ["x"] = 1 },
    };

    /// <summary>
    /// Screens may ask before the first download, so every list has to be there and empty, and
    /// IsPrepared tells this state from a loaded catalogue.
    /// </summary>
    [Fact]
    public void BeforeAnyDownloadTheCatalogueIsEmptyNotNull()
    {
        var empty = MasterData.GetInstance();
        Assert.False(empty.IsPrepared);
        Assert.Empty(empty.songs);
        Assert.Empty(empty.releasedSongs);
        Assert.Empty(empty.notifications);
        Assert.Empty(empty.mission_cards);
        Assert.Empty(empty.announcements);
        Assert.Empty(empty.config.skill_rank_threshold);
        Assert.Empty(RecommendSongs.GetInstance().trendingSongs);
        Assert.Empty(SongRankingData.GetInstance().plays);
    }

    [Fact]
    public async Task AParseInstallsItsCatalogueInTheServicesItStartedUnder()
    {
        // Holding the server time back stops the parse halfway, which gives the test a moment to
        // swap the services under it.
        var serverTime = new TaskCompletionSource<DateTime>();
        _services.Change(s => s with { ServerNow = () => serverTime.Task, Catalogue = new() });
        var started = GameServices.Current;
        var parse = MasterData.ParseText(Catalogue().ToJsonString());
        Assert.False(parse.IsCompleted);                    // waiting for the server time
        _services.Change(s => s with { Catalogue = new() }); // another run's services meanwhile
        serverTime.SetResult(Now);
        var data = await parse;
        // The result belongs to the holder that was current when the parse began. The one
        // installed meanwhile stays unprepared, so a late parse cannot leak into another run.
        Assert.Same(data, started.Catalogue.Value);
        Assert.False(MasterData.GetInstance().IsPrepared);
    }

    [Fact]
    public async Task ParsedCatalogueIsFilteredSortedAndInstalled()
    {
        var data = await MasterData.ParseText(Catalogue().ToJsonString());
        Assert.Same(data, MasterData.GetInstance());
        Assert.True(data.IsPrepared);
        Assert.Equal("曲1", data.songs[0].title);
        // The released list holds the same object as the full list, so a change to a song is seen
        // through both.
        Assert.Same(data.songs[0], data.releasedSongs[0]);
        // News item 2 lies in the future and card 6 has ended, so both are gone, and the missions
        // come back sorted by index.
        Assert.Equal(new uint[] { 1 }, data.notifications.Select(n => n.id));
        Assert.Equal(new[] { 5 }, data.mission_cards.Select(c => c.id));
        Assert.Equal(new[] { 1, 2, 3 }, data.mission_cards[0].missions.Select(m => m.index));
        // The two missing texts differ: an absent subtitle becomes empty text, while an absent
        // composer stays null.
        Assert.Equal("", data.songs[0].subtitle);
        Assert.Null(data.songs[0].composer);
        Assert.Single(await data.GetAvailableAnnouncements());
    }

    /// <summary>
    /// The window depends on the release date alone, not its hour. For March 11 it opens on March
    /// 10 at 19:00 UTC: at 18:59 the song is hidden, at 19:00 it shows, even when the release hour
    /// is 23.
    /// </summary>
    [Theory]
    // released_at at 00:00 UTC of tomorrow: visible from 19:00 UTC today
    [InlineData(2025, 3, 11, 0, 18, 59, false)]
    [InlineData(2025, 3, 11, 0, 19, 0, true)]
    // any time of day of the release date counts from the day before at 19:00 UTC
    [InlineData(2025, 3, 11, 23, 19, 0, true)]
    [InlineData(2025, 3, 10, 12, 0, 0, true)]
    public async Task ReleaseWindowOpensAt19UtcTheDayBefore(int y, int m, int d, int releaseHour, int nowHour, int nowMinute, bool released)
    {
        _now = new DateTime(2025, 3, 10, nowHour, nowMinute, 0, DateTimeKind.Utc);
        var data = await MasterData.ParseText(Catalogue(Song(1), Song(2, Unix(y, m, d, releaseHour))).ToJsonString());
        Assert.Equal(released, data.releasedSongs.Any(s => s.id == 2));
    }

    /// <summary>
    /// All three conditions must hold: status 2, EASY notes in the low 16 bits and NORMAL notes in
    /// the next 16. 200 * 65536 has no EASY part, and a plain 120 has no NORMAL part.
    /// </summary>
    [Theory]
    [InlineData(2, 200UL * 65536 + 120, true)]
    [InlineData(2, 200UL * 65536, false)]     // no EASY notes
    [InlineData(2, 120UL, false)]             // no NORMAL notes
    [InlineData(1, 200UL * 65536 + 120, false)]
    [InlineData(0, 200UL * 65536 + 120, false)]
    public async Task ReleaseNeedsStatusAndBothEasyAndNormalNotes(int status, ulong notes, bool released)
    {
        var data = await MasterData.ParseText(Catalogue(Song(1), Song(2, status: status, notes: notes)).ToJsonString());
        Assert.Equal(released, data.releasedSongs.Any(s => s.id == 2));
    }

    [Fact]
    public async Task DebugBuildsShowUnreleasedSongsAndEveryNewsItemAndCard()
    {
        // The inner scope turns the class's release identifier into a debug one for this test.
        // Song 2 fails both the status and the date rule and must still appear.
        using var _ = new SettingsScope(s => s.ApplicationIdentifier = "com.brimlow.taiko.dev");
        var data = await MasterData.ParseText(Catalogue(Song(1), Song(2, Unix(2030, 1, 1), status: 1)).ToJsonString());
        Assert.Equal(new uint[] { 1, 2 }, data.releasedSongs.Select(s => s.id));
        Assert.Equal(2, data.notifications.Count);
        Assert.Equal(2, data.mission_cards.Count);
    }

    /// <summary>
    /// Texts whose overall structure is unusable, each with a part of the message it must give. The
    /// thresholds need more than one entry and must rise strictly, so 100, 100, 300 is refused.
    /// </summary>
    public static TheoryData<string, string> BadCatalogues()
    {
        // Builds a fresh valid catalogue, applies one change and returns the text, so each row has
        // a single reason to fail.
        string With(Action<JsonObject> change) { var c = Catalogue(); change(c); return c.ToJsonString(); }
        string full = Catalogue().ToJsonString();
        return new()
        {
            { "", "catalogue is empty" },
            { "   ", "catalogue is empty" },
            { "null", "null, not an object" },
            { "[]", "catalogue is not valid" },
            { full[..(full.Length / 2)], "catalogue is not valid" },
            { "{\"songs\":[{\"id\":1}]", "catalogue is not valid" },
            { "<html>502 Bad Gateway</html>", "catalogue is not valid" },
            { With(c => c["songs"] = null), "catalogue has no song list" },
            { With(c => c["songs"] = new JsonObject()), "catalogue has no song list" },
            { With(c => c.Remove("songs")), "catalogue has no song list" },
            { With(c => c["config"]!["skill_rank_threshold"] = "100"), "$.skill_rank_threshold" },
            { With(c => c.Remove("config")), "catalogue has no config" },
            { With(c => c["config"] = 5), "catalogue has no config" },
            { With(c => c["config"]!["skill_rank_threshold"] = new JsonArray(100)), "1 skill-rank thresholds" },
            { With(c => c["config"]!["skill_rank_threshold"] = new JsonArray(100, 100, 300)), "must rise" },
        };
    }

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public async Task CataloguesWithoutTheirStructureFailClearlyAndKeepThePreviousOne(string text, string message)
    {
        // A good catalogue goes in first, so the test can show that the failed parse neither
        // replaces it nor alters it.
        var previous = await MasterData.ParseText(Catalogue().ToJsonString());
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => MasterData.ParseText(text));
        Assert.Contains(message, e.Message);
        Assert.Same(previous, MasterData.GetInstance());
        Assert.True(previous.IsPrepared);
        Assert.Single(previous.releasedSongs);
    }

    /// <summary>Changes to the second of two songs, and what the dropped line must say.</summary>
    public static TheoryData<string, string, string> BadSongs()
    {
        // The broken song sits between two good ones, so a parser that stopped at it would lose
        // song 3 as well.
        static string Second(Action<JsonObject> change)
        {
            var bad = Song(2);
            change(bad);
            return Catalogue(Song(1), bad, Song(3)).ToJsonString();
        }
        // The log line names the id when it is a number, even one out of range like 4294967296,
        // which is one more than a uint can hold. The text id "7" cannot be used, so that song is
        // named by its index. Level 0x0300 has a zero EASY byte and 0x0002 a zero NORMAL byte. The
        // ids of thumbnails are checked for unreleased songs too, as the row with status 0 shows.
        // Of two songs with the same id, the earlier one stays.
        return new()
        {
            { Second(s => s["id"] = "7"), "song at index 1", "$.id" },
            { Second(s => s["id"] = -1), "song -1", "$.id" },
            { Second(s => s["id"] = 4294967296), "song 4294967296", "$.id" },
            { Second(s => s["released_at"] = 1.5), "song 2", "$.released_at" },
            { Second(s => s["released_at"] = 99999999999), "song 2", "$.released_at" },
            { Second(s => s["number_of_notes"] = -3), "song 2", "$.number_of_notes" },
            { Second(s => s["title"] = null), "song 2", "$.title" },
            { Second(s => s["title"] = 12), "song 2", "$.title" },
            { Second(s => s["tags"] = "J-POP"), "song 2", "$.tags" },
            { Second(s => s["difficulty_levels"] = 0x0300), "song 2", "released song 2 has no playable EASY chart" },
            { Second(s => s["difficulty_levels"] = 0x0002), "song 2", "released song 2 has no playable NORMAL chart" },
            { Second(s => s.Remove("intro_counts")), "song 2", "has no intro_counts" },
            { Second(s => s["intro_counts"] = "0,,960"), "song 2", "is not a whole number" },
            { Second(s => s["thumbnail_id"] = "../../etc/passwd"), "song 2", "song 2 thumbnail_id" },
            { Second(s => s["thumbnail_id"] = "a/b"), "song 2", "not a safe id" },
            { Second(s => { s["release_status"] = 0; s["thumbnail_id"] = "../x"; }), "song 2", "song 2 thumbnail_id" },
            { Second(s => s["original_youtube_id"] = "abc?x=1"), "song 2", "song 2 original_youtube_id" },
            { Second(s => s["original_youtube_id"] = "%2e%2e"), "song 2", "not a safe id" },
            { Second(s => s["extra"] = JsonNode.Parse(new string('[', 40) + new string(']', 40))), "song 2", "depth" },
            { Second(s => s["id"] = 1), "song 1", "an earlier song has the same id" },
        };
    }

    /// <summary>
    /// Collects the warnings about dropped entries while the action runs. The sink is removed as
    /// soon as the action returns, so the action has to finish its parse before that, which is why
    /// callers block on the result. The lock covers log calls from other threads.
    /// </summary>
    List<string> DroppedLines(Action parse)
    {
        var lines = new List<string>();
        using (Log.AddSink((level, m) => { if (level == LogLevel.Warning && m.StartsWith("catalogue: dropped ", StringComparison.Ordinal)) lock (lines) lines.Add(m); }))
            parse();
        return lines;
    }

    [Theory]
    [MemberData(nameof(BadSongs))]
    public void OneBadSongIsDroppedAndLoggedOnceAndTheOthersLoad(string text, string record, string reason)
    {
        MasterData? data = null;
        var dropped = DroppedLines(() => data = MasterData.ParseText(text).GetAwaiter().GetResult());
        // Both lists must lose the bad song, and the catalogue is still installed and marked as
        // prepared.
        Assert.Equal(new uint[] { 1, 3 }, data!.songs.Select(s => s.id));
        Assert.Equal(new uint[] { 1, 3 }, data.releasedSongs.Select(s => s.id));
        Assert.True(data.IsPrepared);
        Assert.Same(data, MasterData.GetInstance());
        // One bad song gives exactly one line, which must name both the song and the reason.
        string line = Assert.Single(dropped);
        Assert.Contains(record, line);
        Assert.Contains(reason, line);
    }

    /// <summary>
    /// Adds one bad news item, one bad card and two announcements whose image names climb out of
    /// their folder, one with a slash and one with a backslash. The valid entries beside them must
    /// survive.
    /// </summary>
    [Fact]
    public void BadNewsCardsAndAnnouncementsAreDroppedOneByOne()
    {
        var c = Catalogue();
        c["notifications"]!.AsArray().Add(new JsonObject { ["id"] = 3, ["headline"] = null, ["released_at"] = Unix(2025, 1, 1) });
        c["mission_cards"]!.AsArray().Add(new JsonObject { ["id"] = 7, ["missions"] = "none", ["start_at"] = Unix(2025, 3, 1), ["end_at"] = Unix(2025, 3, 31) });
        c["announcements"]!.AsArray().Add(new JsonObject { ["id"] = 10, ["image"] = "../secret.jpg" });
        c["announcements"]!.AsArray().Add(new JsonObject { ["id"] = 11, ["image"] = "..\\x.jpg" });
        MasterData? data = null;
        var dropped = DroppedLines(() => data = MasterData.ParseText(c.ToJsonString()).GetAwaiter().GetResult());
        Assert.Equal(new uint[] { 1 }, data!.notifications.Select(n => n.id));
        Assert.Equal(new[] { 5 }, data.mission_cards.Select(m => m.id));
        Assert.Equal(new[] { 9 }, data.announcements.Select(a => a.id));
        // Sorting the lines first keeps the test independent of the order in which the parser
        // handles the lists.
        Assert.Collection(dropped.Order(StringComparer.Ordinal),
            l => Assert.Contains("announcement 10 image", l),
            l => Assert.Contains("announcement 11 image", l),
            l => Assert.Contains("mission card 7: ", l),
            l => Assert.Contains("news item 3: ", l));
    }

    [Fact]
    public void AListThatIsNoListIsDroppedWhole()
    {
        var c = Catalogue();
        // Text in place of the news list costs the news alone and gives a single warning. The song
        // list is treated more strictly: without it the whole parse fails.
        c["notifications"] = "soon";
        MasterData? data = null;
        var dropped = DroppedLines(() => data = MasterData.ParseText(c.ToJsonString()).GetAwaiter().GetResult());
        Assert.Empty(data!.notifications);
        Assert.Single(data.releasedSongs);
        Assert.Contains("\"notifications\" is not a list", Assert.Single(dropped));
    }

    [Fact]
    public async Task UnreleasedSongsNeedNoPlayableChart()
    {
        // Level 0 and missing intro counts would drop a released song. With status 0 the same song
        // stays in the full list and is merely absent from the released one.
        var unreleased = Song(2, status: 0, levels: 0);
        unreleased.Remove("intro_counts");
        var data = await MasterData.ParseText(Catalogue(Song(1), unreleased).ToJsonString());
        Assert.Equal(2, data.songs.Count);
        Assert.Single(data.releasedSongs);
    }

    /// <summary>
    /// The value is the user and password joined by a colon and encoded in Base64. The second case
    /// has a colon inside the password, which must be kept as it is.
    /// </summary>
    [Fact]
    public void BasicAuthorizationValue()
    {
        Assert.Equal("Basic QWxhZGRpbjpvcGVuIHNlc2FtZQ==", MasterData.Authenticate("Aladdin", "open sesame"));
        // é is one Latin-1 byte (E9), not UTF-8's two: E9 3A E9 3A
        Assert.Equal("Basic 6TrpOg==", MasterData.Authenticate("é", "é:"));
    }

    [Fact]
    public void CredentialsComeFromTheSettings()
    {
        Assert.Equal("", MasterData.BASIC_AUTH_ID);
        Assert.Equal("", MasterData.BASIC_PASS);
        // The credentials follow the settings in force when they are read, so values set in an
        // inner scope show at once.
        using var _ = new SettingsScope(s => { s.Game().DebugCatalogueUser = "u"; s.Game().DebugCataloguePassword = "4321"; });
        Assert.Equal(("u", "4321"), (MasterData.BASIC_AUTH_ID, MasterData.BASIC_PASS));
    }
}
