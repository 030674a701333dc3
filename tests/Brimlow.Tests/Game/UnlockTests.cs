/*
 * Checks who may play a song, how unlocking one is paid for, and the player data kept beside it:
 * favourites, mission progress, questionnaire answers and local flags. The rule tests work on
 * plain model objects with no store. The store tests sign in through SignedIn, which leaves a
 * settled user document with a chosen balance, then call the store and let the loop settle before
 * reading back. That pause matters because the store's view follows database snapshots, and
 * several tests skip it on purpose to start two changes at once.
 */
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using static Brimlow.Scripts.Common.UserDataManager;
using static Brimlow.Tests.Game.PlayerDataFixtures;

namespace Brimlow.Tests.Game;

public sealed class UnlockRuleTests
{
    /// <summary>
    /// Accounts of type "songs" find the song open whatever the rest says. "old" ones need the song
    /// unlocked or the remote flag off, and the other types need it unlocked.
    /// </summary>
    [Theory]
    // account type, unlocked, remote "IsSongLocked" → open
    [InlineData("songs", false, true, true)]
    [InlineData("old", false, true, false)]
    [InlineData("old", false, false, true)]
    [InlineData("old", true, true, true)]
    [InlineData("stage", false, true, false)]
    [InlineData("stage", false, false, false)]
    [InlineData("stage", true, true, true)]
    [InlineData("other", false, false, false)]
    [InlineData("other", true, true, true)]
    public void LockStateByAccountType(string type, bool unlocked, bool isSongLocked, bool open)
    {
        // Song 9 is in both lists, so a non-empty list is not enough to pass; the entry has to
        // match song 3.
        var list = unlocked ? new[] { new AvailableSong { song_id = 9 }, new AvailableSong { song_id = 3 } } : new[] { new AvailableSong { song_id = 9 } };
        Assert.Equal(open, Song(3).IsUnlockedFor(type, list, () => isSongLocked));
    }

    /// <summary>
    /// The flag is passed as a delegate so that it is fetched only when needed. The lambda records
    /// its own call, and for these two account types it must not run.
    /// </summary>
    [Fact]
    public void RemoteConfigurationIsOnlyAskedForOldAccounts()
    {
        bool asked = false;
        Song(3).IsUnlockedFor("stage", [], () => asked = true);
        Song(3).IsUnlockedFor("songs", [], () => asked = true);
        Assert.False(asked);
    }

    /// <summary>
    /// Size counts as well as completion: 4 of 4 cleared is not a clear card, while 5 of 5 and 6 of
    /// 6 are. An empty card is not clear either.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(4, 4, false)]
    [InlineData(5, 4, false)]
    [InlineData(6, 6, true)]
    [InlineData(0, 0, false)]
    public void MissionCardClear(int missions, int cleared, bool clear)
    {
        var card = new MissionCardData();
        // Keys run from "0" and the first ones are the cleared ones, so "0" is clear whenever both
        // counts are above zero, and "99" is absent.
        for (int i = 0; i < missions; i++) card.missionData[i.ToString()] = new MissionData { clear = i < cleared };
        Assert.Equal(clear, card.IsMissionCardClear());
        Assert.Equal(missions > 0 && cleared > 0, card.IsClearMission("0"));
        Assert.Null(card.GetMissionData("99"));
        Assert.False(card.IsClearMission("99"));
    }
}

/// <summary>
/// Shares its collection with UserDataManagerTests, so the two do not run in parallel. Both replace
/// the process's default backend and services.
/// </summary>
[Collection("Settings")]
public sealed class UnlockStoreTests : PlayerDataTestBase
{
    (UserDataManager Store, string Uid) SignedIn(int souls = 0, params uint[] favourites)
    {
        // The catalogue set next survives the sign-in, because SignInAndFetch supplies its own
        // only when there is none.
        var store = Store();
        store.MasterData = PlayerDataFixtures.Catalogue(Config(), new[] { Song(1), Song(2), Song(3) });
        Services.Change(s => s with { LocalPreferences = new MemoryPreferences() });
        var uid = SignInAndFetch();
        // The defaults must be filled in before the balance is written, and the second Settle
        // brings that balance into the store's view.
        Settle();
        Write(UserDoc(uid), new() { ["musicSouls"] = souls, ["favoriteSongs"] = favourites.Select(f => (object?)(long)f).ToList() });
        Settle();
        return (store, uid);
    }

    static uint[] Unlocked(UserDataManager store) => store.AvailableSongs.Select(a => a.song_id).ToArray();

