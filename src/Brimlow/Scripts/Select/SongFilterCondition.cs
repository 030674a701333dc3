using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;

namespace Brimlow.Scripts.Select;

/// <summary>
/// The ranking tab's filter, kept in memory for the life of the process: chart levels (none = no level filter),
/// a clear condition, only songs with a hard chart, and only songs among the player's skill records.
/// </summary>
public sealed class SongFilterCondition
{
    public List<int> difficultyLevels = new();
    public bool isClearConditionAll = true;
    public bool isClearConditionNotFullCombo;
    public bool isClearConditionNotPlay;
    public bool isGekimuzu;
    public bool isSkillTarget;

    // the catalogue the levels were chosen from
    MasterData? _catalogue;

    /// <summary>
    /// The filter; created on first use with every level of the current catalogue's released songs. A catalogue
    /// downloaded since (a return to the title) brings its levels in: "every level" stays every level, and a
    /// choice keeps the levels the new catalogue still has.
    /// </summary>
    public static SongFilterCondition GetInstance()
    {
        var master = MasterData.GetInstance();
        var slot = GameServices.Current.SongFilter;
        var filter = slot.Value;
        if (filter == null)
            slot.Set(filter = new SongFilterCondition { difficultyLevels = master.GetDifficultyLevelsFromReleasedSongs(), _catalogue = master });
        else if (!ReferenceEquals(filter._catalogue, master)) filter.FollowCatalogue(master);
        return filter;
    }

    void FollowCatalogue(MasterData master)
    {
        var levels = master.GetDifficultyLevelsFromReleasedSongs();
        var before = _catalogue?.GetDifficultyLevelsFromReleasedSongs() ?? new List<int>();
        _catalogue = master;
        if (difficultyLevels.Count == 0) return; // no level filter stays none
        bool every = difficultyLevels.ToHashSet().SetEquals(before);
        var kept = difficultyLevels.Where(levels.Contains).ToList();
        difficultyLevels = every || kept.Count == 0 ? levels : kept;
    }

    /// <summary>The songs that pass, each once, in the order the levels (or <paramref name="releasedSongs"/>) give them.</summary>
    public List<Song> GetFilteredSongs(MasterData masterData, IReadOnlyList<Song> releasedSongs)
    {
        IEnumerable<Song> songs = releasedSongs;
        if (difficultyLevels.Count > 0)
            songs = difficultyLevels.SelectMany(level => masterData.GetTargetDifficultyLevelSongs(level).Keys);
        // each song once, at its first place; every test below is the song's own, so testing each once is the same
        var seen = new HashSet<uint>();
        songs = songs.Where(s => seen.Add(s.id)).ToList();

        var store = UserDataManager.GetInstance(null);
        if (isClearConditionNotPlay)
            songs = songs.Where(s => !OnEveryDifficulty(s, store, _ => true));
        else if (isClearConditionNotFullCombo)
            songs = songs.Where(s => !OnEveryDifficulty(s, store, r => r.miss == 0));

        if (isSkillTarget)
        {
            var targets = store.GetSkillTargetScoreDataList(Velmor.Utils.DeviceLocalNow()).Select(r => r.songId).ToHashSet();
            songs = songs.Where(s => targets.Contains(s.id));
        }
        if (isGekimuzu) songs = songs.Where(s => s.ContainHardMode);
        return songs.ToList();
    }

    /// <summary>Whether the song has a record that <paramref name="counts"/> on EASY, on NORMAL and, with a hard chart, on HARD.</summary>
    static bool OnEveryDifficulty(Song song, UserDataManager store, Func<UserDataManager.ScoreData, bool> counts)
    {
        bool easy = false, normal = false, hard = false;
        foreach (var r in store.ScoreRecordsOf(song.id))
        {
            if (!counts(r)) continue;
            switch (r.difficulty)
            {
                case Const.DIFFICULTY.EASY: easy = true; break;
                case Const.DIFFICULTY.NORMAL: normal = true; break;
                case Const.DIFFICULTY.HARD: hard = true; break;
            }
        }
        return easy && normal && (hard || !song.ContainHardMode);
    }
}
