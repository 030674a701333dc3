/*
 * Checks how a play result is graded, stored and converted from playData documents.
 * PlayerDataFixtures builds the configs, songs, catalogues and records that these tests and the
 * skill tests share. ScoreRecordTests works on plain records in memory, while ScoreStoreTests
 * signs a player in through SignedIn() and drives UserDataManager against stored documents. A
 * store test writes inside Loop.Run, calls Settle() so that the change has reached the store, then
 * reads back through the store or straight from the player's documents. The conversion tests seed
 * "playData" and look for records in "scoreData", an isConverted mark on the source and a
 * device-local flag.
 */
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using Brimlow.Tests.Rules;
using Microsoft.Data.Sqlite;
using static Brimlow.Scripts.Common.ScoreRecordStore;
using static Brimlow.Scripts.Common.UserDataManager;

namespace Brimlow.Tests.Game;

/// <summary>Small catalogues and records for the player-data tests.</summary>
static class PlayerDataFixtures
{
    /// <summary>Percentage = (great + good / 2) / N; skill = p × (level / 2 + 1), doubled for SS.</summary>
    public static Config Config(int targets = 3, int newTargets = 1, int newDays = 10) => new()
    {
        score_rate_notes = 1f,
        score_rate_great = 1f,
        score_rate_good = 0.5f,
        score_rate_combo = 0f,
        skill_rate_difficulty = 0.5f,
        skill_rate_perfect_bonus = 2f,
        skill_target_song_num = targets,
        skill_target_new_song_num = newTargets,
        skill_target_new_song_days = newDays,
        skill_rank_threshold = { 1f, 5f, 10f },
    };

    /// <summary>A song with the same level on every difficulty and 100 notes on each.</summary>
    public static Song Song(uint id, int level = 2, int releasedAt = 0, params string[] tags) => new()
    {
        id = id,
        title = "song " + id,
        released_at = releasedAt,
        difficulty = 0x7,
        difficulty_levels = (ulong)(level | level << 8 | level << 16),
        number_of_notes = 100UL | 100UL << 16 | 100UL << 32,
        sort_priority = (int)id,
        intro_counts = "0,480,960,1440",
        tags = tags.Select(t => new Tag { name = t }).ToList(),
    };

    /// <summary>
    /// The released songs come first in the full list, so catalogue order follows the argument
    /// order, which the skill tests use to decide ties.
    /// </summary>
    public static MasterData Catalogue(Config config, IEnumerable<Song> released, IEnumerable<Song>? unreleased = null)
    {
        // Enumerated once, so both lists below hold the same Song instances even if the caller
        // passes a lazy sequence.
        var list = released.ToList();
        // songs is a new list while releasedSongs is the list itself, so a test can remove a song
        // from one without changing the other.
        return new MasterData
        {
            config = config,
            songs = list.Concat(unreleased ?? []).ToList(),
            releasedSongs = list,
            mission_cards = { new MissionCard { id = 7 } },
        };
    }

    /// <summary>A record of 100 notes: <paramref name="great"/> GREAT, <paramref name="good"/> GOOD, the rest MISS.</summary>
    public static ScoreData Record(uint songId, uint great, uint good = 0, long createdAt = 0,
        Const.DIFFICULTY difficulty = Const.DIFFICULTY.EASY) => new()
    {
        songId = songId,
        great = great,
        good = good,
        miss = 100 - great - good,
        maxCombo = great + good,
        totalNotesNum = 100,
        createdAt = createdAt,
        updatedAt = createdAt,
        difficulty = difficulty,
    };

    /// <summary>Device-local values in memory, away from the engine's shared preferences.</summary>
    public sealed class MemoryPreferences : ILocalPreferences
    {
        /// <summary>
        /// Open to the tests so that they can inspect or preset values without going through the
        /// interface.
        /// </summary>
        public readonly Dictionary<string, int> Values = new();
        public int Saves;
        public int GetInt(string key, int defaultValue) => Values.GetValueOrDefault(key, defaultValue);
        public void SetInt(string key, int value) => Values[key] = value;
        public void Save() => Saves++;
    }

