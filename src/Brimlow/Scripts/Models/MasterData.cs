using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using Brimlow.Engine;
using Brimlow.Scripts.Services;
using Velmor;

namespace Brimlow.Scripts.Models;

/// <summary>
/// The catalogue: configuration, songs, news, mission cards and announcements. One instance for the run,
/// replaced whole by a download only once the new one is parsed, checked and filtered.
/// </summary>
public sealed partial class MasterData
{
    // required: a file without them is no catalogue (the record-by-record reading then says which is missing)
    [JsonRequired] public Config config = new();
    [JsonRequired] public List<Song> songs = new();
    public List<Notification> notifications = new();
    public List<MissionCard> mission_cards = new();
    public List<Announcement> announcements = new();

    /// <summary>The released songs (same objects as in <see cref="songs"/>), filled after parsing.</summary>
    [JsonIgnore] public List<Song> releasedSongs = new();

    /// <summary>True once a downloaded catalogue has been fully parsed and filtered.</summary>
    [JsonIgnore] public bool IsPrepared { get; private set; }

    /// <summary>The debug catalogue server's user name and password: settings, empty by default.</summary>
    public static string BASIC_AUTH_ID => GameSettings.Current.DebugCatalogueUser;
    public static string BASIC_PASS => GameSettings.Current.DebugCataloguePassword;

    public static MasterData GetInstance() => GameServices.Current.Catalogue.Get(static () => new MasterData());

    /// <summary>"Basic " + Base64 of the ISO-8859-1 bytes of user:password.</summary>
    public static string Authenticate(string username, string password) =>
        "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(username + ":" + password));

    /// <summary>Why the last <see cref="Fetch"/> yielded null; null after a good one (the title shows it).</summary>
    public static Exception? FetchError => GameServices.Current.Run.CatalogueFetchError;

    /// <summary>Downloads, parses and filters the catalogue; null (and an error log line) on any failure.</summary>
    public static async Task<MasterData?> Fetch()
    {
        var services = GameServices.Current;
        try
        {
            var slot = services.Catalogue;
            string url = Const.MASTER_JSON_URL;
            IReadOnlyDictionary<string, string>? headers = null;
            if (Const.isDebug)
                headers = new Dictionary<string, string> { ["AUTHORIZATION"] = Authenticate(BASIC_AUTH_ID, BASIC_PASS) };
            string text = await Web.GetTextAsync(url, DownloadKind.Catalogue, headers);
            var data = await ParseText(text, slot);
            services.Run.CatalogueFetchError = null;
            return data;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("MasterData.Fetch failed: " + e.Message);
            services.Run.CatalogueFetchError = e;
            return null;
        }
    }

    /// <summary>
    /// Parses, checks and filters a catalogue text and makes it the run's instance. A record that is bad
    /// on its own (a song, news item, card or announcement) is dropped and logged, and the rest is kept. Fails,
    /// leaving the current instance in place, only when the text is no catalogue at all: not JSON, no config
    /// the game can run on, no song list.
    /// </summary>
    public static Task<MasterData> ParseText(string text) => ParseText(text, GameServices.Current.Catalogue);

    // into the slot of the services the download started under, though others may be installed by the time it ends
    static async Task<MasterData> ParseText(string text, Slot<MasterData> slot)
    {
        var dropped = new List<string>();
        var data = CatalogueJson.ParseLenient(text, CatalogueJsonContext.Default.MasterData, "catalogue", root => ByRecord(root, dropped.Add));
        data.CheckConfig();
        data.DropRepeatedIds(dropped.Add);
        data.DropUnsafeIds(dropped.Add);
        data.releasedSongs = await data.GetReleasedSongs();
        if (!Const.isDebug)
        {
            data.notifications = await data.GetReleasedNotifications();
            data.mission_cards = await data.GetAvailableMissionCards();
        }
        foreach (var card in data.mission_cards)
            card.missions = card.missions.OrderBy(m => m.index).ToList();
        data.DropUnplayableSongs(dropped.Add);
        foreach (var line in dropped) Log.Warning("catalogue: dropped " + line);
        data.IsPrepared = true;
        slot.Set(data);
        return data;
    }

    /// <summary>The catalogue read record by record, when reading it whole failed.</summary>
    static MasterData ByRecord(System.Text.Json.JsonElement root, Action<string> drop)
    {
        var ctx = CatalogueJsonContext.Default;
        var data = new MasterData { config = CatalogueJson.Required(root, "config", ctx.Config, "catalogue") };
        if (!root.TryGetProperty("songs", out var list) || list.ValueKind != System.Text.Json.JsonValueKind.Array)
            throw new InvalidDataException("catalogue has no song list");
        data.songs = CatalogueJson.Records(root, "songs", ctx.Song, "song", drop);
        data.notifications = CatalogueJson.Records(root, "notifications", ctx.Notification, "news item", drop);
        data.mission_cards = CatalogueJson.Records(root, "mission_cards", ctx.MissionCard, "mission card", drop);
        data.announcements = CatalogueJson.Records(root, "announcements", ctx.Announcement, "announcement", drop);
        return data;
    }

