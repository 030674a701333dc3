using Brimlow.Engine;
using Brimlow.Rules;
using Brimlow.Scripts.Models;
using Brimlow.Services.Cloud;
using static Brimlow.Scripts.Common.UserDataManager;

namespace Brimlow.Scripts.Common;

/// <summary>
/// The account's score records as delivered, indexed by song; the queries over them, the write of a new record,
/// and the one-time conversion of the legacy per-song play documents.
/// </summary>
public sealed class ScoreRecordStore(UserDataManager store)
{
    readonly Dictionary<string, ScoreData> _records = new();
    // The held records by song, each list in the store's order: rows ask for one song's records many times a
    // frame, and a scan of every record per question does not scale to thousands of records.
    readonly Dictionary<uint, List<ScoreData>> _bySong = new();
    static readonly List<ScoreData> NoRecords = new();
    // the snapshot each held record was read from: a collection snapshot repeats unchanged documents, which
    // need no second conversion
    readonly Dictionary<string, DocumentSnapshot> _docs = new();
    // when each song's records last changed, and when all of them went (an account change), on one rising count
    readonly Dictionary<uint, long> _songStamps = new();
    long _stamp, _clearStamp;

    /// <summary>The score records held, by document id, in the order first stored.</summary>
    internal IReadOnlyDictionary<string, ScoreData> Records => _records;

    internal Config Rates => store.MasterData?.config ?? throw new InvalidOperationException("the player-data store has no catalogue to score with");

    /// <summary>The score weights of the held catalogue, for the records' percentages and levels.</summary>
    public ScoreRates ScoreRates => ScoreData.RatesOf(Rates);

    /// <summary>Holds the record of a score document, keeping the by-song index in step; an unchanged snapshot is skipped.</summary>
    internal void Store(DocumentSnapshot doc)
    {
        if (_docs.TryGetValue(doc.Id, out var held) && ReferenceEquals(held, doc)) return;
        var record = doc.ConvertTo<ScoreData>()!;
        _docs[doc.Id] = doc;
        if (_records.TryGetValue(doc.Id, out var old))
        {
            var oldList = _bySong[old.songId];
            int at = oldList.IndexOf(old);
            _songStamps[old.songId] = ++_stamp;
            if (old.songId == record.songId)
            {
                oldList[at] = record;
                _records[doc.Id] = record;
                return;
            }
            oldList.RemoveAt(at);
        }
        _records[doc.Id] = record;
        if (!_bySong.TryGetValue(record.songId, out var list)) _bySong[record.songId] = list = new List<ScoreData>();
        list.Add(record);
        _songStamps[record.songId] = ++_stamp;
    }

    internal void Clear()
    {
        _records.Clear();
        _bySong.Clear();
        _docs.Clear();
        _songStamps.Clear();
        _clearStamp = ++_stamp;
    }

    /// <summary>A number that changes whenever the song's held records change (rows skip a refresh that would change nothing).</summary>
    internal long ScoreVersion(uint songId) =>
        Math.Max(_songStamps.TryGetValue(songId, out var stamp) ? stamp : 0, _clearStamp);

    /// <summary>The held records of one song, in the store's order, without a copy (valid until the next snapshot; callers only read it).</summary>
    internal List<ScoreData> RecordsOf(uint songId) => _bySong.TryGetValue(songId, out var list) ? list : NoRecords;

    /// <summary>The song's best record of that difficulty by percentage; the empty record when none scores above 0 %.</summary>
    public ScoreData GetBestScoreData(uint songId, Const.DIFFICULTY difficulty) =>
        BestByPercentage(RecordsOf(songId), songId, difficulty, Rates);

    internal static ScoreData BestByPercentage(IEnumerable<ScoreData> records, uint songId, Const.DIFFICULTY difficulty, Config config)
    {
        var best = new ScoreData();
        float bestPercentage = 0f;
        foreach (var r in records)
        {
            if (r.songId != songId || r.difficulty != difficulty) continue;
            float p = r.GetScorePercentage(config);
            // ties keep the record met first
            if (bestPercentage < p)
            {
                best = r;
                bestPercentage = p;
            }
        }
        return best;
    }

    /// <summary>The song's records of every difficulty, in the store's order.</summary>
    public List<ScoreData> GetScoreDataList(uint songId) => new(RecordsOf(songId));

    public bool IsPlayedSong(uint songId) => RecordsOf(songId).Count > 0;

    /// <summary>The newest <paramref name="size"/> records, newest first; equal times keep the store's order.</summary>
    public List<ScoreData> GetScoreDataHistory(int size) => History(_records.Values, size);

    internal static List<ScoreData> History(IEnumerable<ScoreData> records, int size) =>
        records.OrderByDescending(r => r.createdAt).Take(Math.Max(0, size)).ToList();

    /// <summary>
    /// Writes the record to "scoreData" under its document id and waits for the write. The held records change only
    /// when the score listener delivers it.
    /// </summary>
    public Task CreateScoreData(ScoreData scoreData)
    {
        ArgumentNullException.ThrowIfNull(scoreData);
        if (!Enum.IsDefined(scoreData.difficulty))
            throw new ArgumentOutOfRangeException(nameof(scoreData), scoreData.difficulty, "a score record needs the difficulty EASY, NORMAL or HARD");
        return store.UserRef.Collection("scoreData").Document(scoreData.MakeId()).MergeAsync(scoreData);
    }

    // ---------------------------------------------------------------- legacy conversion

