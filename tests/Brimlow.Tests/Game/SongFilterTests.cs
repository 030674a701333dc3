/*
 * Checks which songs SongFilterCondition.GetFilteredSongs keeps, and in what order, for a fixed
 * play history. Fixture builds six songs and records plays so that each clear condition separates
 * them differently. Conditions pairs a filter with the expected song ids, and the theory runs each
 * pair against a new fixture.
 */
using Brimlow.Scripts.Select;

namespace Brimlow.Tests.Game;

[Collection("Engine")]
public sealed class SongFilterTests
{
    const Const.DIFFICULTY E = Const.DIFFICULTY.EASY, N = Const.DIFFICULTY.NORMAL, H = Const.DIFFICULTY.HARD;

    /// <summary>
    /// Songs 1..6 (even ids have a hard chart; levels 3/5, and 7 on HARD). 1: EASY and NORMAL full combo;
    /// 2: EASY and NORMAL but no HARD; 3: EASY with a miss; 4: all three full combo, though one NORMAL play
    /// missed; 5: never played; 6: all three, HARD with a miss.
    /// </summary>
    static TabContentRig Fixture()
    {
        var rig = new TabContentRig(6);
        var w = rig.World;
        // Rises by one with each record, so no two plays share a creation time.
        long t = 1_000;
        void Play(uint song, Const.DIFFICULTY d, uint miss = 0) => w.AddRecord(d, great: 8, miss: miss, createdAt: t++, songId: song);
        Play(1, E); Play(1, N);
        Play(2, E); Play(2, N);
        Play(3, E, miss: 2);
        // The missed NORMAL play comes before a clean one: a single full combo on a difficulty is
        // enough, whatever else was recorded there.
        Play(4, E); Play(4, N, miss: 1); Play(4, N); Play(4, H);
        Play(6, E); Play(6, N); Play(6, H, miss: 1);
        return rig;
    }

    /// <summary>
    /// Expected ids follow the filter's own order: levels 7, 3 give the hard songs 2, 4, 6 first,
    /// then 1, 3, 5, without repeating the even ones. Song 1 counts as fully played because it has
    /// no hard chart, while song 2 lacks its HARD play. Song 5, the one without a record, is what
    /// the skill filter drops.
    /// </summary>
    public static TheoryData<string, SongFilterCondition, uint[]> Conditions => new()
    {
        { "a new filter: every level, no condition", null!, new uint[] { 1, 2, 3, 4, 5, 6 } },
        { "no level: no level filter", new SongFilterCondition(), new uint[] { 1, 2, 3, 4, 5, 6 } },
        { "levels in their order, each song once", new SongFilterCondition { difficultyLevels = { 7, 3 } }, new uint[] { 2, 4, 6, 1, 3, 5 } },
        { "a level only hard charts have", new SongFilterCondition { difficultyLevels = { 7 } }, new uint[] { 2, 4, 6 } },
        { "not played on every difficulty", new SongFilterCondition { isClearConditionNotPlay = true }, new uint[] { 2, 3, 5 } },
        { "not full combo on every difficulty", new SongFilterCondition { isClearConditionNotFullCombo = true }, new uint[] { 2, 3, 5, 6 } },
        { "not played wins over not full combo", new SongFilterCondition { isClearConditionNotPlay = true, isClearConditionNotFullCombo = true }, new uint[] { 2, 3, 5 } },
        { "hard charts only", new SongFilterCondition { isGekimuzu = true }, new uint[] { 2, 4, 6 } },
        { "skill songs only", new SongFilterCondition { isSkillTarget = true }, new uint[] { 1, 2, 3, 4, 6 } },
        { "hard, not full combo, level 5", new SongFilterCondition { difficultyLevels = { 5 }, isGekimuzu = true, isClearConditionNotFullCombo = true }, new uint[] { 2, 6 } },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void TheFilterKeepsTheSongsThatPass(string what, SongFilterCondition? condition, uint[] expected)
    {
        using var rig = Fixture();
        // The null row stands for the shared filter, which has to be fetched here, once the
        // fixture's catalogue exists, and not while the test data is being built.
        condition ??= SongFilterCondition.GetInstance();
        var songs = condition.GetFilteredSongs(rig.masterData, rig.masterData.releasedSongs);
        // SequenceEqual compares order as well as content, and the message lists the ids that
        // actually came back.
        Assert.True(expected.SequenceEqual(songs.Select(s => s.id)), $"{what}: {string.Join(",", songs.Select(s => s.id))}");
    }
}
