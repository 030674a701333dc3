using Brimlow.Engine;
using Brimlow.Rules;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using Brimlow.Services.Cloud;
using Velmor;

namespace Brimlow.Scripts.Common;

/// <summary>
/// The one store of the player's data for the run. It reads the user document at start-up (creating it for a new
/// account), then hands what the listeners of the account's document and collections deliver to the part that
/// keeps it: <see cref="Document"/>, <see cref="Scores"/>, <see cref="Skill"/>, <see cref="Unlocks"/> and, outside
/// the account, <see cref="Local"/>. Readers use the in-memory copies; writes go to the cloud and come back only
/// through the listeners. The members below delegate to the parts; a caller that needs one concern may take that part.
/// </summary>
public sealed partial class UserDataManager
{
    public const string USER_DATA_KEY_CREATED_AT = "createdAt";
    public const string USER_DATA_KEY_NOTE_SPEED = "noteSpeed";
    public const string USER_DATA_KEY_TAIKO_VOLUME = "taikoVolume";
    public const string USER_DATA_KEY_NOTE_MIRROR = "noteMirror";
    public const string USER_DATA_KEY_ENABLE_VIBRATION = "enableVibration";
    public const string USER_DATA_KEY_SHOW_BEAT_LINE = "showBeatLine";
    public const string USER_DATA_KEY_SS_CHALLENGE_MODE = "ssChallengeMode";
    public const string USER_DATA_KEY_FC_CHALLENGE_MODE = "fcChallengeMode";
    public const string USER_DATA_KEY_JUDGE_TIMING_OFFSET = "judgeTimingOffset";
    public const string USER_DATA_KEY_SHOW_GUIDE = "showGuide";
    public const string USER_DATA_KEY_BOOT_COUNT = "bootCount";
    public const string USER_DATA_KEY_PLAY_COUNT = "playCount";
    public const string USER_DATA_KEY_IS_SCREEN_SHOT_MODE = "isScreenShotMode";
    public const string USER_DATA_KEY_FAVORITE_SONGS = "favoriteSongs";
    public const string USER_DATA_KEY_CLEARED_STAGE_NUM = "clearedStageNum";
    public const string USER_DATA_KEY_MUSIC_SOULS = "musicSouls";
    public const string USER_DATA_KEY_STAGE_PLAY_COUNT = "stagePlayCount";
    public const string USER_DATA_KEY_STAGE_RETRY_COUNT = "stageRetryCount";
    public const string USER_DATA_KEY_AVAILABLE_STAGE_MODE = "availableStageMode";
    public const string USER_DATA_KEY_STAGE_OR_SONGS = "stageOrSongs";
    public const string USER_DATA_KEY_STAGE_DIFFICULTY = "stageDifficulty";
    public const string USER_DATA_KEY_NOTIFICATION_RELEASED_AT_ALREADY_READ = "notificationReleasedAtAlreadyRead";
    public const string USER_DATA_KEY_SELECTED_MISSION_CARD = "selectedMissionCardId";
    public const string USER_DATA_KEY_USER_NAME = "userName";
    public const string USER_DATA_KEY_USER_AGE = "userAge";
    public const string USER_DATA_KEY_USER_AGE_ANSWER_CANCELED = "userAgeAnswerCanceled";
    public const string USER_DATA_KEY_USER_GENDER = "userGender";

    /// <summary>The device-local flag set once the legacy play records have all been converted.</summary>
    public const string LOCAL_KEY_CONVERT_PLAY_DATA = "convertPlayDataToScoreData";

    public const string NOT_ENOUGH_SOULS_MESSAGE = "Not enough music souls to unlock the song.";

    readonly SubscriberSet<Action> _missionCardDataSubscribeActions = new();
    readonly SubscriberSet<Action> _scoreDataSubscribeActions = new();
    readonly SubscriberSet<Action> _userdataSubscribeActions = new();
    readonly SynchronizationContext mainThread;

    // listeners of the last FetchUserData, all removed by the next one
    readonly List<ListenerRegistration> _listeners = new();
    readonly List<ListenerRegistration> _cardListeners = new();
    // the account whose data the caches hold
    string? _cachedUserId;

    UserDataManager(SynchronizationContext mainThread)
    {
        this.mainThread = mainThread;
        Scores = new ScoreRecordStore(this);
        Skill = new SkillRanks(this);
        Unlocks = new Unlocks(this);
    }

    /// <summary>The user document as last delivered.</summary>
    public UserDocument Document { get; } = new();

    /// <summary>The score records and their index by song.</summary>
    public ScoreRecordStore Scores { get; }

    /// <summary>Skill, ranks and the ranking writes over the score records.</summary>
    public SkillRanks Skill { get; }

