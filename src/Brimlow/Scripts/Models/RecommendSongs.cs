using System.Globalization;
using System.Text;
using System.Text.Json;
using Brimlow.Engine;
using Brimlow.Scripts.Services;
using Velmor;

namespace Brimlow.Scripts.Models;

/// <summary>One recommendation entry.</summary>
public sealed class RecommendSongScore
{
    public double priority = 1;
    public uint songId;
    public double score = 1;

    /// <summary>
    /// Sort weight of an entry: priority 0.9 with score 2 gives 1.8.
    /// </summary>
    public double calcScore => priority * score;

    public RecommendSongScore Clone() => new() { priority = priority, songId = songId, score = score };
}

/// <summary>The recommendation table from the content server, and the click and play reports to the service.</summary>
public sealed class RecommendSongs
{
    public List<RecommendSongScore> trendingSongs = new();
    /// <summary>
    /// Keyed by the song id as decimal text, the form in which the queries look it up.
    /// </summary>
    public Dictionary<string, List<RecommendSongScore>> recommendSongs = new();

    public static RecommendSongs GetInstance() => GameServices.Current.Recommendations.Get(static () => new RecommendSongs());

    /// <summary>Downloads and installs the table; null (and an error log line) on any failure.</summary>
    public static async Task<RecommendSongs?> Fetch()
    {
        // Taken before the await, so the table lands in the services the download started under,
        // even if others are installed meanwhile.
        var slot = GameServices.Current.Recommendations;
        try
        {
            string text = await Web.GetTextAsync(Const.RECOMMEND_SONGS_JSON_URL, DownloadKind.SideList);
            var table = Parse(text);
            // Reached only once parsing has succeeded, so a failed download leaves the table
            // already in the slot.
            slot.Set(table);
            return table;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("RecommendSongs.Fetch failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads the table; a bad row (an entry that does not read, a key that is no song id) is dropped and logged,
    /// the rest kept. Fails only when the text is no table at all.
    /// </summary>
    internal static RecommendSongs Parse(string text)
    {
        var dropped = new List<string>();
        var table = CatalogueJson.ParseLenient(text, CatalogueJsonContext.Default.RecommendSongs, "recommendation table", root => ByRecord(root, dropped.Add));
        // Loops over a copy of the keys because the body removes entries from the dictionary.
        foreach (var key in table.recommendSongs.Keys.ToList())
        {
            // NumberStyles.None admits digits alone: "42" stays, while "-1", " 42" and
            // "4294967296" (above the uint range) are dropped.
            if (uint.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out _)) continue;
            table.recommendSongs.Remove(key);
            dropped.Add($"row \"{key}\": the key is not a song id");
        }
        foreach (var line in dropped) Log.Warning("recommendation table: dropped " + line);
        return table;
    }

    static RecommendSongs ByRecord(JsonElement root, Action<string> drop)
    {
        var entry = CatalogueJsonContext.Default.RecommendSongScore;
        var table = new RecommendSongs { trendingSongs = CatalogueJson.Records(root, "trendingSongs", entry, "trending entry", drop) };
        // An absent or null "recommendSongs" is accepted as no rows and is not reported as
        // dropped; the trending entries still count.
        if (!root.TryGetProperty("recommendSongs", out var rows) || rows.ValueKind == JsonValueKind.Null) return table;
        if (rows.ValueKind != JsonValueKind.Object)
        {
            drop("\"recommendSongs\" is not an object; none of it is kept");
            return table;
        }
        // Assigning through the indexer lets a repeated row name overwrite the earlier one, where
        // Add would throw.
        foreach (var row in rows.EnumerateObject())
            table.recommendSongs[row.Name] = CatalogueJson.Records(rows, row.Name, entry, $"row \"{row.Name}\" entry", drop);
        return table;
    }

    /// <summary>
    /// Comparing b with a puts the highest weight first.
    /// </summary>
    static int ByCalcScore(RecommendSongScore a, RecommendSongScore b) => b.calcScore.CompareTo(a.calcScore);

    /// <summary>Personal recommendations from the newest ten songs of the history, then the trending songs.</summary>
    public List<uint> GetRecommendSongs(IList<uint> history, int size)
    {
        var candidates = new List<RecommendSongScore>();
        for (int i = 0; i < 10 && i < history.Count; i++)
        {
            if (!recommendSongs.TryGetValue(history[i].ToString(CultureInfo.InvariantCulture), out var list)) continue;
            // Rank falls with age: index 0 gives 1.0, index 5 gives 0.5, index 9 gives 0.1. The
            // divisor must stay a double, since integer division would give 1 for all ten.
            double rank = 1 - i / 10.0;
            foreach (var e in list)
            {
                // The rank is written to a clone so that the table's own entry keeps its priority
                // for later queries.
                var c = e.Clone();
                c.priority = rank;
                candidates.Add(c);
            }
        }
        candidates.Sort(ByCalcScore);
        trendingSongs.Sort(ByCalcScore);
        // Appended after both sorts, so a trending song follows the personal ones however high its
        // weight.
        candidates.AddRange(trendingSongs.Select(e => e.Clone()));
        return Distinct(candidates, size);
    }

    public List<uint> GetRecommendSongs(IList<Song> history) => GetRecommendSongs(history.Select(s => s.id).ToList(), 100);

    /// <summary>What to play after a song: its recommendations not yet in the history, then the trending songs.</summary>
    public List<uint> GetNextRecommendSongIds(uint lastSongId, IList<uint> history, int size)
    {
        var candidates = new List<RecommendSongScore>();
        // The history filter applies to this song's own row; the trending entries below are added
        // without it.
        if (recommendSongs.TryGetValue(lastSongId.ToString(CultureInfo.InvariantCulture), out var list))
            candidates.AddRange(list.Where(e => !history.Contains(e.songId)).Select(e => e.Clone()));
        // Orders by the bare score and ignores priority, unlike ByCalcScore.
        static int ByScore(RecommendSongScore a, RecommendSongScore b) => b.score.CompareTo(a.score);
        candidates.Sort(ByScore);
        trendingSongs.Sort(ByScore);
        candidates.AddRange(trendingSongs.Select(e => e.Clone()));
        return Distinct(candidates, size);
    }

    /// <summary>
    /// Keeps the first occurrence of each id, so the candidates' order decides: 5, 9, 5, 3 with
    /// size 2 gives 5, 9. A size of zero or less gives an empty list.
    /// </summary>
    static List<uint> Distinct(List<RecommendSongScore> candidates, int size)
    {
        var seen = new HashSet<uint>();
        var ids = new List<uint>();
        foreach (var c in candidates)
            if (seen.Add(c.songId)) ids.Add(c.songId);
        return ids.Take(Math.Max(0, size)).ToList();
    }

    /// <summary>Whether the recommendation service has an http(s) address; without one no report is sent.</summary>
    public static bool ReportsConfigured => IsHttp(Const.PLAY_SONG_URL);

    static bool IsHttp(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public const string ReportsSkippedLine = "no recommendation host set: song click and play reports are skipped";

    /// <summary>Said once at start when the reports go nowhere, instead of once per report.</summary>
    public static void LogReporting()
    {
        if (!ReportsConfigured) Log.Info(ReportsSkippedLine);
    }

    public static void ClickSong(string userId, Song song) => Start(userId, song, Const.CLICK_SONG_URL, "ClickSong");

    public static void PlaySong(string userId, Song song) => Start(userId, song, Const.PLAY_SONG_URL, "PlaySong");

    static void Start(string userId, Song song, string url, string what)
    {
        try
        {
            // The task is discarded, so play goes on at once. The catch below sees what is thrown
            // before a task exists, such as reading the id of a null song; failures inside
            // SendEvent stay in its task.
            _ = SendEvent(userId, song.id, url);
        }
        catch (Exception e)
        {
            Log.Info($"RecommendSongs.{what} could not start: {e.Message}");
        }
    }

    /// <summary>The event body: {"appId","songId","userId"} in this order, no white space.</summary>
    internal static string EventBody(string userId, uint songId)
    {
        using var ms = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the stream
        // before ToArray reads them.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("appId", Const.RECOMMEND_SONG_APP_ID);
            w.WriteNumber("songId", songId);
            w.WriteString("userId", userId);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Posts one report; the outcome is only logged. Without an http(s) address nothing happens (see <see cref="LogReporting"/>).</summary>
    public static async Task SendEvent(string userId, uint songId, string url)
    {
        // "/playSong" alone is an absolute file path on Unix: only a web address is a service
        if (!IsHttp(url)) return;
        string body = EventBody(userId, songId);
        Log.Info(body);
        try
        {
            string response = await Web.PostJsonAsync(url, body);
            Log.Info("Response: " + response);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Log.Error(e.Message);
        }
    }
}