    static readonly string[] LegacyCountFields = { "great", "good", "ok", "miss", "updatedAt", "maxCombo", "mash", "songId" };

    /// <summary>
    /// Converts the legacy "playData" documents into score records, once per installation. Completes as soon as the
    /// conversion is under way (its first write that does not finish at once); the rest runs by itself. The
    /// device-local flag <see cref="LOCAL_KEY_CONVERT_PLAY_DATA"/> is set only when every document has been handled
    /// without a failure, so a failed read, a malformed document or a failed write leaves the conversion to run again
    /// at the next start. Failures are logged, never thrown to the caller.
    /// </summary>
    public async Task ConvertPlayDataToScoreData()
    {
        if (store.Local.GetLocalBool(LOCAL_KEY_CONVERT_PLAY_DATA, false)) return;
        var snapshot = await ReadPlayData();
        if (snapshot != null) ConvertPlayData(snapshot).Forget("converting legacy play records");
    }

    /// <summary>The whole conversion, awaited to its end; true when it completed and the flag was set.</summary>
    internal async Task<bool> ConvertPlayDataCompletely()
    {
        var snapshot = await ReadPlayData();
        return snapshot != null && await ConvertPlayData(snapshot);
    }

    async Task<QuerySnapshot?> ReadPlayData()
    {
        try
        {
            return await store.UserRef.Collection("playData").GetSnapshotAsync();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "legacy play records could not be read; the conversion runs again at the next start");
            return null;
        }
    }

    async Task<bool> ConvertPlayData(QuerySnapshot snapshot)
    {
        bool complete = true;
        foreach (var doc in snapshot.Documents)
        {
            try
            {
                await ConvertPlayDataDocument(doc);
            }
            catch (Exception e) when (e is InvalidDataException or CloudConversionException)
            {
                // a malformed document stays unconverted; the others still go ahead
                Log.Error($"legacy play record {doc.Reference.Path} is malformed ({e.Message}); it stays unconverted");
                complete = false;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e, "legacy play records: a write failed; the conversion runs again at the next start");
                return false;
            }
        }
        if (!complete) return false;
        store.Local.SetLocalBool(LOCAL_KEY_CONVERT_PLAY_DATA, true);
        return true;
    }

    async Task ConvertPlayDataDocument(DocumentSnapshot doc)
    {
        var map = doc.ToDictionary();
        Log.Info("playDatadoc Keys Count:" + map.Count);
        foreach (var (key, value) in map)
            Log.Info($"key:{key}, value:{CloudValues.Describe(value)}, type:{CloudValues.KindName(value)}");

        uint songId = map.TryGetValue("songId", out var idValue) ? ReadNumber<uint>(idValue, "songId") : 0;
        Log.Info($"ConvertPlayDataToScoreData() songId:{songId}");
        var song = store.MasterData?.GetSongFromAllSongs(songId);

        if (map.TryGetValue("isConverted", out var converted) && ReadNumber<bool>(converted, "isConverted")) return;

        bool favourite = map.TryGetValue("isFavorite", out var fav) && ReadNumber<bool>(fav, "isFavorite");
        var records = new Dictionary<Const.DIFFICULTY, ScoreData>
        {
            [Const.DIFFICULTY.EASY] = ConvertPlayDataDictionaryToScoreData(LegacyMap(map, "easy")),
            [Const.DIFFICULTY.NORMAL] = ConvertPlayDataDictionaryToScoreData(LegacyMap(map, "normal")),
            [Const.DIFFICULTY.HARD] = ConvertPlayDataDictionaryToScoreData(LegacyMap(map, "hard")),
        };
        if (song == null) return; // the song left the catalogue: nothing to convert it against

        foreach (var difficulty in Const.difficulties)
        {
            var record = records[difficulty];
            if (!record.IsAlreadyPlayed) continue;
            record.createdAt = record.updatedAt;
            record.totalNotesNum = song.GetNotesNum(difficulty);
            record.difficulty = difficulty;
            await CreateScoreData(record);
        }
        map["isConverted"] = true;
        await doc.Reference.MergeAsync(map);
        if (favourite) await store.Unlocks.SetFavoriteSong(songId, true);
    }

    static Dictionary<string, object?> LegacyMap(Dictionary<string, object?> doc, string name) =>
        doc.TryGetValue(name, out var v) && v is Dictionary<string, object?> m
            ? m
            : throw new InvalidDataException($"\"{name}\" is missing or not a map");

    static T ReadNumber<T>(object? value, string name) => CloudValues.ConvertTo<T>(value, name);

    /// <summary>A record from one legacy difficulty map; fails when one of its eight numbers is missing or not a number.</summary>
    public static ScoreData ConvertPlayDataDictionaryToScoreData(Dictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        foreach (var f in LegacyCountFields)
            if (!map.ContainsKey(f)) throw new InvalidDataException($"the legacy record lacks \"{f}\"");
        return new ScoreData
        {
            great = ReadNumber<uint>(map["great"], "great"),
            good = ReadNumber<uint>(map["good"], "good"),
            ok = ReadNumber<uint>(map["ok"], "ok"),
            miss = ReadNumber<uint>(map["miss"], "miss"),
            updatedAt = ReadNumber<long>(map["updatedAt"], "updatedAt"),
            maxCombo = ReadNumber<uint>(map["maxCombo"], "maxCombo"),
            mash = ReadNumber<uint>(map["mash"], "mash"),
            songId = ReadNumber<uint>(map["songId"], "songId"),
        };
    }
}
