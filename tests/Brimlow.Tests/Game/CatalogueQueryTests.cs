/*
 * Checks the questions the game asks of a loaded catalogue: levels, note counts, tags, ranks, news
 * and song locks. The first class builds songs and catalogues in memory and calls their methods
 * directly, with no account involved. The second needs a player: it puts a catalogue in the store,
 * signs in, writes scores or documents and lets them settle before it reads the lock state. That
 * order matters, because the answers combine the catalogue with the account's data and the remote
 * settings.
 */
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;

using static Brimlow.Tests.Game.PlayerDataFixtures;

namespace Brimlow.Tests.Game;

public sealed class CatalogueQueryTests
{
    /// <summary>
    /// Starts from the shared fixture song and overrides the packed fields. The levels hold one
    /// byte per difficulty, EASY lowest, and the mask says which charts the song has.
    /// </summary>
    static Song Packed(uint id, ulong levels, int mask = 0x7, int priority = 0, params string[] tags)
    {
        var s = Song(id, tags: tags);
        s.difficulty_levels = levels;
        s.difficulty = mask;
        s.sort_priority = priority;
        return s;
    }

    /// <summary>
    /// Song 500 is in the catalogue but not among the released songs, which lets the tests tell the
    /// two look-ups apart.
    /// </summary>
    static MasterData Data(params Song[] released) => Catalogue(Config(), released, new[] { Song(500) });

    [Fact]
    public void LevelsAndNoteCountsUnpack()
    {
        // Read from the lowest byte up, 0x030502 is EASY 2, NORMAL 5, HARD 3.
        var s = Packed(1, 0x030502);
        Assert.Equal(new[] { 2, 5, 3 }, Const.difficulties.Select(s.GetDifficultyLevel));
        // Note counts take 16 bits per difficulty: the low part is EASY 120, the next is NORMAL
        // 200, and HARD is left at 0.
        s.number_of_notes = 200UL * 65536 + 120;
        Assert.Equal(new[] { 120, 200, 0 }, Const.difficulties.Select(s.GetNotesNum));
        var data = Data(s, Packed(2, 0x080005));
        // Levels come out once each, in the order they are first met. Song 2 (0x080005) adds 8
        // alone, because 5 is already there and the zero byte for NORMAL is no level.
        Assert.Equal(new[] { 2, 5, 3, 8 }, data.GetDifficultyLevelsFromReleasedSongs());
        var five = data.GetTargetDifficultyLevelSongs(5);
        // Each song is paired with the difficulty that has the level: 5 is the NORMAL chart of
        // song 1 and the EASY chart of song 2. A level nobody has gives an empty result, not a
        // failure.
        Assert.Equal(new uint[] { 1, 2 }, five.Keys.Select(k => k.id));
        Assert.Equal(new[] { Const.DIFFICULTY.NORMAL, Const.DIFFICULTY.EASY }, five.Values);
        Assert.Empty(data.GetTargetDifficultyLevelSongs(0x99));
    }

    /// <summary>
    /// The two lowest bits alone do not make a hard chart; bits 2 and 9 do, and bit 10 is already
    /// outside the range that counts.
    /// </summary>
    [Theory]
    [InlineData(0x3, false)]
    [InlineData(0x4, true)]
    [InlineData(0x200, true)]
    [InlineData(0x400, false)]
    public void HardChartMask(int mask, bool hard) => Assert.Equal(hard, Packed(1, 0, mask).ContainHardMode);

    [Fact]
    public void LookUpsByIdAndTagAndOrder()
    {
        var a = Packed(7, 0x1, 0x4, priority: 1, "JPOP");
        var b = Packed(8, 0x1, 0x3, priority: 5, "JPOP", "anime");
        var c = Packed(9, 0x1, 0x8, priority: 3, "jpop");
        var data = Data(a, b, c);
        Assert.Same(a, data.GetSongFromReleasedSong(7));
        Assert.Null(data.GetSongFromReleasedSong(500));
        Assert.Equal(500u, data.GetSongFromAllSongs(500)!.id);
        Assert.Null(data.GetSongFromAllSongs(501));
        // Follows the request, not the catalogue: the repeated 7 comes back twice and the unknown
        // 99 is skipped.
        Assert.Equal(new uint[] { 7, 7 }, data.GetSongsFromReleasedSongs(new uint[] { 7, 99, 7 }).Select(s => s.id));
        // Tags match by exact case, so song 9 with "jpop" is left out. Higher priority comes
        // first, 5 before 1. The hard-chart list on the next line follows the same order, 3 before
        // 1, without song 8, whose mask is 0x3.
        Assert.Equal(new uint[] { 8, 7 }, data.GetSongsByTag("JPOP").Select(s => s.id));
        Assert.Equal(new uint[] { 9, 7 }, data.GetGekimuzuSongs().Select(s => s.id));
        Assert.Equal(new uint[] { 9, 8, 7 }, data.GetSortedSongs((x, y) => y.id.CompareTo(x.id)).Select(s => s.id));
        Assert.Equal(new uint[] { 7, 8, 9 }, data.releasedSongs.Select(s => s.id)); // the catalogue's own order is untouched
    }