    /// <summary>
    /// A balance equal to the cost is enough, leaving 0, and 299 against 300 throws and keeps 299.
    /// A cost of -1 unlocks too but must not pay out, so 50 stays 50.
    /// </summary>
    [Theory]
    [InlineData(300, 300, true, 0)]
    [InlineData(299, 300, false, 299)]
    [InlineData(0, 0, true, 0)]
    [InlineData(50, -1, true, 50)]
    public void UnlockWithSouls(int souls, int cost, bool unlocked, int left)
    {
        var (store, _) = SignedIn(souls);
        if (unlocked)
        {
            Loop.Run(() => store.UnlockSong(2, cost));
        }
        else
        {
            var e = Assert.Throws<InvalidOperationException>(() => Loop.Run(() => store.UnlockSong(2, cost)));
            Assert.Equal("Not enough music souls to unlock the song.", e.Message);
        }
        Settle();
        Assert.Equal(unlocked ? new uint[] { 2 } : [], Unlocked(store));
        Assert.Equal(left, store.GetUserData()!.musicSouls);
    }

    /// <summary>
    /// Song 1 is first unlocked for nothing, so the later call at 300 must leave 1000 untouched.
    /// The double tap on song 2 then costs 300 once: 700 remain, not 400.
    /// </summary>
    [Fact]
    public void AnUnlockedSongIsNotChargedAgainAndADoubleTapChargesOnce()
    {
        var (store, _) = SignedIn(1000);
        Loop.Run(() => store.UnlockSong(1, 0));
        Settle();
        Loop.Run(() => store.UnlockSong(1, 300));
        Settle();
        Assert.Equal(1000, store.GetUserData()!.musicSouls);

        // two taps before any snapshot arrives
        Loop.Run(() => Task.WhenAll(store.UnlockSong(2, 300), store.UnlockSong(2, 300)));
        Settle();
        Assert.Equal(700, store.GetUserData()!.musicSouls);
    }

    /// <summary>
    /// If both unlocks started from the 600 first seen, 300 would be left. Each has to read the
    /// balance after the one before it, so 0 remains and a third unlock is refused.
    /// </summary>
    [Fact]
    public void TwoUnlocksInARowEachStartFromTheNewestBalance()
    {
        var (store, _) = SignedIn(600);
        Loop.Run(() => Task.WhenAll(store.UnlockSong(2, 300), store.UnlockSong(3, 300)));
        Settle();
        Assert.Equal(new uint[] { 2, 3 }, Unlocked(store));
        Assert.Equal(0, store.GetUserData()!.musicSouls);
        Assert.Throws<InvalidOperationException>(() => Loop.Run(() => store.UnlockSong(1, 300)));
    }

    /// <summary>
    /// Changes of the same balance from two profiles are started without waiting, so that they
    /// overlap. A lost or repeated one would shift the final sum.
    /// </summary>
    [Fact]
    public void TwoProfilesOfOneAccountNeverLoseOrDoubleASoulChange()
    {
        var (store, uid) = SignedIn(1000);
        // another device profile of the account on the same store, changing the souls the way its store does
        var other = Fx.Open("phoneB").Database;
        var userDoc = other.Collection("users").Document(uid);
        var changes = new List<Task>();
        for (int i = 0; i < 40; i++)
        {
            changes.Add(store.AddMusicSouls(3));
            changes.Add(other.RunTransactionAsync(t =>
            {
                // The balance is read inside the transaction that writes it, so the decrement
                // rests on that transaction's own view and not on an older snapshot.
                t.Merge(userDoc, new Dictionary<string, object?> { ["musicSouls"] = t.Get(userDoc).GetValue<int>("musicSouls") - 1 });
                return true;
            }));
        }
        changes.Add(store.UnlockSong(2, 300));
        Loop.Run(() => Task.WhenAll(changes));
        Settle();
        // 1000 + 120 - 40 - 300 = 780.
        const int Expected = 1000 + 40 * 3 - 40 - 300;
        // the stored balance first: the store's own snapshot learns of the other profile's last writes a little later
        Assert.Equal(Expected, Loop.Run(() => userDoc.GetSnapshotAsync()).GetValue<int>("musicSouls"));
        Assert.True(Loop.RunUntil(() => store.GetUserData()!.musicSouls == Expected), $"the store still shows {store.GetUserData()!.musicSouls}");
        Assert.Equal(new uint[] { 2 }, Unlocked(store));
    }

    /// <summary>
    /// ThrowsAny is used since the exception type is not part of the check. What counts is that the
    /// caller hears of the failure and that the 500 souls and the favourites stay as they were.
    /// </summary>
    [Fact]
    public void AFailedSoulWriteReachesTheCaller()
    {
        var (store, uid) = SignedIn(500);
        RefuseWritesTo(Fx.Options("phoneA").DatabasePath, uid);
        Assert.ThrowsAny<Exception>(() => Loop.Run(() => store.UnlockSong(2, 300)));
        Settle();
        Assert.Equal(500, store.GetUserData()!.musicSouls);
        // the queue of updates is not stuck behind the failure
        Assert.ThrowsAny<Exception>(() => Loop.Run(() => store.SetFavoriteSong(2, true)));
        Assert.Empty(store.GetFavoriteSongIdList());
    }

