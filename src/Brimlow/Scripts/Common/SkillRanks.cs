using System.Globalization;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using Brimlow.Services.Cloud;
using Velmor;
using static Brimlow.Scripts.Common.UserDataManager;

namespace Brimlow.Scripts.Common;

/// <summary>
/// Skill and ranks over the held score records: the skill-target lists, the user skill and rank, the daily history,
/// the monthly skills delivered, and the ranking writes. The computations live in <see cref="SkillBook"/>.
/// </summary>
public sealed class SkillRanks(UserDataManager store)
{
    readonly Dictionary<string, MonthlySkill> _monthlySkills = new();

    internal IReadOnlyDictionary<string, MonthlySkill> MonthlySkills => _monthlySkills;

    internal void StoreMonthlySkill(DocumentSnapshot doc) => _monthlySkills[doc.Id] = doc.ConvertTo<MonthlySkill>()!;

    internal void Clear() => _monthlySkills.Clear();

    MasterData Catalogue => store.MasterData ?? throw new InvalidOperationException("the player-data store has no catalogue");

    /// <summary>The skill computations over the records held now.</summary>
    internal SkillBook Skills() => new(store.Scores.Records.Values.ToArray(), Catalogue);

    /// <summary>The song's best record by song skill, any difficulty, created at or before <paramref name="endTime"/>.</summary>
    public ScoreData GetSongBestScoreData(Song song, long endTime) => Skills().SongBest(song, endTime);

    /// <summary>The highest song skill among the song's records created at or after <paramref name="since"/>; 0 when none.</summary>
    public float GetSongSkillSince(Song song, long since) => Skills().SkillSince(song, since);

    public List<ScoreData> GetSkillTargetScoreDataList(DateTime endDateTime) =>
        Skills().Targets(Utils.DateTimeToUnixTime(endDateTime));

    public List<ScoreData> GetSkillTargetScoreDataFromNew(Song[] songs, DateTime endTime) =>
        Skills().FromNew(songs, Utils.DateTimeToUnixTime(endTime));

    public List<ScoreData> GetSkillTargetScoreDataFromAllSongs(Song[] allSongs, ScoreData[] newerSongTargetSongs, int skillTargetNum, long endTime) =>
        Skills().FromAllSongs(allSongs, newerSongTargetSongs, skillTargetNum, endTime);

    public float GetUserSkill(DateTime endDateTime) => Skills().UserSkill(Utils.DateTimeToUnixTime(endDateTime));

    public int GetUserSkillRank(DateTime endDateTime, Config config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return config.ConvertUserSkillToRank(GetUserSkill(endDateTime));
    }

    /// <summary>The records' songs among all songs of the catalogue; records of unknown songs are dropped.</summary>
    public List<Song> ScoreDataListToSongList(IEnumerable<ScoreData> scoreDataList)
    {
        var catalogue = Catalogue;
        var songs = new List<Song>();
        foreach (var r in scoreDataList)
            if (catalogue.GetSongFromAllSongs(r.songId) is { } song) songs.Add(song);
        return songs;
    }

    /// <summary>Each song once per difficulty whose best record is played and of the target level.</summary>
    public List<Song> GetScoreLevelSongs(Song[] songs, Const.SCORE_LEVEL targetScoreLevel)
    {
        var scores = store.Scores;
        var config = scores.Rates;
        var result = new List<Song>();
        foreach (var song in songs)
            foreach (var d in Const.difficulties)
            {
                var best = ScoreRecordStore.BestByPercentage(scores.RecordsOf(song.id), song.id, d, config);
                if (best.IsAlreadyPlayed && best.GetScoreLevel(config) == targetScoreLevel) result.Add(song);
            }
        return result;
    }

    /// <summary>
    /// The skill at 00:00 local time of every day from the first record's day to tomorrow, over the records held when
    /// asked. Worked out on a worker thread: two years of plays take long enough to stall a frame.
    /// </summary>
    public async Task<Dictionary<DateTime, float>> GetDailyUserSkillHistory()
    {
        var now = await GameServices.Current.ServerNow();
        var book = Skills();
        return await Task.Run(() => book.DailyHistory(now));
    }

    /// <summary>
    /// Uploads the record's song skill to today's and this month's ranking documents, each only when no record of the
    /// song since the start of that day or month has a higher skill. Both keys come from one clock reading, so a play
    /// ending at midnight is compared and filed under the same day.
    /// </summary>
    public async Task SetSkillRankingData(ScoreData scoreData)
    {
        ArgumentNullException.ThrowIfNull(scoreData);
        var song = Catalogue.GetSongFromAllSongs(scoreData.songId) ??
                   throw new InvalidOperationException($"song {scoreData.songId} is not in the catalogue");
        float skill = scoreData.GetSongSkillPerDifficulty(song, store.Scores.Rates);
        var now = await GameServices.Current.ServerNow();
        string uid = store.UserId;
        var field = new Dictionary<string, object> { [song.id.ToString(CultureInfo.InvariantCulture)] = skill };
        var db = FirebaseManager.App.Database;

        var today = now.Date;
        if (GetSongSkillSince(song, Utils.DateTimeToUnixTime(today)) <= skill)
        {
            string key = now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
            await db.Collection("dailyRankings").Document(key).Collection("users").Document(uid).MergeAsync(field);
        }
        var month = new DateTime(now.Year, now.Month, 1, 0, 0, 0, now.Kind);
        if (GetSongSkillSince(song, Utils.DateTimeToUnixTime(month)) <= skill)
        {
            string key = now.ToString("yyyyMM", CultureInfo.InvariantCulture);
            await db.Collection("monthlyRankings").Document(key).Collection("users").Document(uid).MergeAsync(field);
        }
    }
}