    [Fact]
    public void MissionCardsAndAnnouncements()
    {
        var data = Data();
        data.mission_cards.Add(new MissionCard { id = 3 });
        Assert.Equal(3, data.GetMissionCard(3)!.id);
        Assert.Null(data.GetMissionCard(4));
        var ann = new Announcement { id = 12, image = "spring.png" };
        Assert.Equal("announcement_12", ann.AnnouncementKey);
        Assert.Equal("announcements/spring.png", ann.AnnouncementFileName);
        Assert.True(new Announcement { start_at = 1 }.CompareTo(new Announcement { start_at = 2 }) < 0);
    }

    /// <summary>
    /// An item is new when its release time is strictly later than the marker, so 300 against a
    /// marker of 300 is already read. The list need not be sorted, and the unread count must follow
    /// the same rule.
    /// </summary>
    [Theory]
    // release times of the news, the stored marker (a release time) → new news
    [InlineData(new[] { 100, 300, 200 }, 0, true)]
    [InlineData(new[] { 100, 300, 200 }, 300, false)] // the marker the news list leaves after a visit
    [InlineData(new[] { 100, 300, 200, 400 }, 300, true)] // a later item is new again
    [InlineData(new int[0], 0, false)]
    public void NewNewsComparesReleaseTimes(int[] releasedAt, int marker, bool isNew)
    {
        var data = Data();
        data.notifications = releasedAt.Select((t, i) => new Notification { id = (uint)(i + 1), released_at = t }).ToList();
        Assert.Equal(isNew, data.IsExistNewNotification(marker));
        Assert.Equal(releasedAt.Count(t => t > marker), data.notifications.Count(n => n.IsUnread(marker)));
    }

    /// <summary>
    /// Eighteen characters fit as they are; the nineteenth is replaced by three dots.
    /// </summary>
    [Theory]
    [InlineData("123456789012345678", "123456789012345678")]
    [InlineData("1234567890123456789", "123456789012345678...")]
    [InlineData("", "")]
    public void ShortArtistName(string artist, string shown) => Assert.Equal(shown, new Song { artist_name = artist }.shortArtistName);

    /// <summary>
    /// Blanks around a number and a leading sign are accepted, and a single value is a valid list.
    /// </summary>
    [Theory]
    [InlineData("0,480,960,1440", new[] { 0, 480, 960, 1440 })]
    [InlineData(" 0 , -480,+960", new[] { 0, -480, 960 })]
    [InlineData("7", new[] { 7 })]
    public void IntroCounts(string text, int[] ticks) => Assert.Equal(ticks, new Song { intro_counts = text }.IntroCounts);

    /// <summary>
    /// Missing text, an empty entry, a stray letter and a number too large for an int all end in
    /// the same FormatException, so a caller has one kind of failure to handle.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0,,960")]
    [InlineData("0,4x0")]
    [InlineData("0,99999999999")]
    public void BadIntroCountsFail(string? text) => Assert.Throws<FormatException>(() => new Song { intro_counts = text }.IntroCounts);

    /// <summary>
    /// Tag look-up minds the case. The subtitle falls back to the joined tags until the song has
    /// one of its own.
    /// </summary>
    [Fact]
    public void TagsAndSubtitle()
    {
        var s = Packed(1, 0, tags: new[] { "JPOP", "anime" });
        Assert.True(s.HasTag("anime"));
        Assert.False(s.HasTag("Anime"));
        Assert.Equal("JPOP, anime", s.TagsString);
        Assert.Equal("JPOP, anime", s.SubtitleString);
        s.subtitle = "OP";
        Assert.Equal("OP", s.SubtitleString);
        Assert.Equal("", new Song().TagsString);
    }

    [Fact]
    public void RankConversions()
    {
        var c = new Config { skill_rank_threshold = { 100f, 200f, 300f } };
        // A rank is the number of thresholds reached, with a threshold itself counting as reached:
        // 99.9 gives 0, 100 gives 1, and past 300 it stays 3.
        Assert.Equal(new[] { 0, 1, 2, 3, 3 }, new[] { 99.9f, 100f, 250f, 300f, 1000f }.Select(c.ConvertUserSkillToRank));
        Assert.Equal(2, c.GetNextRank(150f));
        Assert.True(c.IsMaxRank(3));
        Assert.False(c.IsMaxRank(2));
        // Rank and axis indexes beyond the table are held at the last threshold: rank 5 gives 300,
        // as rank 3 does.
        Assert.Equal(new[] { 0f, 100f, 200f, 300f, 300f }, new[] { 0, 1, 2, 3, 5 }.Select(c.ConvertRankToSkill));
        // The width of the current rank's band. A skill of 350 is already at the top, with no next
        // threshold, and still gets 100.
        Assert.Equal(new[] { 100f, 100f, 100f }, new[] { 50f, 150f, 350f }.Select(c.GetNowRankRange));
        // at the top rank nothing is missing, however far past the last threshold
        Assert.Equal(new[] { 50f, 0.5f, 0f, 0f }, new[] { 150f, 299.5f, 300f, 450f }.Select(c.GetNecessarySkillToNextRank));
        Assert.Equal(new[] { "0", "100.0", "200.0", "300.0" }, new[] { -1, 0, 1, 7 }.Select(c.GetAxisLabel));
        Assert.Equal(0f, c.GetUserGraphYLabelPos(500f, 400f, -1));
        // Index 1 is the threshold 200, and 200 of 400 on a length of 500 is 250. Index -1 is the
        // axis origin at 0.
        Assert.Equal(250f, c.GetUserGraphYLabelPos(500f, 400f, 1));
    }
}

