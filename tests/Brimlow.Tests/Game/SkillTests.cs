/*
 * Checks the skill a player earns from stored records and the rankings fed by it. SkillTests hands
 * records and a catalogue straight to SkillBook, which picks the best record per song, fills the
 * new-song part and then the rest, and adds up their skills at a given moment. SkillRankingTests
 * goes through UserDataManager with a signed-in player and a fixed server clock, and reads the
 * ranking documents back. Both use the configs and songs of PlayerDataFixtures, where a level-2
 * song is worth twice its percentage, or 4 for an SS.
 */
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Velmor;
using static Brimlow.Scripts.Common.UserDataManager;
using static Brimlow.Tests.Game.PlayerDataFixtures;

namespace Brimlow.Tests.Game;

public sealed class SkillTests
{
    const long Day = 86400;
    const long E = 1_750_000_000; // the moment the lists are asked for

    /// <summary>A float sum in list order, as the skill adds up.</summary>
    static float Sum(params float[] values)
    {
        // Float addition depends on its order, and the tests compare exactly, so the values are to
        // be passed in the order of the targets.
        float sum = 0f;
        foreach (var v in values) sum += v;
        return sum;
    }

    static SkillBook Book(MasterData data, params ScoreData[] records) => new(records, data);

    /// <summary>
    /// One byte per difficulty, the lowest being EASY: 0x060402 means EASY 2, NORMAL 4, HARD 6.
    /// Half the score on HARD gives 0.5 × (6/2 + 1) = 2, and an SS on level 4 gives 1 × 3 × 2 = 6.
    /// </summary>
    public static TheoryData<string, ulong, uint, uint, Const.DIFFICULTY, float> SongSkills => new()
    {
        // name, packed levels, great, good, difficulty, skill
        { "SS on a level-0 chart", 0x000000, 100, 0, Const.DIFFICULTY.EASY, 2f },
        { "half score on level 4", 0x040404, 0, 100, Const.DIFFICULTY.EASY, 1.5f },
        { "SS on level 4", 0x040404, 100, 0, Const.DIFFICULTY.NORMAL, 6f },
        { "the record's own difficulty", 0x060402, 50, 0, Const.DIFFICULTY.NORMAL, 1.5f },
        { "HARD level", 0x060402, 50, 0, Const.DIFFICULTY.HARD, 2f },
        { "unplayed", 0x060402, 0, 0, Const.DIFFICULTY.EASY, 0f },
    };

    [Theory]
    [MemberData(nameof(SongSkills))]
    public void SongSkill(string name, ulong levels, uint great, uint good, Const.DIFFICULTY d, float skill)
    {
        var song = Song(1);
        song.difficulty_levels = levels;
        // Record() would fill up with 100 misses, which is a played record, so the unplayed row
        // needs an empty one.
        var r = great + good == 0 ? new ScoreData() : Record(1, great, good, difficulty: d);
        // An exact comparison, with the row's name as the message on failure.
        Assert.True(skill == r.GetSongSkillPerDifficulty(song, Config()), name);
    }

    [Fact]
    public void AMissingSongFails() =>
        Assert.Throws<ArgumentNullException>(() => Record(1, 50).GetSongSkillPerDifficulty(null!, Config()));

    /// <summary>
    /// SongBest looks at records up to and including a moment, across difficulties, while
    /// SkillSince looks from a moment onwards and returns only the number.
    /// </summary>
    [Fact]
    public void BestBySkillUpToATimeAndSince()
    {
        var song = Song(1, level: 2);
        var easy = Record(1, 80, createdAt: E - 100);                                  // 1.6
        var hard = Record(1, 50, createdAt: E, difficulty: Const.DIFFICULTY.HARD);     // 1.0
        var later = Record(1, 100, createdAt: E + 1);                                  // 4.0, after E
        var tie = Record(1, 80, createdAt: E - 200);                                   // 1.6, stored after easy
        var book = Book(Catalogue(Config(), new[] { song }), easy, hard, later, tie);
        // later is not yet played at E, and of the two records worth 1.6 the one stored first is
        // kept.
        Assert.Same(easy, book.SongBest(song, E));
        Assert.Same(later, book.SongBest(song, E + 1));
        // Nothing was played by then, so an empty record is returned and not null.
        Assert.Equal(0u, book.SongBest(song, E - 1000).songId);
        Assert.Equal(4f, book.SkillSince(song, E + 1));
        Assert.Equal(0f, book.SkillSince(song, E + 2));
        // easy, 100 seconds before E, is inside the span and beats hard; tie, 200 seconds before,
        // is outside it.
        Assert.Equal(1.6f, Book(Catalogue(Config(), new[] { song }), easy, hard, tie).SkillSince(song, E - 150));
    }

