using Velmor;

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

    /// <summary>Downloads and installs the ranking; fails with the request's or the parser's error.</summary>
    public static async Task<SongRankingData> Fetch()
    {
        var slot = GameServices.Current.Ranking;
        string text = await Web.GetTextAsync(Const.SONG_SELECT_RANKING_JSON_URL, DownloadKind.SideList);
        var ranking = CatalogueJson.Parse(text, CatalogueJsonContext.Default.SongRankingData, "popularity ranking");
        slot.Set(ranking);
        return ranking;
    }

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
