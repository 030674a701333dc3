/*
 * Checks the player-data store against a real local cloud database: filling in defaults, typed
 * reads, caches, subscriber calls and changes of account. The base class opens a backend for a
 * profile, makes it the process default and supplies a fresh store; tests then sign in, fetch, and
 * write documents directly as another writer would. Snapshots and notifications arrive in later
 * turns of the test loop. Settle therefore separates causing a change from checking it, and a
 * check placed before Settle is about the state in between.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Services.Cloud;
using Brimlow.Tests.Services;

namespace Brimlow.Tests.Game;

/// <summary>The store and the cloud front over a local cloud in a temporary folder, one profile per "phone".</summary>
public abstract class PlayerDataTestBase : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture exists when the
    /// constructor calls UseProfile.
    /// </summary>
    protected readonly CloudFixture Fx = new();
    /// <summary>
    /// Set by the constructor through UseProfile and replaced on each later switch, so it stands
    /// for the current profile's backend.
    /// </summary>
    protected CloudBackend Cloud = null!;

    protected PlayerDataTestBase() => UseProfile("phoneA");

    protected TestLoop Loop => Fx.Loop;
    /// <summary>Services the test changes; taken back after it.</summary>
    protected ServiceChanges Services { get; } = new();

    /// <summary>Runs the store and the main thread until neither has anything left to do.</summary>
    protected void Settle() => Loop.Settle(Cloud);

    /// <summary>Switches the process to another device profile: its own backend and a fresh store.</summary>
    protected void UseProfile(string profile)
    {
        // The default is set before the store is replaced, since the managers are given no backend
        // by the tests. A new store must not meet the former profile's one.
        Cloud = Fx.Open(profile);
        CloudBackend.SetDefault(Cloud);
        FreshStore();
    }

    /// <summary>A new store from here on, as a new process of the game makes.</summary>
    protected void FreshStore() => Services.Change(s => s with { PlayerData = new UserDataManager.Holder() });

    /// <summary>The start-up's remote-configuration defaults that the store reads.</summary>
    protected static Dictionary<string, object> Defaults() => new()
    {
        ["IsSongLocked"] = true,
        ["stage_difficulty"] = "normal",
        ["stage_or_songs"] = "stage",
        ["stage_or_songs_debug"] = "stage",
        ["unlock_song_items_count"] = 300,
    };

    /// <summary>A catalogue with one mission card, 7.</summary>
    protected static MasterData Catalogue() => new() { mission_cards = { new MissionCard { id = 7 } } };

    /// <summary>
    /// Initialises the cloud front with the defaults before the store is asked for, and hands over
    /// the catalogue without which FetchUserData throws. Nobody is signed in yet.
    /// </summary>
    protected UserDataManager Store() => Loop.Run(async () =>
    {
        await FirebaseManager.Instance.Initialize(Defaults());
        return UserDataManager.GetInstance(Catalogue());
    });

    /// <summary>
    /// Also works when Store was not called first: GetInstance(null) leaves the catalogue as it is,
    /// and one is supplied only if missing. It returns when the fetch is done, which is before the
    /// default fields are all filled in, so most callers settle next.
    /// </summary>
    protected string SignInAndFetch()
    {
        return Loop.Run(async () =>
        {
            var user = await FirebaseManager.Instance.LoginAsAnonymous();
            var store = UserDataManager.GetInstance(null);
            store.MasterData ??= Catalogue();
            await store.FetchUserData();
            return user.UserId;
        });
    }

    /// <summary>
    /// Goes through the current backend, so a reference taken before UseProfile belongs to the
    /// former profile.
    /// </summary>
    protected DocumentReference UserDoc(string uid) => Cloud.Database.Collection("users").Document(uid);

    /// <summary>
    /// Merges, so fields not named stay as they are. It returns when the write is done, while the
    /// store's listeners may still have the change ahead of them.
    /// </summary>
    protected void Write(DocumentReference doc, Dictionary<string, object?> data) => Loop.Run(() => doc.MergeAsync(data));

    /// <summary>
    /// The default is cleared before the fixture is disposed, so that the process is not left
    /// pointing at a closed backend for the next test.
    /// </summary>
    public void Dispose()
    {
        Services.Dispose();
        CloudBackend.SetDefault(null);
        Fx.Dispose();
    }
}

[Collection("Settings")]
public sealed class UserDataManagerTests : PlayerDataTestBase
{
    /// <summary>
    /// Order counts in both lists, as they are compared with the document's field names in
    /// sequence.
    /// </summary>
    static readonly string[] CreationFields = { "stageDifficulty", "stageOrSongs", "availableStageMode", "createdAt" };
    /// <summary>
    /// Listed in the order in which the store fills them in. stageRetryCount is the last, so tests
    /// that read it show that the filling got to its end.
    /// </summary>
    static readonly string[] DefaultFields =
    {
        "noteSpeed", "taikoVolume", "noteMirror", "enableVibration", "showBeatLine", "ssChallengeMode", "fcChallengeMode",
        "judgeTimingOffset", "userName", "userAge", "userGender", "showGuide", "bootCount", "playCount", "favoriteSongs",
        "clearedStageNum", "musicSouls", "stagePlayCount", "stageRetryCount",
    };

    /// <summary>
    /// The document passes through 21 states: empty, created with four fields, then one more for
    /// each of the 19 defaults.
    /// </summary>
    [Fact]
    public void ANewAccountGetsItsCreationFieldsAndThenTheDefaultsInOrder()
    {
        var store = Store();
        var uid = Loop.Run(async () => (await FirebaseManager.Instance.LoginAsAnonymous()).UserId);
        var seen = new List<string[]>();
        // Listening begins before the fetch and is settled once, so that the first snapshot
        // recorded is the still empty document.
        UserDoc(uid).Listen(s => seen.Add(s.FieldNames.ToArray()));
        Settle();
        Loop.Run(() => store.FetchUserData());
        Settle();

        Assert.Empty(seen[0]);
        Assert.Equal(CreationFields, seen[1]);
        // one snapshot per default, each adding exactly the next field
        Assert.Equal(2 + DefaultFields.Length, seen.Count);
        // For i = 0 this expects the creation fields and noteSpeed in seen[2], for i = 1 also
        // taikoVolume in seen[3], and so on.
        for (int i = 0; i < DefaultFields.Length; i++)
            Assert.Equal(CreationFields.Concat(DefaultFields.Take(i + 1)), seen[2 + i]);

        var data = store.GetUserData()!;
        Assert.Equal(3, data.noteSpeed);
        Assert.Equal(8, data.taikoVolume);
        Assert.True(data.enableVibration);
        Assert.Equal("ななしさん", data.userName);
        Assert.True(data.availableStageMode);
        Assert.Equal("stage", store.UserType);
        Assert.Equal("normal", store.GetUserDataValue(UserDataManager.USER_DATA_KEY_STAGE_DIFFICULTY, "?"));
        // The offset is read as a float, yet its default must be stored as a whole number, which
        // comes back from the database as long.
        Assert.IsType<long>(Loop.Run(() => UserDoc(uid).GetSnapshotAsync()).ToDictionary()["judgeTimingOffset"]);
    }

    /// <summary>
    /// The player's writes race with the filling of the same fields. Their values 5 and 120 must
    /// outlast the defaults, even if a default was decided on a snapshot in which the field was
    /// still missing.
    /// </summary>
    [Fact]
    public void AWriteMadeWhileTheDefaultsAreFillingIsNeverOverwrittenByADefault()
    {
        var store = Store();
        Loop.Run(async () =>
        {
            await FirebaseManager.Instance.LoginAsAnonymous();
            await store.FetchUserData();
            // before the first snapshot has even been handled: the defaults will be decided on older snapshots
            store.SetUserData(UserDataManager.USER_DATA_KEY_NOTE_SPEED, 5).Forget();
            store.SetUserData(UserDataManager.USER_DATA_KEY_MUSIC_SOULS, 120).Forget();
        });
        Settle();
        Assert.Equal(5, store.GetUserDataValue(UserDataManager.USER_DATA_KEY_NOTE_SPEED, -1));
        Assert.Equal(120, store.GetUserDataValue(UserDataManager.USER_DATA_KEY_MUSIC_SOULS, -1));
        Assert.Equal(0, store.GetUserDataValue(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT, -1)); // the rest filled
    }

    /// <summary>
    /// The trigger lets the document be created but refuses each later update, so the fill-in
    /// writes fail. That must neither break the fetch nor mark the field as done.
    /// </summary>
    [Fact]
    public void ADefaultWhoseWriteFailedIsTriedAgainOnTheNextSnapshot()
    {
        var store = Store();
        // the new document is created (an insert), every later change of a user document is refused
        Sql("CREATE TRIGGER refuse BEFORE UPDATE ON documents WHEN NEW.parent = 'users' BEGIN SELECT RAISE(ABORT, 'write refused'); END");
        var uid = SignInAndFetch();
        Settle();
        Assert.False(store.ContainsField(UserDataManager.USER_DATA_KEY_NOTE_SPEED));

        Sql("DROP TRIGGER refuse");
        // An unrelated field is enough: it brings a new snapshot, on which the store looks for
        // missing defaults again.
        Write(UserDoc(uid), new() { ["lastSeen"] = 1 });
        Settle();
        Assert.Equal(3, store.GetUserDataValue(UserDataManager.USER_DATA_KEY_NOTE_SPEED, -1));
        Assert.Equal(0, store.GetUserDataValue(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT, -1));
    }

    /// <summary>
    /// Changes the database file through a connection of its own, beside the open backend. Without
    /// pooling, the file is let go as soon as the connection is disposed.
    /// </summary>
    void Sql(string sql)
    {
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Cloud.Options.DatabasePath};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The one snapshot is the first delivery that Listen makes by itself. A second store on the
    /// same document finds its fields present, so any further snapshot would betray a needless
    /// write.
    /// </summary>
    [Fact]
    public void ACompleteDocumentCausesNoWrites()
    {
        var uid = SignInAndFetch();
        Settle();
        int snapshots = 0;
        UserDoc(uid).Listen(_ => snapshots++);
        // Drops the store that filled the document. Store then prepares a new one with a
        // catalogue, which the fetch needs.
        FreshStore();
        Store();
        Loop.Run(() => UserDataManager.GetInstance(null).FetchUserData());
        Settle();
        Assert.Equal(1, snapshots);
    }

    /// <summary>
    /// Straight after the fetch a missing field reads as the type's initial value and not as the
    /// default to come: noteSpeed is 0 here and becomes 3 only by the filling.
    /// </summary>
    [Fact]
    public void TheTypedCopyReadsMissingFieldsAsInitialValuesBeforeTheFillingEnds()
    {
        var uid = Loop.Run(async () => (await FirebaseManager.Instance.LoginAsAnonymous()).UserId);
        Write(UserDoc(uid), new() { ["availableStageMode"] = true, ["createdAt"] = 5L });
        var store = Store();
        Loop.Run(() => store.FetchUserData());
        var copy = store.GetUserData()!;
        Assert.Equal(0, copy.noteSpeed);
        Assert.False(copy.enableVibration);
        Assert.Null(copy.userName);
        Assert.Empty(copy.favoriteSongs);
        // GetUserData hands out a copy. Changing it must not reach the store, which still reads 0
        // afterwards.
        copy.musicSouls = 999;
        Settle();
        Assert.Equal(0, store.GetUserData()!.musicSouls);
    }

    /// <summary>
    /// Stored numbers may be whole or fractional, and either must read as float and as int. The
    /// fallback 9 must not appear, since the field is present.
    /// </summary>
    [Theory]
    [InlineData(1.5, 1.5f, 1)]
    [InlineData(-1.5, -1.5f, -1)]
    [InlineData(0L, 0f, 0)]
    public void JudgeTimingOffsetReadsAsFloatOrTruncatedInt(object stored, float asFloat, int asInt)
    {
        var uid = SignInAndFetch();
        var store = UserDataManager.GetInstance(null);
        Write(UserDoc(uid), new() { ["judgeTimingOffset"] = stored });
        Settle();
        Assert.Equal(asFloat, store.GetUserData()!.judgeTimingOffset);
        Assert.Equal(asFloat, store.GetUserDataValue(UserDataManager.USER_DATA_KEY_JUDGE_TIMING_OFFSET, 9f));
        // Conversion cuts towards zero: -1.5 gives -1, where rounding down would give -2.
        Assert.Equal(asInt, store.GetUserDataValue(UserDataManager.USER_DATA_KEY_JUDGE_TIMING_OFFSET, 9));
        Assert.Equal(0, store.GetUserDataValue(UserDataManager.USER_DATA_KEY_NOTIFICATION_RELEASED_AT_ALREADY_READ, 0));
    }

    /// <summary>
    /// The document exists before the fetch but lacks availableStageMode, and that absence marks
    /// the account as "old". A document the store creates itself has the field and reads as
    /// "stage".
    /// </summary>
    [Fact]
    public void ADocumentWithoutStageModeIsOld()
    {
        var uid = Loop.Run(async () => (await FirebaseManager.Instance.LoginAsAnonymous()).UserId);
        Write(UserDoc(uid), new() { ["noteSpeed"] = 3 });
        var store = Store();
        Loop.Run(() => store.FetchUserData());
        Assert.Equal("old", store.UserType);
    }

    /// <summary>
    /// Before a fetch, reading or writing values throws, while ContainsField and AvailableSongs
    /// answer as if empty. Screens may ask those two early.
    /// </summary>
    [Fact]
    public void ReadsFailBeforeTheDocumentIsRead()
    {
        var store = Store();
        Assert.Throws<InvalidOperationException>(() => store.GetUserData());
        Assert.Throws<InvalidOperationException>(() => store.GetUserDataValue("noteSpeed", 0));
        // The call itself throws instead of returning a failed task. Discarding the result inside
        // a statement lambda keeps it that way, since nothing awaits the task.
        Assert.Throws<InvalidOperationException>(() => { _ = store.SetUserData("noteSpeed", 1); });
        Assert.False(store.ContainsField("noteSpeed"));
        Assert.Empty(store.AvailableSongs);
    }

    /// <summary>
    /// Subscribing calls back once at once, and each later snapshot calls once more. The recorded
    /// counts grow from 0 to 0, 0 and then 0, 0, 1.
    /// </summary>
    [Fact]
    public void SubscribersAreCalledOnceAtOnceAndOncePerSnapshotAfterTheDataIsStored()
    {
        var store = Store();
        var seenCounts = new List<int>();
        // A local function turns into a new delegate at each use, but delegates with the same
        // target and method are equal. That is how the repeated subscription and the later removal
        // find the same entry.
        void OnScores() => seenCounts.Add(store.ScoreRecords.Count);
        store.SubscribeScoreDataUpdate(OnScores);
        Assert.Equal(new[] { 0 }, seenCounts);

        var uid = SignInAndFetch();
        Settle();
        Assert.Equal(new[] { 0, 0 }, seenCounts);

        var scores = UserDoc(uid).Collection("scoreData");
        // The checks sit inside the loop's own work, right after the write, because a later turn
        // would already have delivered the notification.
        Loop.Run(async () =>
        {
            await scores.Document("1_EASY_100").MergeAsync(new UserDataManager.ScoreData { songId = 1, great = 10, createdAt = 100 });
            // the write is done: the record is stored, its notification comes in a later turn
            Assert.True(store.ScoreRecords.ContainsKey("1_EASY_100"));
            Assert.Equal(2, seenCounts.Count);
        });
        Settle();
        Assert.Equal(new[] { 0, 0, 1 }, seenCounts);

        // the same method of the same object: one entry, but each Subscribe calls once
        store.SubscribeScoreDataUpdate(OnScores);
        // The repeated subscription adds its immediate call, 3 + 1 = 4. The next snapshot adds one
        // and gives 5; two entries would have given 6.
        Assert.Equal(4, seenCounts.Count);
        Write(scores.Document("2_HARD_200"), new() { ["songId"] = 2 });
        Settle();
        Assert.Equal(5, seenCounts.Count);

        store.UnsubscribePlayDataUpdateListener(OnScores);
        // Removing a callback that was never added must do nothing.
        store.UnsubscribePlayDataUpdateListener(() => { });
        Write(scores.Document("3_HARD_300"), new() { ["songId"] = 3 });
        Settle();
        Assert.Equal(5, seenCounts.Count);
        // Without subscribers the store still follows the snapshots, so the third record is there
        // although nobody was told of it.
        Assert.Equal(new[] { "1_EASY_100", "2_HARD_200", "3_HARD_300" }, store.ScoreRecords.Keys);
        Assert.Equal(10u, store.ScoreRecords["1_EASY_100"].great);
    }

    /// <summary>
    /// The subscribers on either side of the failing one reach 2: one call at subscription and one
    /// for the changed user name.
    /// </summary>
    [Fact]
    public void ASubscriberThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var store = Store();
        SignInAndFetch();
        Settle();
        var errors = new List<string>();
        using var sink = Log.AddSink((level, m) => { if (level == LogLevel.Error) errors.Add(m); });
        int first = 0, last = 0;
        // Subscribing runs the callback at once, so it must stay harmless until all three are
        // registered.
        bool armed = false;
        store.SubscribeUserDataUpdate(() => first++);
        store.SubscribeUserDataUpdate(() => { if (armed) throw new InvalidOperationException("subscriber broke"); });
        store.SubscribeUserDataUpdate(() => last++);
        armed = true;
        Loop.Run(() => store.SetUserData(UserDataManager.USER_DATA_KEY_USER_NAME, "たろう"));
        Settle();
        Assert.Equal(2, first);
        Assert.Equal(2, last);
        Assert.Contains(errors, e => e.Contains("subscriber broke"));
    }

    /// <summary>
    /// Tests changes made to the subscriber list while it is being delivered. A removal takes
    /// effect immediately, and an addition only from the next delivery.
    /// </summary>
    [Fact]
    public void ASubscriberRemovedDuringADeliveryIsNotCalledAndOneAddedWaitsForTheNext()
    {
        var store = Store();
        var uid = SignInAndFetch();
        Settle();
        var calls = new List<string>();
        void Late() => calls.Add("late");
        void Added() => calls.Add("added");
        bool armed = false;
        // an earlier subscriber destroys a later row: the row's callback must not run after its unsubscribe
        void First()
        {
            calls.Add("first");
            if (!armed) return;
            // Cleared so that the swap happens once; the second delivery then shows the changed
            // list as it stands.
            armed = false;
            store.UnsubscribePlayDataUpdateListener(Late);
            store.SubscribeScoreDataUpdate(Added);
        }
        store.SubscribeScoreDataUpdate(First);
        store.SubscribeScoreDataUpdate(Late);
        // Throws away the immediate calls made by subscribing, so that the list holds deliveries
        // only.
        calls.Clear();
        armed = true;
        var scores = UserDoc(uid).Collection("scoreData");
        Write(scores.Document("1_EASY_100"), new() { ["songId"] = 1 });
        Settle();
        Assert.Equal(new[] { "first", "added" }, calls); // "added" is its own call at Subscribe
        calls.Clear();
        Write(scores.Document("2_EASY_200"), new() { ["songId"] = 2 });
        Settle();
        // This time "added" comes from the delivery itself, after "first", and "late" stays gone.
        Assert.Equal(new[] { "first", "added" }, calls);
    }

    /// <summary>
    /// Every third of 1000 items goes, indexes 0 to 999, which is 334 and leaves 666. Item 0 then
    /// returns at the end instead of its old place, making 667.
    /// </summary>
    [Fact]
    public void SubscriberSetsKeepOrderAndOneEntryPerSubscriberThroughManyChanges()
    {
        var set = new Velmor.SubscriberSet<object>();
        var items = Enumerable.Range(0, 1000).Select(i => (object)i.ToString()).ToArray();
        foreach (var x in items) Assert.True(set.Add(x));
        Assert.False(set.Add(items[5]));
        for (int i = 0; i < items.Length; i += 3) Assert.True(set.Remove(items[i]));
        Assert.False(set.Remove(items[0]));
        set.Add(items[0]);
        var seen = new List<object>();
        set.Run(seen.Add);
        var expected = items.Where((_, i) => i % 3 != 0).Append(items[0]).ToList();
        Assert.Equal(expected, seen);
        Assert.Equal(expected.Count, set.Count);
    }

    /// <summary>
    /// The text in a number field spoils one score and one song entry. Each is skipped and logged
    /// once, while the rest of the same snapshots must still arrive.
    /// </summary>
    [Fact]
    public void ARecordWhoseFieldsDoNotConvertIsLeftOutAndTheOthersStillFlow()
    {
        var store = Store();
        var uid = SignInAndFetch();
        var errors = new List<string>();
        using var sink = Log.AddSink((level, m) => { if (level == LogLevel.Error) errors.Add(m); });
        int notified = 0;
        store.SubscribeScoreDataUpdate(() => notified++);
        Settle();
        // Leaves out the immediate call and the first snapshot, so the count covers the writes
        // below.
        notified = 0;

        var scores = UserDoc(uid).Collection("scoreData");
        Write(scores.Document("1_EASY_100"), new() { ["songId"] = 1, ["great"] = "lots" });
        Write(scores.Document("2_HARD_200"), new() { ["songId"] = 2, ["great"] = 7 });
        Write(UserDoc(uid).Collection("availableSongs").Document("1"), new() { ["song_id"] = "one" });
        Write(UserDoc(uid).Collection("availableSongs").Document("2"), new() { ["song_id"] = 2 });
        Settle();
        Write(scores.Document("3_HARD_300"), new() { ["songId"] = 3 });
        Settle();

        Assert.Equal(new[] { "2_HARD_200", "3_HARD_300" }, store.ScoreRecords.Keys.Order());
        Assert.Equal(7u, store.ScoreRecords["2_HARD_200"].great);
        // Three score writes, three notifications: a snapshot that holds a bad record is still
        // announced.
        Assert.Equal(3, notified);
        Assert.Equal(2u, Assert.Single(store.AvailableSongs).song_id);
        // logged once each, not on every later snapshot
        Assert.Single(errors, e => e.Contains("scoreData/1_EASY_100"));
        Assert.Single(errors, e => e.Contains("availableSongs/1"));

        // a write that mends the record brings it back
        Write(scores.Document("1_EASY_100"), new() { ["great"] = 3 });
        Settle();
        // The merge replaced only great. With the field convertible again, the record returns by
        // itself on the next snapshot.
        Assert.Equal(3u, store.ScoreRecords["1_EASY_100"].great);
    }

    /// <summary>
    /// Fetching again for the same account keeps the caches, while a fetch for another account
    /// empties them before its first snapshots come. Writes to the former account must no longer
    /// reach the store.
    /// </summary>
    [Fact]
    public void ASecondFetchSilencesTheFirstListenersAndAnotherAccountStartsWithEmptyCaches()
    {
        var store = Store();
        var a = SignInAndFetch();
        Write(UserDoc(a).Collection("scoreData").Document("1_EASY_1"), new() { ["songId"] = 1 });
        Write(UserDoc(a).Collection("availableSongs").Document("1"), new() { ["song_id"] = 1 });
        Settle();
        Assert.Single(store.ScoreRecords);
        Assert.Single(store.GetScoreDataList(1));
        Assert.Single(store.AvailableSongs);

        // the same account again: caches stay until snapshots replace them
        Loop.Run(() => store.FetchUserData());
        Assert.Single(store.ScoreRecords);

        // Signing out first makes the next anonymous login create a new account rather than return
        // the current one.
        Cloud.Auth.SignOut();
        var b = SignInAndFetch();
        Assert.NotEqual(a, b);
        Assert.Empty(store.ScoreRecords);
        Assert.Empty(store.GetScoreDataList(1));
        Assert.False(store.IsPlayedSong(1));
        Assert.Empty(store.AvailableSongs);

        int notified = 0;
        store.SubscribeScoreDataUpdate(() => notified++);
        Settle();
        notified = 0;
        // Both kinds of listener of the former account are tried, the score collection and the
        // user document itself.
        Write(UserDoc(a).Collection("scoreData").Document("9_HARD_9"), new() { ["songId"] = 9 });
        Write(UserDoc(a), new() { ["userName"] = "A" });
        Settle();
        Assert.Equal(0, notified);
        Assert.Empty(store.ScoreRecords);
        Assert.Equal("ななしさん", store.GetUserData()!.userName);
        // An absent key gives back the caller's fallback, so any value serves; using the uid shows
        // that it is passed through unchanged.
        Assert.Equal(b, store.GetUserDataValue<string?>("__missing__", b));
    }

    /// <summary>
    /// Song ids are unsigned, so -5 does not convert. That entry is logged by its path, and the
    /// song read earlier stays available.
    /// </summary>
    [Fact]
    public void ADocumentThatDoesNotConvertEndsTheHandlingOfItsSnapshot()
    {
        var store = Store();
        var uid = SignInAndFetch();
        var col = UserDoc(uid).Collection("availableSongs");
        Write(col.Document("1"), new() { ["song_id"] = 1 });
        Settle();
        var errors = new List<string>();
        using var sink = Log.AddSink((level, m) => { if (level == LogLevel.Error) errors.Add(m); });
        Write(col.Document("2"), new() { ["song_id"] = -5 });
        Settle();
        Assert.Equal(new uint[] { 1 }, store.AvailableSongs.Select(s => s.song_id));
        Assert.Contains(errors, e => e.Contains("availableSongs/2"));
    }

    /// <summary>
    /// Card 7 is present with no missions even before a document exists, because the catalogue
    /// defines it. Its missions sit in a collection below the card's document and are filled in
    /// from there.
    /// </summary>
    [Fact]
    public void MissionProgressFollowsTheCardsAndTheirMissions()
    {
        var store = Store();
        var uid = SignInAndFetch();
        Assert.Empty(store.MissionCards["7"].missionData);
        int notified = 0;
        store.SubscribeMissionCardDataUpdate(() => notified++);
        var card = UserDoc(uid).Collection("missionCardData").Document("7");
        Write(card, new() { ["id"] = 7 });
        Write(card.Collection("missions").Document("1"), new() { ["clear"] = true });
        Write(card.Collection("missions").Document("2"), new() { ["clear"] = false });
        Settle();
        var progress = store.MissionCards["7"];
        Assert.True(progress.missionData["1"].clear);
        Assert.False(progress.missionData["2"].clear);
        Assert.True(notified > 1);

        // a repeated start-up empties the catalogue's cards until their listeners deliver again
        Loop.Run(() => store.FetchUserData());
        // Checked before Settle, while the listeners renewed by the fetch have not delivered yet.
        Assert.Empty(store.MissionCards["7"].missionData);
        Settle();
        Assert.Equal(2, store.MissionCards["7"].missionData.Count);
    }

    /// <summary>
    /// The store can be made without a catalogue; only the fetch refuses. Handing one over later
    /// must complete the existing store, not replace it, and a further GetInstance(null) must not
    /// take it away.
    /// </summary>
    [Fact]
    public void FetchWithoutACatalogueFails()
    {
        Loop.Run(() => FirebaseManager.Instance.LoginAsAnonymous());
        // GetInstance is synchronous. Wrapping its result in a task lets the store be made inside
        // the loop, as Store does.
        var store = Loop.Run(() => Task.FromResult(UserDataManager.GetInstance(null)));
        Assert.Null(store.MasterData);
        Assert.Throws<InvalidOperationException>(() => Loop.Run(() => store.FetchUserData()));
        var catalogue = Catalogue();
        Assert.Same(store, UserDataManager.GetInstance(catalogue));
        Assert.Same(catalogue, UserDataManager.GetInstance(null).MasterData);
        // Has no assert after it: the same call that threw above must now simply finish.
        Loop.Run(() => store.FetchUserData());
    }
}
