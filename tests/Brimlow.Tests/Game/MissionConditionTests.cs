/*
 * Checks the mission conditions by code: what each compares, how it reads its parameter, and what
 * happens with unknown codes and bad numbers. The helpers M and Arg build a mission and the play
 * it is judged by, and Holds joins them for a single condition. The later tests use whole cards,
 * where the stored progress decides whether a mission is newly cleared or was cleared before. All
 * of it runs on plain model objects, without a scene.
 */
using Brimlow.Scripts.Models;
using static Brimlow.Scripts.Common.UserDataManager;
using static Brimlow.Scripts.Models.MissionConditionFunction;

namespace Brimlow.Tests.Game;

public sealed class MissionConditionTests
{
    /// <summary>
    /// Called with no arguments it gives a mission with an empty condition list.
    /// </summary>
    static Mission M(params (int code, string p1)[] conditions) => new()
    {
        id = 1,
        mission_conditions = conditions.Select(c => new MissionCondition { mission_type = c.code, param1 = c.p1 }).ToList(),
    };

    /// <summary>
    /// A song or record left out becomes a fresh default object, so a condition never meets null
    /// here.
    /// </summary>
    static MissionConditionFunctionArg Arg(Song? song = null, ScoreData? record = null, int noteSpeed = 0, int ranking = 0) =>
        new() { song = song ?? new Song(), scoreData = record ?? new ScoreData(), noteSpeed = noteSpeed, songRanking = ranking };

    static bool Holds(int code, string p1, Song? song = null, ScoreData? record = null, int noteSpeed = 0, int ranking = 0) =>
        CheckMissionCondition(M((code, p1)), Arg(song, record, noteSpeed, ranking));

    [Fact]
    public void TheTableHasExactlyTheTwentyFourCodesInOrder() =>
        Assert.Equal(new[] { 1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 1009, 1010, 2001, 2002, 2003, 2004, 2005, 2006, 2009, 2010, 3001, 3002, 3003, 4001, 4002, 4003 }, Codes);

    [Fact]
    public void AGivenSongWithoutAMiss()
    {
        // The two conditions must hold together: song 12 without a miss passes, while song 13, or
        // song 12 with one miss, fails.
        var mission = M((1002, "12"), (2002, ""));
        Assert.True(CheckMissionCondition(mission, Arg(new Song { id = 12 }, new ScoreData { great = 5 })));
        Assert.False(CheckMissionCondition(mission, Arg(new Song { id = 13 }, new ScoreData())));
        Assert.False(CheckMissionCondition(mission, Arg(new Song { id = 12 }, new ScoreData { miss = 1 })));
        // An empty parameter is not read as 0, so it does not match a song whose id is 0, and it
        // does not throw either.
        Assert.False(Holds(1002, "", new Song { id = 0 }));
        // A mission without conditions counts as fulfilled.
        Assert.True(CheckMissionCondition(M(), Arg()));
    }

    /// <summary>
    /// 1003 matches the start of the title and 1004 any part of it, both ignoring case. 1007 and
    /// 1008 are the least and greatest length: "I Love You" has 10 characters, so 10 passes both,
    /// while 11 and 9 fail. 1009 accepts full-width letters and an empty title; 1010 rejects a
    /// title with even one such letter.
    /// </summary>
    [Theory]
    [InlineData(1003, "i lo", "I Love You", true)]
    [InlineData(1003, "love", "I Love You", false)]
    [InlineData(1004, "love", "I Love You", true)]
    [InlineData(1004, "", "I Love You", false)]
    [InlineData(1007, "10", "I Love You", true)]
    [InlineData(1007, "11", "I Love You", false)]
    [InlineData(1008, "10", "I Love You", true)]
    [InlineData(1008, "9", "I Love You", false)]
    [InlineData(1009, "", "ＡＢＣ 123!", true)]
    [InlineData(1009, "", "あいう", false)]
    [InlineData(1009, "", "", true)]
    [InlineData(1010, "", "あいう", true)]
    [InlineData(1010, "", "Ａあ", false)]
    public void TitleConditions(int code, string p1, string title, bool holds) =>
        Assert.Equal(holds, Holds(code, p1, new Song { title = title }));

    /// <summary>
    /// Tags compare with case, the other texts without. "band" is not enough for 3001, which wants
    /// the whole artist name, but a part such as "ban" satisfies 3003. 4003 finds "tanaka" in the
    /// lyricist although the composer is someone else, and an empty parameter matches nobody.
    /// </summary>
    [Theory]
    [InlineData(1005, "JPOP", true)]
    [InlineData(1005, "jpop", false)]
    [InlineData(1006, "op", true)]
    [InlineData(2001, "7", true)]
    [InlineData(2001, "3", false)]
    [InlineData(3001, "the band", true)]
    [InlineData(3002, "THE", true)]
    [InlineData(3003, "ban", true)]
    [InlineData(3001, "band", false)]
    [InlineData(4001, "suzuki", true)]
    [InlineData(4002, "suz", true)]
    [InlineData(4003, "tanaka", true)]
    [InlineData(4003, "", false)]
    public void SongConditions(int code, string p1, bool holds)
    {
        var song = new Song
        {
            subtitle = "Anime OP", artist_name = "The Band", difficulty = 7, composer = "Suzuki", lyricist = "Tanaka Taro",
            tags = { new Tag { name = "JPOP" } },
        };
        Assert.Equal(holds, Holds(code, p1, song));
    }