    /// <summary>
    /// Songs count as new from exactly ten days before E up to E itself; one second beyond either
    /// end is out. Five places are allowed, so only the window limits the result.
    /// </summary>
    [Fact]
    public void TheNewSongWindowIncludesBothEnds()
    {
        var edge = Song(1, releasedAt: (int)(E - 10 * Day));
        var tooOld = Song(2, releasedAt: (int)(E - 10 * Day - 1));
        var atE = Song(3, releasedAt: (int)E);
        var future = Song(4, releasedAt: (int)(E + 1));
        var data = Catalogue(Config(newTargets: 5), new[] { edge, tooOld, atE, future });
        var book = Book(data, Record(1, 10), Record(2, 90), Record(3, 20), Record(4, 95));
        // Ordered by skill and not by release: song 3 scores 20, song 1 scores 10.
        Assert.Equal(new uint[] { 3, 1 }, book.FromNew(data.releasedSongs, E).Select(r => r.songId));
        // the future song is no new song but still counts among the rest
        Assert.Equal(new uint[] { 4, 2 }, book.FromAllSongs(data.releasedSongs, book.FromNew(data.releasedSongs, E), 5, E).Select(r => r.songId));
    }

    /// <summary>
    /// Songs 1 and 2 are both new, but there is one new place. Song 2 loses it and then takes one
    /// of the two remaining places on its skill.
    /// </summary>
    [Fact]
    public void ANewSongBelowTheNewPartCompetesInTheRestAndTiesKeepTheSongOrder()
    {
        int fresh = (int)(E - Day);
        var data = Catalogue(Config(targets: 3, newTargets: 1), new[]
        {
            Song(1, releasedAt: fresh), Song(2, releasedAt: fresh), Song(3), Song(4), Song(5),
        });
        // Song 2's record is stored first on purpose, so that only the catalogue order can put
        // song 1 ahead.
        var book = Book(data,
            Record(2, 90), Record(1, 90), // equal skill 1.8: song 1 comes first in the catalogue
            Record(3, 80), Record(4, 20), Record(5, 85, createdAt: E + 10));
        var targets = book.Targets(E);
        Assert.Equal(new uint[] { 1, 2, 3 }, targets.Select(r => r.songId));
        Assert.Equal(Sum(1.8f, 1.8f, 1.6f), book.UserSkill(E));
        // Ten seconds later song 5 counts with 0.85 × 2 = 1.7 and pushes out song 3 with 1.6.
        Assert.Equal(Sum(1.8f, 1.8f, 1.7f), book.UserSkill(E + 10));
    }

    /// <summary>
    /// Songs without a play fill places too. The new place goes to song 1 although it is unplayed,
    /// and song 3 comes last; both appear as records with songId 0.
    /// </summary>
    [Fact]
    public void AnUnplayedNewSongTakesItsPlaceWithAnEmptyRecordAndAddsNothing()
    {
        var data = Catalogue(Config(targets: 3, newTargets: 1), new[] { Song(1, releasedAt: (int)E), Song(2), Song(3) });
        var book = Book(data, Record(2, 50));
        var targets = book.Targets(E);
        Assert.Equal(new uint[] { 0, 2, 0 }, targets.Select(r => r.songId));
        Assert.False(targets[0].IsAlreadyPlayed);
        Assert.Equal(1f, book.UserSkill(E));
    }

    /// <summary>
    /// Targets() chooses from the released list, but the sum looks songs up in the whole catalogue.
    /// Song 9 would have added 4 for its SS; only song 1's 0.5 × 2 = 1 remains.
    /// </summary>
    [Fact]
    public void RecordsOfSongsNoLongerInTheCatalogueAddNothing()
    {
        var gone = Song(9);
        var data = Catalogue(Config(), new[] { Song(1), gone });
        data.songs.Remove(gone); // released list still names it, the whole catalogue does not
        var book = Book(data, Record(1, 50), Record(9, 100));
        Assert.Contains(book.Targets(E), r => r.songId == 9);
        Assert.Equal(1f, book.UserSkill(E));
    }

    /// <summary>
    /// The rank is the number of thresholds reached, and an exact hit counts: with 1, 5 and 10, a
    /// skill of 7.5 has reached two.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.99f, 0)]
    [InlineData(1f, 1)]
    [InlineData(7.5f, 2)]
    [InlineData(10f, 3)]
    [InlineData(99f, 3)]
    public void UserSkillRank(float skill, int rank) => Assert.Equal(rank, Config().ConvertUserSkillToRank(skill));

