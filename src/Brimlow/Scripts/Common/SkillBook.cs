using Brimlow.Scripts.Models;
using Velmor;
using static Brimlow.Scripts.Common.UserDataManager;

namespace Brimlow.Scripts.Common;

/// <summary>
/// Skill over a fixed list of records (in the store's order, which breaks ties) and a catalogue. Pure: it reads
/// nothing else and changes nothing.
/// </summary>
internal sealed class SkillBook
{
    const long SecondsPerDay = 86400;

    readonly ScoreData[] _records;
    readonly MasterData _catalogue;
    readonly Config _config;
    readonly Dictionary<uint, List<ScoreData>> _bySong = new();
    Dictionary<uint, Song>? _allSongs;

    public SkillBook(ScoreData[] recordsInStoreOrder, MasterData catalogue)
    {
        _records = recordsInStoreOrder;
        _catalogue = catalogue;
        _config = catalogue.config;
        foreach (var r in _records)
        {
            if (!_bySong.TryGetValue(r.songId, out var list)) _bySong[r.songId] = list = new List<ScoreData>();
            list.Add(r);
        }
    }

    IReadOnlyList<ScoreData> RecordsOf(uint songId) => _bySong.TryGetValue(songId, out var l) ? l : Array.Empty<ScoreData>();

    /// <summary>
    /// The first song of the whole catalogue with a record's song id, as <see cref="MasterData.GetSongFromAllSongs"/>;
    /// null for an id no record has (an empty record's, whose skill is 0 with any song).
    /// </summary>
    Song? SongOf(uint songId)
    {
        if (_allSongs == null)
        {
            // only the played songs: a catalogue of thousands is asked for a few dozen
            _allSongs = new Dictionary<uint, Song>();
            foreach (var s in _catalogue.songs)
                if (_bySong.ContainsKey(s.id)) _allSongs.TryAdd(s.id, s);
        }
        return _allSongs.GetValueOrDefault(songId);
    }

    float SkillOf(ScoreData r, Song song) => r.GetSongSkillPerDifficulty(song, _config);

    public ScoreData SongBest(Song song, long endTime)
    {
        ArgumentNullException.ThrowIfNull(song);
        var best = new ScoreData();
        float bestSkill = SkillOf(best, song);
        foreach (var r in RecordsOf(song.id))
        {
            if (r.createdAt > endTime) continue;
            float s = SkillOf(r, song);
            // ties keep the record met first
            if (bestSkill < s)
            {
                best = r;
                bestSkill = s;
            }
        }
        return best;
    }

    public float SkillSince(Song song, long since)
    {
        ArgumentNullException.ThrowIfNull(song);
        float max = 0f;
        foreach (var r in RecordsOf(song.id))
            if (r.createdAt >= since) max = Math.Max(max, SkillOf(r, song));
        return max;
    }

    public List<ScoreData> FromNew(IReadOnlyList<Song> songs, long end)
    {
        long threshold = end - _config.skill_target_new_song_days * SecondsPerDay;
        return songs
            .Where(s => s.released_at >= threshold && s.released_at <= end)
            .Select(s => Scored(s, end))
            .OrderByDescending(p => p.Skill) // stable: equal skills keep the song order
            .Take(Math.Max(0, _config.skill_target_new_song_num))
            .Select(p => p.Record)
            .ToList();
    }

    public List<ScoreData> FromAllSongs(IReadOnlyList<Song> allSongs, IEnumerable<ScoreData> newer, int n, long end)
    {
        var newerIds = newer.Select(r => r.songId).ToHashSet();
        // Only a song's own record has a skill above 0; every other song ranks after those, in song order, with an
        // empty record. So only played songs are scored, and the places left are filled with empty records: the
        // same list as ranking every song, without a record and a sort entry per song of the catalogue.
        int take = Math.Max(0, n), others = 0;
        var scored = new List<(ScoreData Record, float Skill)>();
        foreach (var s in allSongs)
        {
            if (newerIds.Contains(s.id)) continue;
            others++;
            if (!_bySong.ContainsKey(s.id)) continue;
            var p = Scored(s, end);
            if (p.Skill > 0f) scored.Add(p);
        }
        var targets = scored.OrderByDescending(p => p.Skill).Take(take).Select(p => p.Record).ToList();
        while (targets.Count < Math.Min(take, others)) targets.Add(new ScoreData());
        return targets;
    }

    (ScoreData Record, float Skill) Scored(Song song, long end)
    {
        var best = SongBest(song, end);
        return (best, SkillOf(best, song));
    }

    public List<ScoreData> Targets(long end)
    {
        var released = _catalogue.releasedSongs;
        var fromNew = FromNew(released, end);
        var rest = FromAllSongs(released, fromNew, _config.skill_target_song_num - _config.skill_target_new_song_num, end);
        fromNew.AddRange(rest);
        return fromNew;
    }

    public float UserSkill(long end)
    {
        float sum = 0f;
        foreach (var r in Targets(end))
            if (SongOf(r.songId) is { } song) sum += SkillOf(r, song);
        return sum;
    }