    /// <summary>Unlocked songs, souls, favourites, mission progress and the questionnaire.</summary>
    public Unlocks Unlocks { get; }

    /// <summary>The device-local counters and flags.</summary>
    public DeviceLocalData Local { get; } = new();

    /// <summary>The catalogue the store computes with; null until handed over.</summary>
    public MasterData? MasterData { get; set; }

    /// <summary>The store, created on the first call; a catalogue argument becomes the store's catalogue.</summary>
    public static UserDataManager GetInstance(MasterData? masterData)
    {
        var store = GameServices.Current.PlayerData.Get();
        if (masterData != null) store.MasterData = masterData;
        return store;
    }

    /// <summary>Where the services keep their one store; copies of a set of services share it.</summary>
    public sealed class Holder
    {
        UserDataManager? _store;

        internal UserDataManager Get() =>
            // created by the title scene on the main thread: the store posts its notifications there
            _store ??= new UserDataManager(SynchronizationContext.Current ?? MainThread.Context);
    }

    /// <summary>The next day boundary, set by the title scene; the hub compares the clock with it.</summary>
    public DateTime TimeLimit { get; set; } = DateTime.MinValue;

    public bool IsLifeConsumeUser => false;

    /// <summary>The signed-in account's id.</summary>
    public string UserId => FirebaseManager.Auth.CurrentUser?.UserId ?? throw new InvalidOperationException("no account is signed in");

    static CloudDatabase Db => FirebaseManager.App.Database;

    internal DocumentReference UserRef => Db.Collection("users").Document(UserId);

    /// <summary>
    /// Reads the user document (creating it for a new account), then replaces the listeners of an earlier call with
    /// new ones on the current account's document and collections. Returns the snapshot held when it ends.
    /// </summary>
    public async Task<DocumentSnapshot> FetchUserData()
    {
        string uid = UserId;
        var userRef = UserRef;
        try
        {
            Document.Take(await userRef.GetSnapshotAsync());
        }
        catch (InvalidDataException e) when (CloudDatabase.DamagedDocumentPath(e) != null)
        {
            // kept as a file before anything can write over it, whatever the player chooses next
            string? kept = await Db.KeepDamagedAsync(userRef);
            throw new DamagedUserDataException(uid, kept, e);
        }
        if (!Document.Held.Exists) await UserDocument.Create(userRef);

        RemoveListeners();
        if (_cachedUserId != uid)
        {
            // another account signed in: nothing of the previous one may stay in the copies
            Scores.Clear();
            Skill.Clear();
            Unlocks.Clear();
            Document.ForgetWrittenKeys();
            _cachedUserId = uid;
        }

        _listeners.Add(userRef.Listen(OnUserDataSnapshot));
        _listeners.Add(userRef.Collection("scoreData").Listen(OnScoreDataSnapshot));
        _listeners.Add(userRef.Collection("monthlySkills").Listen(snapshot => ConvertAll(snapshot, Skill.StoreMonthlySkill)));
        _listeners.Add(userRef.Collection("availableSongs").Listen(OnAvailableSongsSnapshot));
        Unlocks.SeedMissionCards();
        _listeners.Add(userRef.Collection("missionCardData").Listen(OnMissionCardDataSnapshot));
        return Document.Held;
    }

    /// <summary>
    /// The player's choice after <see cref="DamagedUserDataException"/>: a new user document for the same account in
    /// place of the damaged one (which the exception says where it is kept). The next <see cref="FetchUserData"/> reads it.
    /// </summary>
    public Task ReplaceDamagedUserData() => UserDocument.Create(UserRef);

    void RemoveListeners()
    {
        foreach (var l in _listeners) l.Stop();
        _listeners.Clear();
        StopCardListeners();
    }

    void StopCardListeners()
    {
        foreach (var l in _cardListeners) l.Stop();
        _cardListeners.Clear();
    }

    // ---------------------------------------------------------------- snapshot handling

    void OnUserDataSnapshot(DocumentSnapshot snapshot)
    {
        Document.Take(snapshot);
        SetDefaultValue();
        PostSubscribers(_userdataSubscribeActions);
    }

    void OnScoreDataSnapshot(QuerySnapshot snapshot)
    {
        ConvertAll(snapshot, Scores.Store);
        PostSubscribers(_scoreDataSubscribeActions);
    }

    void OnAvailableSongsSnapshot(QuerySnapshot snapshot)
    {
        var songs = new List<AvailableSong>(snapshot.Count);
        ConvertAll(snapshot, doc => songs.Add(doc.ConvertTo<AvailableSong>()!));
        Unlocks.TakeAvailableSongs(songs);
    }