    /// <summary>
    /// The history runs to tomorrow's midnight even without plays, so it is not empty.
    /// </summary>
    [Fact]
    public void WithoutRecordsTheHistoryHoldsTodayAndTomorrowAtZero()
    {
        var now = new DateTime(2026, 3, 15, 13, 30, 0, DateTimeKind.Local);
        var history = Book(Catalogue(Config(), new[] { Song(1) })).DailyHistory(now);
        Assert.Equal(new[] { now.Date, now.Date.AddDays(1) }, history.Keys);
        Assert.All(history.Values, v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// A day's value is the skill at its midnight. The play late on the 13th is therefore missing
    /// from the 13th and shows from the 14th to the 16th, the day after now.
    /// </summary>
    [Fact]
    public void APlayAt2359CountsFromTheNextDay()
    {
        var now = new DateTime(2026, 3, 15, 10, 0, 0, DateTimeKind.Local);
        long lateOn13th = Utils.DateTimeToUnixTime(new DateTime(2026, 3, 13, 23, 59, 0, DateTimeKind.Local));
        var history = Book(Catalogue(Config(), new[] { Song(1) }), Record(1, 50, createdAt: lateOn13th)).DailyHistory(now);
        Assert.Equal(new[] { 0f, 1f, 1f, 1f }, history.Values);
        Assert.Equal(new DateTime(2026, 3, 13), history.Keys.First());
    }

    /// <summary>
    /// Compares the history with a separate UserSkill() call for every midnight, so any shortcut
    /// DailyHistory takes must give exactly the same floats.
    /// </summary>
    [Fact]
    public void TheDailyHistoryEqualsTheSkillOfEachDay()
    {
        // A fixed seed, so that a failing run can be repeated.
        var rng = new Random(7);
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Local);
        long t0 = Utils.DateTimeToUnixTime(start);
        // Releases range from 20 days before the start to 89 days after it, so songs enter and
        // leave the 14-day window during the history.
        var songs = Enumerable.Range(1, 30)
            .Select(i => Song((uint)i, level: rng.Next(1, 10), releasedAt: (int)(t0 + rng.Next(-20, 90) * Day)))
            .ToList();
        var records = new List<ScoreData>();
        for (int i = 0; i < 400; i++)
        {
            uint great = (uint)rng.Next(0, 101);
            // Ids go up to 32 while the catalogue ends at 30, so some records belong to unknown
            // songs. GOOD is limited to what GREAT leaves over, because the unsigned miss count
            // would wrap otherwise.
            var r = Record((uint)rng.Next(1, 33), great, (uint)rng.Next(0, 101 - (int)great),
                createdAt: t0 + rng.Next(0, 90 * (int)Day), difficulty: (Const.DIFFICULTY)rng.Next(0, 3));
            if (i % 50 == 0) r.createdAt = records.Count > 0 ? records[^1].createdAt : r.createdAt; // same-second plays
            records.Add(r);
        }
        var book = Book(Catalogue(Config(targets: 8, newTargets: 3, newDays: 14), songs), records.ToArray());
        var history = book.DailyHistory(start.AddDays(95).AddHours(9));
        // The last key is the day after the one asked for, as day 95 is today.
        Assert.Equal(start.AddDays(96), history.Keys.Last());
        Assert.True(history.Count > 90);
        foreach (var (day, skill) in history)
            Assert.True(book.UserSkill(Utils.DateTimeToUnixTime(day)) == skill, day.ToString("yyyy-MM-dd"));
        Assert.True(history.Values.Last() > 0f);
    }
}

[Collection("Settings")]
public sealed class SkillRankingTests : PlayerDataTestBase
{
    /// <summary>
    /// Noon, so that an hour earlier is still the same day.
    /// </summary>
    static readonly DateTime Now = new(2026, 3, 15, 12, 0, 0, DateTimeKind.Local);

    (UserDataManager Store, string Uid) SignedIn()
    {
        var store = Store();
        store.MasterData = PlayerDataFixtures.Catalogue(Config(), new[] { Song(1), Song(2) });
        Services.FixServerNow(Now);
        var uid = SignInAndFetch();
        Settle();
        return (store, uid);
    }

    /// <summary>
    /// One document per player under a day or month key, with song ids as its fields. A document
    /// that was not written is expected to read as an empty dictionary.
    /// </summary>
    Dictionary<string, object?> Ranking(string collection, string key, string uid) =>
        Loop.Run(() => Cloud.Database.Collection(collection).Document(key).Collection("users").Document(uid).GetSnapshotAsync()).ToDictionary();