    /// <summary>Makes every later write to one stored document fail, as a refused write does.</summary>
    public static void RefuseWritesTo(string dbPath, string documentId)
    {
        // A second connection to the same file; without pooling it is really closed on dispose and
        // keeps no handle on the database.
        using var conn = new SqliteConnection($"Data Source={dbPath};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        // triggers take no parameters; the ids here are the tests' own plain ids
        Assert.Matches("^[A-Za-z0-9_]+$", documentId);
        // Fires on UPDATE only, so the document has to be stored before this is called; inserting
        // other rows still works. The condition looks at the id column alone, and the trigger
        // stays in the database file after this connection closes.
        cmd.CommandText = $"CREATE TRIGGER refuse BEFORE UPDATE ON documents WHEN NEW.id = '{documentId}' BEGIN SELECT RAISE(ABORT, 'write refused'); END";
        cmd.ExecuteNonQuery();
    }
}

public sealed class ScoreRecordTests
{
    /// <summary>
    /// One shared config: GREAT counts 1, GOOD counts a half and the combo nothing, so 80 GREAT of
    /// 100 notes give 0.8.
    /// </summary>
    static readonly Config Rates = PlayerDataFixtures.Config();

    /// <summary>
    /// The rows come from ScoreCases. Percentages are compared as exact floats, so a change in the
    /// order of the arithmetic can fail a row even when the rounded text stays the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScoreCases.Percentages), MemberType = typeof(ScoreCases))]
    public void PercentageLevelAndText(uint great, uint good, uint ok, uint miss, uint combo, int notes,
        float percentage, Const.SCORE_LEVEL level, string text)
    {
        var r = new ScoreData { great = great, good = good, ok = ok, miss = miss, maxCombo = combo, totalNotesNum = notes };
        Assert.Equal(percentage, r.GetScorePercentage(Rates));
        Assert.Equal(level, r.GetScoreLevel(Rates));
        Assert.Equal(text, ScoreData.PercentageText(r.GetScorePercentage(Rates)));
    }

    /// <summary>
    /// The weights add up as 0.75 × 100/100 + 0.25 × 50/100 = 0.875, which lies between 0.7 and 0.9
    /// and so grades B.
    /// </summary>
    [Fact]
    public void TheComboPartCountsAndNothingIsClamped()
    {
        var rates = new Config { score_rate_notes = 0.75f, score_rate_great = 1f, score_rate_combo = 0.25f };
        var r = new ScoreData { great = 100, maxCombo = 50, totalNotesNum = 100 };
        Assert.Equal(0.875f, r.GetScorePercentage(rates));
        Assert.Equal(Const.SCORE_LEVEL.B, r.GetScoreLevel(rates));
        // A combo longer than the chart is kept as it is: 0.75 + 0.25 × 300/100 = 1.5, and the
        // text goes past 100 as well.
        r.maxCombo = 300;
        Assert.Equal(1.5f, r.GetScorePercentage(rates));
        Assert.Equal("150.00", ScoreData.PercentageText(r.GetScorePercentage(rates)));
    }

    /// <summary>
    /// The lower bound of a level belongs to it: SS from 1.0, S from 0.98, A from 0.9, B from 0.7.
    /// Anything lower is C, negative values included, and there is no upper limit on SS.
    /// </summary>
    [Theory]
    [InlineData(1.0f, Const.SCORE_LEVEL.SS)]
    [InlineData(1.25f, Const.SCORE_LEVEL.SS)]
    [InlineData(0.99999f, Const.SCORE_LEVEL.S)]
    [InlineData(0.98f, Const.SCORE_LEVEL.S)]
    [InlineData(0.9799f, Const.SCORE_LEVEL.A)]
    [InlineData(0.9f, Const.SCORE_LEVEL.A)]
    [InlineData(0.8999f, Const.SCORE_LEVEL.B)]
    [InlineData(0.7f, Const.SCORE_LEVEL.B)]
    [InlineData(0.6999f, Const.SCORE_LEVEL.C)]
    [InlineData(0f, Const.SCORE_LEVEL.C)]
    [InlineData(-0.5f, Const.SCORE_LEVEL.C)]
    public void LevelThresholds(float percentage, Const.SCORE_LEVEL level) => Assert.Equal(level, ScoreData.LevelOf(percentage));

