using Brimlow.Engine;
using Velmor;
using Brimlow.Services.Cloud;

/// <summary>
/// The one store of the player's data for the run. It reads the user document at start-up (creating it for a new
/// account), then mirrors what the listeners of the account's document and collections deliver. Readers use the
/// in-memory copies; writes go to the cloud and come back only through the listeners.
/// </summary>
public sealed partial class UserDataManager
{
    readonly Dictionary<string, MissionCardData> _missionCardData = new();
    readonly SubscriberSet<Action> _missionCardDataSubscribeActions = new();
    readonly Dictionary<string, MonthlySkill> _monthlySkills = new();
    readonly Dictionary<string, ScoreData> _scoreData = new();
    readonly SubscriberSet<Action> _scoreDataSubscribeActions = new();
    readonly SubscriberSet<Action> _userdataSubscribeActions = new();
    List<AvailableSong> _availableSongs = new();
    DocumentSnapshot? _userData;
    readonly SynchronizationContext mainThread;

    // listeners of the last FetchUserData, all removed by the next one
    readonly List<ListenerRegistration> _listeners = new();
    readonly List<ListenerRegistration> _cardListeners = new();
    // the account whose data the caches hold
    string? _cachedUserId;

    /// <summary>The server clock the store dates new documents with.</summary>
    static Task<DateTime> ServerNow() => GameServices.Current.ServerNow();

    UserDataManager(SynchronizationContext mainThread) => this.mainThread = mainThread;

    /// <summary>The next day boundary, set by the title scene; the hub compares the clock with it.</summary>
    public DateTime TimeLimit { get; set; } = DateTime.MinValue;

    /// <summary>The unlocked songs as last delivered; the list is replaced, never changed.</summary>
    public List<AvailableSong> AvailableSongs => _availableSongs;

    public bool IsLifeConsumeUser => false;

    /// <summary>The signed-in account's id.</summary>
    public string UserId => FirebaseManager.Auth.CurrentUser?.UserId ?? throw new InvalidOperationException("no account is signed in");

    static CloudDatabase Db => FirebaseManager.App.Database;

    /// <summary>The score records held, by document id, in the order first stored.</summary>
    internal IReadOnlyDictionary<string, ScoreData> ScoreRecords => _scoreData;
    internal IReadOnlyDictionary<string, MonthlySkill> MonthlySkills => _monthlySkills;
    internal IReadOnlyDictionary<string, MissionCardData> MissionCards => _missionCardData;

    static UserDataManager GetOrCreate() => GameServices.Current.PlayerData.Get();

    /// <summary>Where the services keep their one store; copies of a set of services share it.</summary>
    public sealed class Holder
    {
        UserDataManager? _store;

        internal UserDataManager Get() =>
            // created by the title scene on the main thread: the store posts its notifications there
            _store ??= new UserDataManager(SynchronizationContext.Current ?? MainThread.Context);
    }

    /// <summary>
    /// Reads the user document (creating it for a new account), then replaces the listeners of an earlier call with
    /// new ones on the current account's document and collections. Returns the snapshot held when it ends.
    /// </summary>
    public async Task<DocumentSnapshot> FetchUserData()
    {
        string uid = UserId;
        var userRef = Db.Collection("users").Document(uid);
        try
        {
            _userData = await userRef.GetSnapshotAsync();
        }
        catch (InvalidDataException e) when (CloudDatabase.DamagedDocumentPath(e) != null)
        {
            // kept as a file before anything can write over it, whatever the player chooses next
            string? kept = await Db.KeepDamagedAsync(userRef);
            throw new DamagedUserDataException(uid, kept, e);
        }
        if (!_userData.Exists) await CreateUserData(userRef);

        RemoveListeners();
        if (_cachedUserId != uid)
        {
            // another account signed in: nothing of the previous one may stay in the copies
            ClearScoreRecords();
            _monthlySkills.Clear();
            _missionCardData.Clear();
            _availableSongs = new List<AvailableSong>();
            ForgetWrittenUserKeys();
            _cachedUserId = uid;
        }

        _listeners.Add(userRef.Listen(OnUserDataSnapshot));
        _listeners.Add(userRef.Collection("scoreData").Listen(OnScoreDataSnapshot));
        _listeners.Add(userRef.Collection("monthlySkills").Listen(OnMonthlySkillsSnapshot));
        _listeners.Add(userRef.Collection("availableSongs").Listen(OnAvailableSongsSnapshot));
        SeedMissionCards();
        _listeners.Add(userRef.Collection("missionCardData").Listen(OnMissionCardDataSnapshot));
        return _userData;
    }

    /// <summary>The creation write of a new account's user document.</summary>
    static async Task CreateUserData(DocumentReference userRef)
    {
        var now = await ServerNow();
        var remote = GameServices.Current.RemoteConfig;
        var creation = new Dictionary<string, object>
        {
            [USER_DATA_KEY_STAGE_DIFFICULTY] = remote.GetValue("stage_difficulty").StringValue,
            [USER_DATA_KEY_STAGE_OR_SONGS] = remote.GetValue("stage_or_songs").StringValue,
            [USER_DATA_KEY_AVAILABLE_STAGE_MODE] = true,
            [USER_DATA_KEY_CREATED_AT] = Velmor.Utils.DateTimeToUnixTime(now),
        };
        await userRef.MergeAsync(creation);
    }

    /// <summary>
    /// The player's choice after <see cref="DamagedUserDataException"/>: a new user document for the same account in
    /// place of the damaged one (which the exception says where it is kept). The next <see cref="FetchUserData"/> reads it.
    /// </summary>
    public Task ReplaceDamagedUserData() => CreateUserData(Db.Collection("users").Document(UserId));

    /// <summary>Puts an empty progress in place for every card of the catalogue.</summary>
    partial void SeedMissionCards();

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
        _userData = snapshot;
        SetDefaultValue();
        PostSubscribers(_userdataSubscribeActions);
    }

    void OnScoreDataSnapshot(QuerySnapshot snapshot)
    {
        ConvertAll(snapshot, StoreScoreDocument);
        PostSubscribers(_scoreDataSubscribeActions);
    }

    void OnMonthlySkillsSnapshot(QuerySnapshot snapshot) =>
        ConvertAll(snapshot, doc => _monthlySkills[doc.Id] = doc.ConvertTo<MonthlySkill>()!);

    void OnAvailableSongsSnapshot(QuerySnapshot snapshot)
    {
        var songs = new List<AvailableSong>(snapshot.Count);
        ConvertAll(snapshot, doc => songs.Add(doc.ConvertTo<AvailableSong>()!));
        _availableSongs = songs;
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
        _missionCardData[card.Id] = progress;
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