    /// <summary>
    /// A play is written to a ranking when it is at least as good as the player's best of that day
    /// or month. The two are judged apart, so a play can enter the daily ranking only.
    /// </summary>
    [Theory]
    // earlier today, earlier this month (great), the new play → daily written, monthly written
    [InlineData(90u, 0u, 80u, false, false)] // below today's best
    [InlineData(80u, 0u, 80u, true, true)]   // equal to it
    [InlineData(70u, 0u, 80u, true, true)]   // above it
    [InlineData(0u, 90u, 80u, true, false)]  // the month's best is older than today
    [InlineData(0u, 0u, 80u, true, true)]    // the first play of the month
    public void RankingWrites(uint today, uint thisMonth, uint play, bool daily, bool monthly)
    {
        var (store, uid) = SignedIn();
        long now = Utils.DateTimeToUnixTime(Now);
        if (today > 0) Loop.Run(() => store.CreateScoreData(Record(1, today, createdAt: now - 3600)));
        if (thisMonth > 0) Loop.Run(() => store.CreateScoreData(Record(1, thisMonth, createdAt: Utils.DateTimeToUnixTime(new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local)))));
        // Better than any play in the rows, but from February, so it must not keep a March play
        // out of the monthly ranking.
        Loop.Run(() => store.CreateScoreData(Record(1, 99, createdAt: Utils.DateTimeToUnixTime(new DateTime(2026, 2, 27, 9, 0, 0, DateTimeKind.Local)))));
        // A field for another song is already there, to show that the write merges into the
        // document.
        Write(Cloud.Database.Collection("dailyRankings").Document("20260315").Collection("users").Document(uid), new() { ["2"] = 5.0 });
        Settle();

        var record = Record(1, play, createdAt: now);
        Loop.Run(() => store.SetSkillRankingData(record));

        // The level-2 factor, with no doubling as no row plays an SS. It stays a float until
        // compared, because the stored number is a widened float and 1.6f as a double is not 1.6.
        float skill = play / 100f * 2f;
        var day = Ranking("dailyRankings", "20260315", uid);
        var month = Ranking("monthlyRankings", "202603", uid);
        Assert.Equal(daily, day.ContainsKey("1"));
        Assert.Equal(monthly, month.ContainsKey("1"));
        if (daily) Assert.Equal((double)skill, day["1"]);
        Assert.Equal(5.0, day["2"]); // other songs' fields stay
    }

    /// <summary>
    /// Song 77 is not in the catalogue, so its skill cannot be worked out; the error has to come
    /// before the daily document is touched.
    /// </summary>
    [Fact]
    public void ARecordOfAnUnknownSongFailsBeforeAnyWrite()
    {
        var (store, uid) = SignedIn();
        Assert.Throws<InvalidOperationException>(() => Loop.Run(() => store.SetSkillRankingData(Record(77, 50))));
        Assert.Empty(Ranking("dailyRankings", "20260315", uid));
    }

    /// <summary>
    /// Song 1 is an SS worth 4 from two days ago, and song 2 is worth 1 from a minute ago. Their
    /// sum of 5 meets the second threshold exactly.
    /// </summary>
    [Fact]
    public void TheStoreComputesOverItsRecordsAndTheServerClock()
    {
        var (store, _) = SignedIn();
        long now = Utils.DateTimeToUnixTime(Now);
        Loop.Run(() => store.CreateScoreData(Record(1, 100, createdAt: now - 2 * 86400)));
        Loop.Run(() => store.CreateScoreData(Record(2, 50, createdAt: now - 60)));
        Settle();
        Assert.Equal(4f + 1f, store.GetUserSkill(Now));
        Assert.Equal(2, store.GetUserSkillRank(Now, store.MasterData!.config));
        var history = Loop.Run(() => store.GetDailyUserSkillHistory());
        // Midnights of the 13th to the 16th: song 1 counts from the 14th, and today's play of song
        // 2 only from the 16th.
        Assert.Equal(new[] { 0f, 4f, 4f, 5f }, history.Values);
        // Song 9 is unknown and dropped, while the repeated song 1 is kept twice and in order.
        Assert.Equal(new List<Song> { store.MasterData.songs[0], store.MasterData.songs[0] },
            store.ScoreDataListToSongList(new[] { Record(1, 1), Record(9, 1), Record(1, 2) }));
        Assert.Equal(new[] { store.MasterData.songs[0] }, store.GetScoreLevelSongs(store.MasterData.songs.ToArray(), Const.SCORE_LEVEL.SS));
        // Half the score is below 0.7, so song 2's best grades C.
        Assert.Equal(new[] { store.MasterData.songs[1] }, store.GetScoreLevelSongs(store.MasterData.songs.ToArray(), Const.SCORE_LEVEL.C));
    }
}