    /// <summary>
    /// An untouched record counts as a full combo because it has no miss, so IsFullcombo alone does
    /// not tell that a song was played; IsAlreadyPlayed has to be asked too. A single OK is enough
    /// for that one.
    /// </summary>
    [Fact]
    public void RecordFlagsAndId()
    {
        var empty = new ScoreData();
        Assert.False(empty.IsAlreadyPlayed);
        Assert.True(empty.IsFullcombo);
        Assert.Equal("0_EASY_0", empty.MakeId());
        var okOnly = new ScoreData { ok = 1, songId = 12, difficulty = Const.DIFFICULTY.HARD, createdAt = 1_700_000_000 };
        Assert.True(okOnly.IsAlreadyPlayed);
        // The id joins song, difficulty name and creation second, so renaming a DIFFICULTY member
        // would change the ids of stored records.
        Assert.Equal("12_HARD_1700000000", okOnly.MakeId());
        Assert.False(new ScoreData { miss = 1 }.IsFullcombo);
    }

    /// <summary>
    /// The 99 on HARD must not win, since only the asked difficulty counts. The two 80s tie and the
    /// first in the sequence stays, although it was created later.
    /// </summary>
    [Fact]
    public void BestByPercentageKeepsTheFirstOfEqualsAndIgnoresZeroScores()
    {
        var first = PlayerDataFixtures.Record(5, 80, createdAt: 200);
        var second = PlayerDataFixtures.Record(5, 80, createdAt: 100);
        var okOnly = new ScoreData { songId = 6, ok = 100, totalNotesNum = 100 };
        var records = new[] { PlayerDataFixtures.Record(5, 99, difficulty: Const.DIFFICULTY.HARD), first, second, okOnly };
        Assert.Same(first, BestByPercentage(records, 5, Const.DIFFICULTY.EASY, Rates));
        // Song 6 has only OKs, which score 0. That does not beat the starting point, so a fresh
        // empty record comes back instead of null or okOnly.
        var none = BestByPercentage(records, 6, Const.DIFFICULTY.EASY, Rates);
        Assert.NotSame(okOnly, none);
        Assert.False(none.IsAlreadyPlayed);
    }

    /// <summary>
    /// Sorted by createdAt downwards: 30, 20, then the two 10s in the order they were given, a
    /// before c. An unstable sort would break this.
    /// </summary>
    [Fact]
    public void HistoryIsNewestFirstAndKeepsTheStoreOrderOfEqualTimes()
    {
        var a = PlayerDataFixtures.Record(1, 1, createdAt: 10);
        var b = PlayerDataFixtures.Record(2, 1, createdAt: 30);
        var c = PlayerDataFixtures.Record(3, 1, createdAt: 10);
        var d = PlayerDataFixtures.Record(4, 1, createdAt: 20);
        Assert.Equal(new[] { b, d, a, c }, History(new[] { a, b, c, d }, 10));
        // The limit cuts after sorting, so the two newest remain, not the first two given.
        Assert.Equal(new[] { b, d }, History(new[] { a, b, c, d }, 2));
        Assert.Empty(History(new[] { a }, 0));
    }
}

/// <summary>
/// Shares the "Settings" collection with the other store tests, because xunit runs the classes of
/// one collection one after another and these replace process-wide services.
/// </summary>
[Collection("Settings")]
public sealed class ScoreStoreTests : PlayerDataTestBase
{
    /// <summary>
    /// Shared by all tests of the class, so a test must not alter it. Only songs 1 and 2 exist
    /// here.
    /// </summary>
    static readonly MasterData Data = PlayerDataFixtures.Catalogue(PlayerDataFixtures.Config(),
        new[] { PlayerDataFixtures.Song(1), PlayerDataFixtures.Song(2) });