    public async Task<List<Song>> GetReleasedSongs()
    {
        var now = await GameServices.Current.ServerNow();
        bool debug = Const.isDebug;
        var result = new List<Song>();
        foreach (var s in songs)
        {
            if (s.GetNotesNum(Const.DIFFICULTY.EASY) == 0 || s.GetNotesNum(Const.DIFFICULTY.NORMAL) == 0) continue;
            bool visible = debug ? s.release_status > 0 : s.release_status >= 2 && Utils.IsVisibleUnixTime(now, s.released_at);
            if (visible) result.Add(s);
        }
        return result;
    }

    public async Task<List<Notification>> GetReleasedNotifications()
    {
        var now = await GameServices.Current.ServerNow();
        return notifications.Where(n => Utils.IsVisibleUnixTime(now, n.released_at)).ToList();
    }

    public async Task<List<MissionCard>> GetAvailableMissionCards()
    {
        var now = await GameServices.Current.ServerNow();
        return mission_cards.Where(c => Utils.IsBetweenVisibleUnixDate(now, c.start_at, c.end_at)).ToList();
    }

    public async Task<List<Announcement>> GetAvailableAnnouncements()
    {
        if (Const.isDebug) return announcements.ToList();
        var now = await GameServices.Current.ServerNow();
        return announcements.Where(a => Utils.IsBetweenVisibleUnixDate(now, a.start_at, a.end_at)).ToList();
    }

    /// <summary>What the configuration must hold: every player's rank is read from it.</summary>
    void CheckConfig()
    {
        var t = config.skill_rank_threshold;
        if (t.Count < 2)
            throw new InvalidDataException($"catalogue config has {t.Count} skill-rank thresholds; at least 2 are needed");
        for (int i = 1; i < t.Count; i++)
            if (!(t[i] > t[i - 1]))
                throw new InvalidDataException($"catalogue skill-rank thresholds must rise: entry {i} ({t[i].ToString(CultureInfo.InvariantCulture)}) is not above entry {i - 1}");
    }

    /// <summary>Ids name rows, read marks and documents: of two records with one id the first is kept, the later dropped.</summary>
    void DropRepeatedIds(Action<string> drop)
    {
        DropRepeated(songs, s => s.id, "song", drop);
        DropRepeated(notifications, n => n.id, "news item", drop);
        DropRepeated(mission_cards, c => c.id, "mission card", drop);
        DropRepeated(announcements, a => a.id, "announcement", drop);
    }

    static void DropRepeated<T>(List<T> records, Func<T, long> id, string what, Action<string> drop)
    {
        var seen = new HashSet<long>();
        records.RemoveAll(r =>
        {
            if (seen.Add(id(r))) return false;
            drop($"{what} {id(r)}: an earlier {what} has the same id, and that one is kept");
            return true;
        });
    }

    /// <summary>Picture ids name files and addresses: a record with an unsafe one goes, released or not.</summary>
    void DropUnsafeIds(Action<string> drop)
    {
        songs.RemoveAll(s => Unsafe(s.original_youtube_id, $"song {s.id} original_youtube_id", drop)
                             || Unsafe(s.thumbnail_id, $"song {s.id} thumbnail_id", drop));
        announcements.RemoveAll(a => Unsafe(a.image, $"announcement {a.id} image", drop));
    }

    static bool Unsafe(string id, string what, Action<string> drop)
    {
        if (id.Length == 0 || SafeId.IsSafe(id)) return false;
        try
        {
            SafeId.Check(id, what);
        }
        catch (ArgumentException e)
        {
            drop(e.Message);
        }
        return true;
    }

    /// <summary>A song the player can open must be playable: one that is not goes from both lists.</summary>
    void DropUnplayableSongs(Action<string> drop)
    {
        var bad = new HashSet<Song>(ReferenceEqualityComparer.Instance);
        foreach (var s in releasedSongs)
        {
            string? reason = null;
            foreach (var d in new[] { Const.DIFFICULTY.EASY, Const.DIFFICULTY.NORMAL })
                if (reason == null && s.GetDifficultyLevel(d) == 0)
                    reason = $"released song {s.id} has no playable {d} chart (its {d} level is 0)";
            if (reason == null)
            {
                try
                {
                    _ = s.IntroCounts;
                }
                catch (FormatException e)
                {
                    reason = "released " + e.Message;
                }
            }
            if (reason == null) continue;
            drop(reason);
            bad.Add(s);
        }
        if (bad.Count == 0) return;
        releasedSongs.RemoveAll(bad.Contains);
        songs.RemoveAll(bad.Contains);
    }
}