[Collection("Settings")]
public sealed class CatalogueStoreQueryTests : PlayerDataTestBase
{
    /// <summary>
    /// S starts at 98 of 100, and both EASY and NORMAL must reach it: 97 on NORMAL keeps HARD
    /// closed. A song without a HARD chart stays closed even with full scores.
    /// </summary>
    [Theory]
    // best EASY and NORMAL percentages (great of 100), HARD chart → HARD open
    [InlineData(98u, 100u, true, true)]
    [InlineData(98u, 97u, true, false)]
    [InlineData(100u, 100u, false, false)]
    [InlineData(0u, 100u, true, false)]
    public void HardModeOpensAfterSOnEasyAndNormal(uint easy, uint normal, bool hasHard, bool open)
    {
        var store = Store();
        var song = Song(1);
        song.difficulty = hasHard ? 0x7 : 0x3;
        store.MasterData = PlayerDataFixtures.Catalogue(Config(), new[] { song });
        SignInAndFetch();
        // Zero stands for no EASY record at all, so that row checks a chart never played rather
        // than a bad score.
        if (easy > 0) Loop.Run(() => store.CreateScoreData(Record(1, easy, createdAt: 1)));
        Loop.Run(() => store.CreateScoreData(Record(1, normal, createdAt: 2, difficulty: Const.DIFFICULTY.NORMAL)));
        Settle();
        Assert.Equal(open, song.IsHardModeAvailable);
    }

    /// <summary>
    /// Song 2 has an unlock document and song 1 has none. Changing the account to the older type
    /// must leave both answers as they were.
    /// </summary>
    [Fact]
    public void TheLockStateReadsTheAccountAndItsUnlocks()
    {
        var store = Store();
        store.MasterData = PlayerDataFixtures.Catalogue(Config(), new[] { Song(1), Song(2) });
        var uid = SignInAndFetch();
        Write(UserDoc(uid).Collection("availableSongs").Document("2"), new() { ["song_id"] = 2L });
        Settle();
        Assert.Equal("stage", store.UserType);
        Assert.False(store.MasterData.songs[0].IsUnlocked);
        Assert.True(store.MasterData.songs[1].IsUnlocked);
        // an older account, while "IsSongLocked" holds its default true
        Write(UserDoc(uid), new() { ["availableStageMode"] = false });
        Settle();
        Assert.False(store.MasterData.songs[0].IsUnlocked);
        Assert.True(store.MasterData.songs[1].IsUnlocked);
    }

    // the installed remote values ("stage_or_songs", "IsSongLocked") and the document's stage mode -> the account
    // type and whether a song without an unlock is open (the cloud's own defaults are "stage" and true)
    [Theory]
    [InlineData("songs", "true", true, "songs", true)]
    [InlineData("stage", "false", true, "stage", false)]
    [InlineData("stage", "false", false, "old", true)]
    [InlineData("songs", "true", false, "old", false)]
    public void TheLockTheAccountTypeAndTheUnlockCostReadTheInstalledRemoteValues(string stageOrSongs, string isSongLocked, bool stageMode, string type, bool open)
    {
        var store = Store();
        store.MasterData = PlayerDataFixtures.Catalogue(Config(), new[] { Song(1) });
        var uid = SignInAndFetch();
        Write(UserDoc(uid), new() { ["availableStageMode"] = stageMode });
        Settle();
        // Installed after the account has settled, so the answers must come from the values in
        // force when they are asked for. Both stage_or_songs keys hold the same value, so it does
        // not matter which one the build reads.
        Services.Change(s => s with
        {
            RemoteConfig = new RemoteConfigTable(("stage_or_songs", stageOrSongs), ("stage_or_songs_debug", stageOrSongs),
                ("IsSongLocked", isSongLocked), (SongDialog.UnlockCostKey, "120")),
        });
        Assert.Equal(type, store.UserType);
        // With stage mode on, "songs" opens the song although IsSongLocked is true, and "stage"
        // closes it although that is false. With stage mode off the type is "old", and
        // IsSongLocked alone decides between these rows.
        Assert.Equal(open, store.MasterData.songs[0].IsUnlocked);
        Assert.Equal(120, SongDialog.UnlockCost);
    }
}