    [Fact]
    public void AnAbsentComposerIsSkippedAndTheLyricistStillMatches() =>
        Assert.True(Holds(4003, "tanaka", new Song { lyricist = "Tanaka" }));

    /// <summary>
    /// The numbers are great, good, ok, miss and combo. 2003 needs a combo of at least the
    /// parameter. 2004 fails on a single great, 2005 on a single good, and 2006 allows great and
    /// good but no ok.
    /// </summary>
    [Theory]
    [InlineData(2003, "50", 0u, 0u, 0u, 0u, 50u, true)]
    [InlineData(2003, "51", 0u, 0u, 0u, 0u, 50u, false)]
    [InlineData(2004, "", 0u, 0u, 3u, 0u, 0u, true)]
    [InlineData(2004, "", 1u, 0u, 3u, 0u, 0u, false)]
    [InlineData(2005, "", 9u, 0u, 0u, 0u, 0u, true)]
    [InlineData(2005, "", 9u, 1u, 0u, 0u, 0u, false)]
    [InlineData(2006, "", 9u, 4u, 0u, 0u, 0u, true)]
    [InlineData(2006, "", 9u, 4u, 1u, 0u, 0u, false)]
    public void RecordConditions(int code, string p1, uint great, uint good, uint ok, uint miss, uint combo, bool holds) =>
        Assert.Equal(holds, Holds(code, p1, record: new ScoreData { great = great, good = good, ok = ok, miss = miss, maxCombo = combo }));

    /// <summary>
    /// Equality passes for both codes. A speed below the parameter fails 2009, and a rank number
    /// above it fails 2010.
    /// </summary>
    [Fact]
    public void SpeedAndRanking()
    {
        Assert.True(Holds(2009, "5", noteSpeed: 5));
        Assert.False(Holds(2009, "6", noteSpeed: 5));
        Assert.True(Holds(2010, "3", ranking: 3));
        Assert.False(Holds(2010, "2", ranking: 3));
    }

    /// <summary>
    /// The check throws instead of returning false; 2007 lies in a gap of the table, between 2006
    /// and 2009.
    /// </summary>
    [Theory]
    [InlineData(2007, "")]
    [InlineData(9999, "")]
    public void AnUnknownCodeFailsTheCheck(int code, string p1) =>
        Assert.Throws<KeyNotFoundException>(() => Holds(code, p1));

    [Theory]
    [InlineData(1007, "")]
    [InlineData(2003, "ten")]
    [InlineData(1002, "12x")]
    public void ABadNumberFailsTheCheck(int code, string p1) =>
        Assert.ThrowsAny<ArgumentException>(() => Holds(code, p1, new Song { id = 12 }));

    [Fact]
    public void NewAndAlreadyClearedMissionsOfACard()
    {
        var card = new MissionCard
        {
            missions = { new Mission { id = 1 }, new Mission { id = 2, mission_conditions = { new MissionCondition { mission_type = 2002 } } }, new Mission { id = 3 } },
        };
        // Mission 1 is stored as cleared, 3 as not cleared, and 2 has no entry, which counts as
        // not cleared. With one miss, mission 2 fails its condition and only 3 is new; without a
        // miss both are. A null card gives empty results.
        var progress = new MissionCardData { missionData = { ["1"] = new MissionData { clear = true }, ["3"] = new MissionData { clear = false } } };
        Assert.Equal(new[] { 3 }, GetNewClearMissions(card, progress, Arg(record: new ScoreData { miss = 1 })).Select(m => m.id));
        Assert.Equal(new[] { 2, 3 }, GetNewClearMissions(card, progress, Arg()).Select(m => m.id));
        Assert.Equal(new[] { 1 }, GetAlreadyClearMissions(card, progress).Select(m => m.id));
        Assert.Empty(GetNewClearMissions(null, progress, Arg()));
        Assert.Empty(GetAlreadyClearMissions(null, progress));
    }

    [Fact]
    public void TargetSong()
    {
        // The tag condition comes first and has to be passed over to reach the 1002 condition that
        // names the song. Without such a condition the result is 0, and an unreadable number
        // throws.
        var mission = new Mission { mission_conditions = { new() { mission_type = 1005, param1 = "JPOP" }, new() { mission_type = 1002, param1 = "77" } } };
        Assert.Equal(77, mission.GetTargetSongId());
        Assert.Equal(0, new Mission().GetTargetSongId());
        Assert.ThrowsAny<ArgumentException>(() => new Mission { mission_conditions = { new() { mission_type = 1002, param1 = "x" } } }.GetTargetSongId());
    }
}