    (UserDataManager Store, string Uid) SignedIn()
    {
        var store = Store();
        store.MasterData = Data;
        // Replaced before signing in, so the conversion flag starts out unset in every test and
        // nothing reaches the engine's preferences.
        Services.Change(s => s with { LocalPreferences = new PlayerDataFixtures.MemoryPreferences() });
        var uid = SignInAndFetch();
        Settle();
        return (store, uid);
    }

    /// <summary>
    /// Follows a record from the write to the store's own list. The id ends in the creation second,
    /// so two plays of one chart within that second share a document.
    /// </summary>
    [Fact]
    public void RecordsComeBackThroughTheListenerAndOneSecondHoldsOneRecord()
    {
        var (store, uid) = SignedIn();
        var first = PlayerDataFixtures.Record(1, 80, createdAt: 1000);
        Loop.Run(() => store.CreateScoreData(first));
        Settle();
        Assert.Equal(0.8f, store.GetBestScoreData(1, Const.DIFFICULTY.EASY).GetScorePercentage(store.ScoreRates));
        Assert.True(store.IsPlayedSong(1));
        Assert.False(store.IsPlayedSong(2));

        // the same song, difficulty and second: the later play merges over the earlier document
        Loop.Run(() => store.CreateScoreData(PlayerDataFixtures.Record(1, 90, createdAt: 1000)));
        Settle();
        var doc = Loop.Run(() => UserDoc(uid).Collection("scoreData").GetSnapshotAsync());
        Assert.Equal(new[] { "1_EASY_1000" }, doc.Documents.Select(d => d.Id));
        // Still one entry after the second write: the store replaced its copy for that id instead
        // of adding another.
        Assert.Equal(90u, Assert.Single(store.GetScoreDataList(1)).great);
        Assert.Equal(Const.DIFFICULTY.EASY, doc.Documents[0].ConvertTo<ScoreData>()!.difficulty);

        // a record of no known difficulty is refused before anything is written
        Assert.Throws<ArgumentOutOfRangeException>(() => Loop.Run(() => store.CreateScoreData(PlayerDataFixtures.Record(1, 10, createdAt: 5, difficulty: (Const.DIFFICULTY)7))));
        Settle();
        // The count is unchanged, so the refused record left no document behind.
        Assert.Single(Loop.Run(() => UserDoc(uid).Collection("scoreData").GetSnapshotAsync()).Documents);
    }

    /// <summary>
    /// Ties are settled by arrival and not by id or time: "1_EASY_100" sorts before "1_EASY_200"
    /// but is stored second.
    /// </summary>
    [Fact]
    public void TheFirstStoredOfTwoEqualBestsStaysBestAndAZeroRecordStillCountsAsPlayed()
    {
        var (store, _) = SignedIn();
        Loop.Run(() => store.CreateScoreData(PlayerDataFixtures.Record(1, 70, createdAt: 200)));
        Settle();
        // this id sorts first, but it arrives after the other record
        Loop.Run(() => store.CreateScoreData(PlayerDataFixtures.Record(1, 70, createdAt: 100)));
        Loop.Run(() => store.CreateScoreData(new ScoreData { songId = 2, ok = 5, totalNotesNum = 100, createdAt = 50 }));
        Settle();
        Assert.Equal(200, store.GetBestScoreData(1, Const.DIFFICULTY.EASY).createdAt);
        // Five OKs score 0, so there is no best for song 2 and the empty record with songId 0 is
        // returned, while IsPlayedSong still says yes.
        Assert.Equal(0u, store.GetBestScoreData(2, Const.DIFFICULTY.EASY).songId);
        Assert.True(store.IsPlayedSong(2));
        // The history spans both songs, and the record that scored 0 is listed too.
        Assert.Equal(new long[] { 200, 100, 50 }, store.GetScoreDataHistory(5).Select(r => r.createdAt));
    }

