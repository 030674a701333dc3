namespace Brimlow.Scripts.Models;

// Queries over the prepared catalogue; each returns a new list or map of the catalogue's own records.
public sealed partial class MasterData
{
    public Song? GetSongFromReleasedSong(uint songId) => releasedSongs.FirstOrDefault(s => s.id == songId);

    /// <summary>Released or not: score records, skill sums and rewards may name songs that are no longer listed.</summary>
    public Song? GetSongFromAllSongs(uint songId) => songs.FirstOrDefault(s => s.id == songId);

    /// <summary>One released song per id, in the ids' order; unknown ids are skipped, repeated ids repeat.</summary>
    public List<Song> GetSongsFromReleasedSongs(IEnumerable<uint> ids)
    {
        var byId = new Dictionary<uint, Song>();
        foreach (var s in releasedSongs) byId.TryAdd(s.id, s);
        var result = new List<Song>();
        foreach (var id in ids)
            if (byId.TryGetValue(id, out var song)) result.Add(song);
        return result;
    }

    /// <summary>The released songs carrying the tag, highest sort priority first.</summary>
    public List<Song> GetSongsByTag(string tag) => ByPriority(releasedSongs.Where(s => s.HasTag(tag)));

    public List<Song> GetSortedSongs(Comparison<Song> compare)
    {
        ArgumentNullException.ThrowIfNull(compare);
        var copy = releasedSongs.ToList();
        copy.Sort(compare);
        return copy;
    }

    /// <summary>The released songs with a HARD chart, highest sort priority first.</summary>
    public List<Song> GetGekimuzuSongs() => ByPriority(releasedSongs.Where(s => s.ContainHardMode));

    static List<Song> ByPriority(IEnumerable<Song> songs)
    {
        var list = songs.ToList();
        list.Sort((a, b) => b.sort_priority.CompareTo(a.sort_priority));
        return list;
    }

    /// <summary>The distinct non-zero chart levels in order of first appearance (EASY, NORMAL, HARD per song); not sorted.</summary>
    public List<int> GetDifficultyLevelsFromReleasedSongs()
    {
        var seen = new HashSet<int>();
        var levels = new List<int>();
        foreach (var s in releasedSongs)
            foreach (var d in Const.difficultyTitle.Keys)
            {
                int level = s.GetDifficultyLevel(d);
                if (level != 0 && seen.Add(level)) levels.Add(level);
            }
        return levels;
    }

    /// <summary>Each released song with its first difficulty (EASY, NORMAL, HARD) of that level, in song order.</summary>
    public Dictionary<Song, Const.DIFFICULTY> GetTargetDifficultyLevelSongs(int level)
    {
        var result = new Dictionary<Song, Const.DIFFICULTY>();
        foreach (var s in releasedSongs)
            foreach (var d in Const.difficulties)
                if (s.GetDifficultyLevel(d) == level)
                {
                    result.TryAdd(s, d);
                    break;
                }
        return result;
    }

    public MissionCard? GetMissionCard(int id) => mission_cards.FirstOrDefault(c => c.id == id);

    /// <summary>
    /// True when some news item was released after the read marker. The marker is the release time of the newest item
    /// the player has seen (what the news list stores), so the test compares release times, not ids.
    /// </summary>
    public bool IsExistNewNotification(int releasedAtAlreadyRead) =>
        notifications.Any(n => n.IsUnread(releasedAtAlreadyRead));
}