    void OnMissionCardDataSnapshot(QuerySnapshot snapshot)
    {
        StopCardListeners();
        foreach (var card in snapshot.Documents)
        {
            var cardDoc = card;
            _cardListeners.Add(cardDoc.Reference.Collection("missions").Listen(missions => OnMissionsSnapshot(cardDoc, missions)));
        }
        PostSubscribers(_missionCardDataSubscribeActions);
    }

    void OnMissionsSnapshot(DocumentSnapshot card, QuerySnapshot missions)
    {
        var progress = new MissionCardData();
        ConvertAll(missions, doc => progress.missionData.Add(doc.Id, doc.ConvertTo<MissionData>()!));
        Unlocks.TakeMissionCard(card.Id, progress);
        PostSubscribers(_missionCardDataSubscribeActions);
    }

    /// <summary>
    /// Converts a collection's documents in order. A document whose fields do not convert is left out (logged once
    /// per path), so one bad record never freezes the rest of the player's data.
    /// </summary>
    void ConvertAll(QuerySnapshot snapshot, Action<DocumentSnapshot> store)
    {
        foreach (var doc in snapshot.Documents)
        {
            try
            {
                store(doc);
            }
            catch (Exception e) when (e is CloudConversionException or ArgumentException)
            {
                if (_unreadableDocs.Add(doc.Reference.Path))
                    Log.Exception(e, "player data: " + doc.Reference.Path + " could not be read and is left out");
            }
        }
    }

    readonly HashSet<string> _unreadableDocs = new();

    // ---------------------------------------------------------------- subscribers

    public void SubscribeUserDataUpdate(Action action) => Subscribe(_userdataSubscribeActions, action);
    public void UnsubscribeUserDataUpdateListener(Action action) => _userdataSubscribeActions.Remove(action);
    public void SubscribeScoreDataUpdate(Action action) => Subscribe(_scoreDataSubscribeActions, action);
    public void UnsubscribePlayDataUpdateListener(Action action) => _scoreDataSubscribeActions.Remove(action);
    public void SubscribeMissionCardDataUpdate(Action action) => Subscribe(_missionCardDataSubscribeActions, action);
    public void UnsubscribeMissionCardDataUpdateListener(Action action) => _missionCardDataSubscribeActions.Remove(action);

    /// <summary>Posts one run of the mission-card subscribers to the main thread.</summary>
    public void ExecuteMissionCardDataSubscribeActions() => PostSubscribers(_missionCardDataSubscribeActions);

    static void Subscribe(SubscriberSet<Action> set, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // equal delegates (same method, same object) are kept once, but every Subscribe calls once
        set.Add(action);
        action();
    }

    void PostSubscribers(SubscriberSet<Action> set) => mainThread.Post(static s => RunSubscribers((SubscriberSet<Action>)s!), set);