    /// <summary>
    /// The stored list 3, 1, 3 holds a duplicate. Reading keeps the first place of each song and
    /// adding 2 twice appends it once, which gives 3, 1, 2.
    /// </summary>
    [Fact]
    public void FavouritesHoldEachSongOnce()
    {
        var (store, uid) = SignedIn(0, 3, 1, 3);
        Loop.Run(() => store.SetFavoriteSong(2, true));
        Loop.Run(() => store.SetFavoriteSong(2, true));
        Settle();
        Assert.Equal(new uint[] { 3, 1, 2 }, store.GetFavoriteSongIdList());
        Loop.Run(() => store.SetFavoriteSong(3, false));
        Settle();
        Assert.Equal(new uint[] { 1, 2 }, store.GetFavoriteSongIdList());
        Assert.False(store.IsFavoriteSong(3));
        Assert.True(store.IsFavoriteSong(2));

        // two changes before any snapshot: both stand
        Loop.Run(() => Task.WhenAll(store.SetFavoriteSong(3, true), store.SetFavoriteSong(1, false)));
        Settle();
        Assert.Equal(new uint[] { 2, 3 }, store.GetFavoriteSongIdList());
        Assert.IsType<List<object?>>(Loop.Run(() => UserDoc(uid).GetSnapshotAsync()).ToDictionary()["favoriteSongs"]);
    }

    /// <summary>
    /// A card missing from the catalogue reads as a new empty object on each call, yet writing to
    /// it throws. Card 7 is in the catalogue, and its cleared missions can be read before any
    /// Settle.
    /// </summary>
    [Fact]
    public void MissionProgressOfTheStoreAndItsWrites()
    {
        var (store, uid) = SignedIn();
        Assert.NotSame(store.GetMissionCardData(99), store.GetMissionCardData(99));
        Assert.Empty(store.GetMissionCardData(99).missionData);

        var missions = new List<Mission> { new() { id = 11 }, new() { id = 12 } };
        Loop.Run(() => store.ClearMissionCardMissions(7, missions, true));
        Assert.True(store.GetMissionCardData(7).IsClearMission("11"));
        var card = UserDoc(uid).Collection("missionCardData").Document("7");
        Assert.Equal(7, Loop.Run(() => card.GetSnapshotAsync()).GetValue<int>("id"));
        Assert.True(Loop.Run(() => card.Collection("missions").Document("12").GetSnapshotAsync()).GetValue<bool>("clear"));
        Settle();
        Assert.Equal(2, store.GetMissionCardData(7).missionData.Count);
        Assert.Throws<InvalidOperationException>(() => Loop.Run(() => store.ClearMissionCardMissions(99, missions, true)));
    }

    /// <summary>
    /// Two answers of one user must not overwrite each other, so each gets a generated id of 20
    /// letters and digits. No order of the documents is assumed.
    /// </summary>
    [Fact]
    public void QuestionnaireAnswersGetTheirOwnDocuments()
    {
        var (store, uid) = SignedIn();
        store.SetUserQuestionnaireResult(new UserQuestionnaireResult { userId = uid, age = "20代", gender = "女性", createdAt = 1_700_000_000 });
        store.SetUserQuestionnaireResult(new UserQuestionnaireResult { userId = uid, age = "10代", gender = "男性", createdAt = 1_700_000_001 });
        Settle();
        var docs = Loop.Run(() => Cloud.Database.Collection("userQuestionnaireResults").GetSnapshotAsync()).Documents;
        Assert.Equal(2, docs.Count);
        Assert.All(docs, d => Assert.Matches("^[A-Za-z0-9]{20}$", d.Id));
        Assert.Contains(docs, d => d.GetValue<string>("age") == "20代" && d.GetValue<long>("createdAt") == 1_700_000_000);
    }

    /// <summary>
    /// Reading a count does not save, so two increments make two saves and the flag makes the
    /// third. A stored 2 reads as false even when the default is true: the default is for missing
    /// keys only.
    /// </summary>
    [Fact]
    public void LocalCountsAndFlags()
    {
        var (store, _) = SignedIn();
        var prefs = (MemoryPreferences)GameServices.Current.LocalPreferences;
        Assert.Equal(0, store.GetLocalCount("announcement_4"));
        Assert.Equal(1, store.IncrementLocalCount("announcement_4"));
        Assert.Equal(2, store.IncrementLocalCount("announcement_4"));
        Assert.Equal(2, prefs.Saves);
        prefs.Values["odd"] = 2;
        Assert.False(store.GetLocalBool("odd", true));
        Assert.True(store.GetLocalBool("missing", true));
        Assert.False(store.GetLocalBool("missing", false));
        store.SetLocalBool(USER_DATA_KEY_IS_SCREEN_SHOT_MODE, true);
        Assert.Equal(1, prefs.Values["isScreenShotMode"]);
        Assert.Equal(3, prefs.Saves); // a flag is saved when it is set
        Assert.Throws<ArgumentException>(() => store.GetLocalCount(""));
    }
}
