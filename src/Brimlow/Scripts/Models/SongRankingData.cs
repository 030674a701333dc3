using System.Text.Json;
using Brimlow.Engine;
using Brimlow.Scripts.Services;
using Velmor;

namespace Brimlow.Scripts.Models;

/// <summary>The popularity ranking: play counts per song for a period.</summary>
public sealed class SongRankingData
{
    public sealed class SongPlayCount
    {
        public uint song_id;
        public int count;
    }

    public string begin_date = "";
    public string end_date = "";
    public List<SongPlayCount> plays = new();

    public static SongRankingData GetInstance() => GameServices.Current.Ranking.Get(static () => new SongRankingData());

    /// <summary>True when no ranking could be read in this run (the ranking tab says so); false once one is.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public bool IsUnreadable { get; internal set; }

    /// <summary>
    /// Downloads and installs the ranking. Never fails: the ranking only orders songs, so a ranking that cannot be
    /// read at all is logged and the one held stays (empty on the first start), and the start goes on.
    /// </summary>
    public static async Task<SongRankingData> Fetch()
    {
        var slot = GameServices.Current.Ranking;
        try
        {
            string text = await Web.GetTextAsync(Const.SONG_SELECT_RANKING_JSON_URL, DownloadKind.SideList);
            var ranking = Parse(text);
            slot.Set(ranking);
            return ranking;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("SongRankingData.Fetch failed: " + e.Message);
            var held = slot.Get(static () => new SongRankingData());
            // a ranking read by an earlier start-up of this run stays as it is
            if (held.plays.Count == 0) held.IsUnreadable = true;
            return held;
        }
    }

    /// <summary>Reads the ranking; an entry that does not read (an id that is no song id, a count out of range) is dropped and logged.</summary>
    internal static SongRankingData Parse(string text)
    {
        var dropped = new List<string>();
        var ranking = CatalogueJson.ParseLenient(text, CatalogueJsonContext.Default.SongRankingData, "popularity ranking", root => new SongRankingData
        {
            begin_date = Text(root, "begin_date"),
            end_date = Text(root, "end_date"),
            plays = CatalogueJson.Records(root, "plays", CatalogueJsonContext.Default.SongPlayCount, "entry", dropped.Add),
        });
        for (int i = ranking.plays.Count - 1; i >= 0; i--)
            if (ranking.plays[i] == null) dropped.Insert(0, $"entry at index {i}: null");
        ranking.plays.RemoveAll(p => p == null);
        foreach (var line in dropped) Log.Warning("popularity ranking: dropped " + line);
        return ranking;
    }

    static string Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>The given songs, most played first, then the unranked ones in the given order.</summary>
    public List<Song> SortedSongs(IList<Song> songs)
    {
        var ranked = plays.ToList();
        ranked.Sort((a, b) => b.count.CompareTo(a.count));
        // by id, the first of the given songs: a search of the list per ranked song is quadratic
        var firstById = new Dictionary<uint, Song>(songs.Count);
        foreach (var s in songs) firstById.TryAdd(s.id, s);
        var result = new List<Song>(songs.Count);
        foreach (var p in ranked)
            if (firstById.TryGetValue(p.song_id, out var s)) result.Add(s);
        var contained = new HashSet<uint>(result.Select(s => s.id));
        foreach (var s in songs)
            if (!contained.Contains(s.id)) result.Add(s);
        return result;
    }
}