    /// <summary>
    /// One difficulty's part of a playData document. Numbers are longs, as the store's integers are
    /// 64 bits wide. Zero great with updatedAt 0 stands for a difficulty that was not played and
    /// yields no record.
    /// </summary>
    static Dictionary<string, object?> Legacy(uint song, uint great, long updatedAt) => new()
    {
        ["great"] = (long)great, ["good"] = 0L, ["ok"] = 0L, ["miss"] = 0L,
        ["updatedAt"] = updatedAt, ["maxCombo"] = (long)great, ["mash"] = 3L, ["songId"] = (long)song,
    };

    /// <summary>
    /// Three documents cover the ways through a conversion that succeeds: skipped because marked,
    /// skipped because its song is unknown, and converted.
    /// </summary>
    [Fact]
    public void ConversionFixture()
    {
        var (store, uid) = SignedIn();
        var play = UserDoc(uid).Collection("playData");
        Write(play.Document("a"), new() // converted already
        {
            ["songId"] = 1L, ["isConverted"] = true,
            ["easy"] = Legacy(1, 50, 10), ["normal"] = Legacy(1, 0, 0), ["hard"] = Legacy(1, 0, 0),
        });
        Write(play.Document("b"), new() // a song the catalogue no longer has
        {
            ["songId"] = 999L, ["easy"] = Legacy(999, 50, 20), ["normal"] = Legacy(999, 0, 0), ["hard"] = Legacy(999, 0, 0),
        });
        Write(play.Document("c"), new() // played on EASY and HARD, and a favourite
        {
            ["songId"] = 2L, ["isFavorite"] = true,
            ["easy"] = Legacy(2, 60, 1000), ["normal"] = Legacy(2, 0, 0), ["hard"] = Legacy(2, 40, 2000),
        });

        // The result is true although "b" was not converted: an unknown song does not make the run
        // fail, so the device flag is set as well.
        Assert.True(Loop.Run(() => store.ConvertPlayDataCompletely()));
        Settle();
        Assert.True(store.GetLocalBool(LOCAL_KEY_CONVERT_PLAY_DATA, false));

        var scores = Loop.Run(() => UserDoc(uid).Collection("scoreData").GetSnapshotAsync());
        // Only "c" yields records, and its unplayed NORMAL part yields none. The id's second is
        // the part's updatedAt.
        Assert.Equal(new[] { "2_EASY_1000", "2_HARD_2000" }, scores.Documents.Select(d => d.Id));
        var hard = store.GetBestScoreData(2, Const.DIFFICULTY.HARD);
        // updatedAt fills both times, and the note total, which the playData document lacks,
        // matches the 100 notes of the song in the catalogue.
        Assert.Equal((40u, 3u, 2000L, 2000L, 100), (hard.great, hard.mash, hard.createdAt, hard.updatedAt, hard.totalNotesNum));
        Assert.Equal(new uint[] { 2 }, store.GetFavoriteSongIdList());
        Assert.True(Loop.Run(() => play.Document("c").GetSnapshotAsync()).GetValue<bool>("isConverted"));
        Assert.False(Loop.Run(() => play.Document("b").GetSnapshotAsync()).ContainsField("isConverted"));

        // a second run converts nothing twice and does not add the favourite again
        Assert.True(Loop.Run(() => store.ConvertPlayDataCompletely()));
        Settle();
        Assert.Equal(2, Loop.Run(() => UserDoc(uid).Collection("scoreData").GetSnapshotAsync()).Count);
        Assert.Equal(new uint[] { 2 }, store.GetFavoriteSongIdList());
    }