    // a subscriber removed during the run (a row destroyed by an earlier one) is not called
    static void RunSubscribers(SubscriberSet<Action> set) => set.Run(static action =>
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // one failing subscriber must not keep the news from the others
            Log.Exception(e, "player data subscriber failed");
        }
    });

    // ---------------------------------------------------------------- the user document

    public UserData? GetUserData() => Document.GetUserData();
    public T GetUserDataValue<T>(string key, T defaultValue) => Document.GetUserDataValue(key, defaultValue);
    public bool ContainsField(string key) => Document.ContainsField(key);
    public Task SetUserData(Dictionary<string, object> data) => Document.SetUserData(data);
    public Task SetUserData<T>(string key, T value) => Document.SetUserData(key, value);
    public void SetDefaultValue() => Document.SetDefaultValue();
    public Task SetDefaultValue<T>(string key, T defaultValue) => Document.SetDefaultValue(key, defaultValue);
    public string UserType => Document.UserType;

    // ---------------------------------------------------------------- score records

    internal IReadOnlyDictionary<string, ScoreData> ScoreRecords => Scores.Records;
    public ScoreRates ScoreRates => Scores.ScoreRates;
    internal long ScoreVersion(uint songId) => Scores.ScoreVersion(songId);
    internal IReadOnlyList<ScoreData> ScoreRecordsOf(uint songId) => Scores.RecordsOf(songId);
    public ScoreData GetBestScoreData(uint songId, Const.DIFFICULTY difficulty) => Scores.GetBestScoreData(songId, difficulty);
    public List<ScoreData> GetScoreDataList(uint songId) => Scores.GetScoreDataList(songId);
    public bool IsPlayedSong(uint songId) => Scores.IsPlayedSong(songId);
    public List<ScoreData> GetScoreDataHistory(int size) => Scores.GetScoreDataHistory(size);
    public Task CreateScoreData(ScoreData scoreData) => Scores.CreateScoreData(scoreData);
    public Task ConvertPlayDataToScoreData() => Scores.ConvertPlayDataToScoreData();
    internal Task<bool> ConvertPlayDataCompletely() => Scores.ConvertPlayDataCompletely();
    public ScoreData ConvertPlayDataDictionaryToScoreData(Dictionary<string, object?> map) => ScoreRecordStore.ConvertPlayDataDictionaryToScoreData(map);

    // ---------------------------------------------------------------- skill and ranks

    internal IReadOnlyDictionary<string, MonthlySkill> MonthlySkills => Skill.MonthlySkills;
    internal SkillBook Skills() => Skill.Skills();
    public ScoreData GetSongBestScoreData(Song song, long endTime) => Skill.GetSongBestScoreData(song, endTime);
    public float GetSongSkillSince(Song song, long since) => Skill.GetSongSkillSince(song, since);
    public List<ScoreData> GetSkillTargetScoreDataList(DateTime endDateTime) => Skill.GetSkillTargetScoreDataList(endDateTime);
    public List<ScoreData> GetSkillTargetScoreDataFromNew(Song[] songs, DateTime endTime) => Skill.GetSkillTargetScoreDataFromNew(songs, endTime);
    public List<ScoreData> GetSkillTargetScoreDataFromAllSongs(Song[] allSongs, ScoreData[] newerSongTargetSongs, int skillTargetNum, long endTime) =>
        Skill.GetSkillTargetScoreDataFromAllSongs(allSongs, newerSongTargetSongs, skillTargetNum, endTime);
    public float GetUserSkill(DateTime endDateTime) => Skill.GetUserSkill(endDateTime);
    public int GetUserSkillRank(DateTime endDateTime, Config config) => Skill.GetUserSkillRank(endDateTime, config);
    public List<Song> ScoreDataListToSongList(IEnumerable<ScoreData> scoreDataList) => Skill.ScoreDataListToSongList(scoreDataList);
    public List<Song> GetScoreLevelSongs(Song[] songs, Const.SCORE_LEVEL targetScoreLevel) => Skill.GetScoreLevelSongs(songs, targetScoreLevel);
    public Task<Dictionary<DateTime, float>> GetDailyUserSkillHistory() => Skill.GetDailyUserSkillHistory();
    public Task SetSkillRankingData(ScoreData scoreData) => Skill.SetSkillRankingData(scoreData);

    // ---------------------------------------------------------------- unlocks, favourites, mission progress, questionnaire

    /// <summary>The unlocked songs as last delivered; the list is replaced, never changed.</summary>
    public List<AvailableSong> AvailableSongs => Unlocks.AvailableSongs;
    internal IReadOnlyDictionary<string, MissionCardData> MissionCards => Unlocks.MissionCards;
    public Task UnlockSong(uint songId, int cost) => Unlocks.UnlockSong(songId, cost);
    public Task AddMusicSouls(int count) => Unlocks.AddMusicSouls(count);
    public List<uint> GetFavoriteSongIdList() => Unlocks.GetFavoriteSongIdList();
    public bool IsFavoriteSong(uint songId) => Unlocks.IsFavoriteSong(songId);
    public Task SetFavoriteSong(uint songId, bool isFavorite) => Unlocks.SetFavoriteSong(songId, isFavorite);
    public MissionCardData GetMissionCardData(int missionCardId) => Unlocks.GetMissionCardData(missionCardId);
    public Task ClearMissionCardMissions(int missionCardId, List<Mission> clearMissions, bool clear) =>
        Unlocks.ClearMissionCardMissions(missionCardId, clearMissions, clear);
    public void SetUserQuestionnaireResult(UserQuestionnaireResult result) => Unlocks.SetUserQuestionnaireResult(result);

    // ---------------------------------------------------------------- device-local counters and flags

    public int IncrementLocalCount(string key) => Local.IncrementLocalCount(key);
    public int GetLocalCount(string key) => Local.GetLocalCount(key);
    public void SetLocalBool(string key, bool value) => Local.SetLocalBool(key, value);
    public bool GetLocalBool(string key, bool defaultValue) => Local.GetLocalBool(key, defaultValue);
}

/// <summary>
/// The signed-in account's user document on this device cannot be read: the device's saved data is damaged (no server
/// is involved). The stored bytes are kept in <see cref="KeptAt"/> (null when there was nothing left to keep).
/// </summary>
public sealed class DamagedUserDataException(string userId, string? keptAt, Exception inner)
    : Exception($"the user document of {userId} on this device is damaged" + (keptAt != null ? $"; it is kept as {keptAt}" : ""), inner)
{
    public string UserId { get; } = userId;
    public string? KeptAt { get; } = keptAt;
}