    /// <summary>
    /// The skill at each day's 00:00 local time from the day of the first record (or today) to tomorrow. The
    /// records are taken in time order once and each song's best is carried from day to day, so the cost grows
    /// with records plus days × played songs, not records × days × songs; the values equal <see cref="UserSkill"/>.
    /// </summary>
    public Dictionary<DateTime, float> DailyHistory(DateTime now)
    {
        long first = Utils.DateTimeToUnixTime(now);
        foreach (var r in _records) first = Math.Min(first, r.createdAt);
        var lastDay = now.Date.AddDays(1);
        var walk = new Walk(this);
        var history = new Dictionary<DateTime, float>();
        for (var day = Utils.UnixTimeToDateTime(first).Date; day <= lastDay; day = day.AddDays(1))
            history[day] = walk.SkillAt(Utils.DateTimeToUnixTime(day));
        return history;
    }

    /// <summary>Each released song's best record as time moves forward; asked for times in rising order.</summary>
    sealed class Walk
    {
        readonly SkillBook _book;
        readonly List<Song> _released;
        readonly Dictionary<uint, List<int>> _releasedById = new();
        readonly int[] _order;          // record indices by creation time, then store order
        readonly int[] _best;           // per released song: record index, -1 for none
        readonly float[] _bestSkill;
        readonly List<int> _played = new(); // released songs that have a best record
        readonly List<int> _window = new();
        readonly List<int> _rest = new();
        readonly HashSet<uint> _newerIds = new();
        readonly int[] _releaseTimes;   // sorted, to count the new-song window
        readonly Comparison<int> _byBest;
        int _next;

        public Walk(SkillBook book)
        {
            _book = book;
            _released = book._catalogue.releasedSongs;
            for (int j = 0; j < _released.Count; j++)
            {
                if (!_releasedById.TryGetValue(_released[j].id, out var list)) _releasedById[_released[j].id] = list = new List<int>();
                list.Add(j);
            }
            var records = book._records;
            _order = Enumerable.Range(0, records.Length).ToArray();
            Array.Sort(_order, (a, b) =>
            {
                int c = records[a].createdAt.CompareTo(records[b].createdAt);
                return c != 0 ? c : a.CompareTo(b);
            });
            _releaseTimes = _released.Select(s => s.released_at).Order().ToArray();
            _best = Enumerable.Repeat(-1, _released.Count).ToArray();
            _bestSkill = new float[_released.Count];
            _byBest = ByBest;
        }

        void AdvanceTo(long end)
        {
            var records = _book._records;
            for (; _next < _order.Length && records[_order[_next]].createdAt <= end; _next++)
            {
                int i = _order[_next];
                if (!_releasedById.TryGetValue(records[i].songId, out var songs)) continue;
                foreach (int j in songs)
                {
                    float s = _book.SkillOf(records[i], _released[j]);
                    // the same pick as a scan in store order: the highest skill, the earliest record among equals
                    bool better = _best[j] < 0 ? s > 0f : s > _bestSkill[j] || (s == _bestSkill[j] && i < _best[j]);
                    if (!better) continue;
                    if (_best[j] < 0) _played.Add(j);
                    _best[j] = i;
                    _bestSkill[j] = s;
                }
            }
        }

        /// <summary>How many released songs came out at or before <paramref name="t"/>.</summary>
        int CountAtMost(long t)
        {
            int lo = 0, hi = _releaseTimes.Length;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (_releaseTimes[mid] <= t) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }

        int ByBest(int a, int b)
        {
            int c = _bestSkill[b].CompareTo(_bestSkill[a]);
            return c != 0 ? c : a.CompareTo(b);
        }

        public float SkillAt(long end)
        {
            AdvanceTo(end);
            var config = _book._config;
            long threshold = end - config.skill_target_new_song_days * SecondsPerDay;

            // the new part: songs without a best record fill their places with empty records, which sort last
            int windowCount = CountAtMost(end) - CountAtMost(threshold - 1);
            _window.Clear();
            foreach (int j in _played)
                if (_released[j].released_at >= threshold && _released[j].released_at <= end) _window.Add(j);
            _window.Sort(_byBest);
            int newTaken = Math.Min(Math.Max(0, config.skill_target_new_song_num), windowCount);
            int newPlayed = Math.Min(newTaken, _window.Count);

            _newerIds.Clear();
            for (int k = 0; k < newPlayed; k++) _newerIds.Add(_book._records[_best[_window[k]]].songId);
            if (newTaken > newPlayed) _newerIds.Add(0); // an empty record carries song id 0

            _rest.Clear();
            foreach (int j in _played)
                if (!_newerIds.Contains(_released[j].id)) _rest.Add(j);
            _rest.Sort(_byBest);
            int restTaken = Math.Min(Math.Max(0, config.skill_target_song_num - config.skill_target_new_song_num), _rest.Count);

            float sum = 0f;
            for (int k = 0; k < newPlayed; k++) sum += SumTerm(_window[k]);
            for (int k = 0; k < restTaken; k++) sum += SumTerm(_rest[k]);
            return sum;
        }

        float SumTerm(int j)
        {
            var r = _book._records[_best[j]];
            return _book.SongOf(r.songId) is { } song ? _book.SkillOf(r, song) : 0f;
        }
    }
}