    /// <summary>
    /// "a" lacks the mash count, "b" has text where NORMAL should be and "c" holds a number as its
    /// favourite flag; "d" is well formed. The run has to go on past the first three and still
    /// report failure.
    /// </summary>
    [Fact]
    public void AMalformedDocumentLeavesTheConversionToRunAgainAndTheOthersConvert()
    {
        var (store, uid) = SignedIn();
        var play = UserDoc(uid).Collection("playData");
        var broken = Legacy(1, 50, 10);
        broken.Remove("mash");
        Write(play.Document("a"), new() { ["songId"] = 1L, ["easy"] = broken, ["normal"] = Legacy(1, 0, 0), ["hard"] = Legacy(1, 0, 0) });
        Write(play.Document("b"), new() { ["songId"] = 2L, ["easy"] = Legacy(2, 10, 30), ["normal"] = "oops", ["hard"] = Legacy(2, 0, 0) });
        Write(play.Document("c"), new() { ["songId"] = 2L, ["isFavorite"] = 1L, ["easy"] = Legacy(2, 10, 40), ["normal"] = Legacy(2, 0, 0), ["hard"] = Legacy(2, 0, 0) });
        Write(play.Document("d"), new() { ["songId"] = 1L, ["easy"] = Legacy(1, 20, 50), ["normal"] = Legacy(1, 0, 0), ["hard"] = Legacy(1, 0, 0) });

        Assert.False(Loop.Run(() => store.ConvertPlayDataCompletely()));
        Settle();
        Assert.False(store.GetLocalBool(LOCAL_KEY_CONVERT_PLAY_DATA, false));
        var scores = Loop.Run(() => UserDoc(uid).Collection("scoreData").GetSnapshotAsync());
        // No record from "b" or "c" either, although their EASY parts are readable: a document is
        // converted as a whole or not at all.
        Assert.Equal(new[] { "1_EASY_50" }, scores.Documents.Select(d => d.Id));
        foreach (var id in new[] { "a", "b", "c" })
            Assert.False(Loop.Run(() => play.Document(id).GetSnapshotAsync()).ContainsField("isConverted"), id);
        // Song 2 is no favourite, since the flag in "c" is not a boolean.
        Assert.Empty(store.GetFavoriteSongIdList());
    }

    /// <summary>
    /// The refusal hits the update that would mark "a" as converted. The trigger is added after the
    /// document is written, as it has to exist first.
    /// </summary>
    [Fact]
    public void AFailedWriteStopsTheConversionWithoutMarkingIt()
    {
        var (store, uid) = SignedIn();
        var play = UserDoc(uid).Collection("playData");
        Write(play.Document("a"), new() { ["songId"] = 1L, ["easy"] = Legacy(1, 50, 10), ["normal"] = Legacy(1, 0, 0), ["hard"] = Legacy(1, 0, 0) });
        PlayerDataFixtures.RefuseWritesTo(Fx.Options("phoneA").DatabasePath, "a");
        Assert.False(Loop.Run(() => store.ConvertPlayDataCompletely()));
        Assert.False(Loop.Run(() => play.Document("a").GetSnapshotAsync()).ContainsField("isConverted"));
        Assert.False(store.GetLocalBool(LOCAL_KEY_CONVERT_PLAY_DATA, false));
    }

    /// <summary>
    /// The flag is set before the document appears. ConvertPlayDataToScoreData checks it, so the
    /// perfectly convertible document is left alone and song 1 gets no record.
    /// </summary>
    [Fact]
    public void OnceMarkedTheConversionDoesNotReadAgain()
    {
        var (store, uid) = SignedIn();
        store.SetLocalBool(LOCAL_KEY_CONVERT_PLAY_DATA, true);
        Write(UserDoc(uid).Collection("playData").Document("a"), new() { ["songId"] = 1L, ["easy"] = Legacy(1, 50, 10), ["normal"] = Legacy(1, 0, 0), ["hard"] = Legacy(1, 0, 0) });
        Loop.Run(async () => { await store.ConvertPlayDataToScoreData(); return 0; });
        Settle();
        Assert.Empty(store.GetScoreDataList(1));
    }
}
