using System.Globalization;
using Brimlow.Engine;
using Brimlow.Scripts.Models;
using Brimlow.Services.Cloud;
using static Brimlow.Scripts.Common.UserDataManager;

namespace Brimlow.Scripts.Common;

/// <summary>
/// What the player has unlocked and collected: the unlocked songs and the souls that pay for them, the favourites,
/// the mission-card progress and the age questionnaire's answer.
/// </summary>
public sealed class Unlocks(UserDataManager store)
{
    List<AvailableSong> _availableSongs = new();
    readonly Dictionary<string, MissionCardData> _missionCardData = new();

    /// <summary>The unlocked songs as last delivered; the list is replaced, never changed.</summary>
    public List<AvailableSong> AvailableSongs => _availableSongs;

    internal IReadOnlyDictionary<string, MissionCardData> MissionCards => _missionCardData;

    internal void TakeAvailableSongs(List<AvailableSong> songs) => _availableSongs = songs;

    internal void TakeMissionCard(string cardId, MissionCardData progress) => _missionCardData[cardId] = progress;

    internal void Clear()
    {
        _missionCardData.Clear();
        _availableSongs = new List<AvailableSong>();
    }

    /// <summary>Puts an empty progress in place for every card of the catalogue.</summary>
    internal void SeedMissionCards()
    {
        var cards = store.MasterData?.mission_cards ??
                    throw new InvalidOperationException("the player-data store has no catalogue with mission cards");
        foreach (var card in cards)
            _missionCardData[card.id.ToString(CultureInfo.InvariantCulture)] = new MissionCardData();
    }

    static CloudDatabase Db => FirebaseManager.App.Database;
    UserDocument Document => store.Document;

    // read-then-write updates of the player's data run one after another, each from the cloud's newest state
    Task _updateTail = Task.CompletedTask;

    async Task Serialized(Func<Task> update)
    {
        var previous = _updateTail;
        var done = new TaskCompletionSource();
        _updateTail = done.Task;
        try
        {
            await previous;
            await update();
        }
        finally
        {
            done.SetResult();
        }
    }

    /// <summary>
    /// Unlocks a song. With a cost above 0 the souls are charged once, from the balance the cloud holds now, and only
    /// when the song is not unlocked yet (an unlocked song is left as it is and costs nothing); too few souls fail with
    /// <see cref="NOT_ENOUGH_SOULS_MESSAGE"/> before any write. A failed write fails the call. The check, the unlock and
    /// the charge are one transaction of the store, so a double tap, two unlocks in a row or another device profile
    /// of the account at the same moment never start from the same balance.
    /// </summary>
    public Task UnlockSong(uint songId, int cost) => Serialized(() =>
    {
        var userRef = Document.Reference;
        var unlockRef = userRef.Collection("availableSongs").Document(songId.ToString(CultureInfo.InvariantCulture));
        return Document.MarkWhileWriting([USER_DATA_KEY_MUSIC_SOULS], Db.RunTransactionAsync(t =>
        {
            int souls = 0;
            if (cost > 0)
            {
                if (t.Get(unlockRef).Exists) return false;
                souls = SoulsIn(t.Get(userRef));
                if (souls < cost) throw new InvalidOperationException(NOT_ENOUGH_SOULS_MESSAGE);
            }
            t.Merge(unlockRef, new AvailableSong { song_id = songId });
            if (cost > 0) t.Merge(userRef, new Dictionary<string, object?> { [USER_DATA_KEY_MUSIC_SOULS] = souls - cost });
            return true;
        }));
    });

    /// <summary>
    /// Adds <paramref name="count"/> to "musicSouls" (a negative count takes them away) as one transaction of the store,
    /// from the balance it holds then, so no change made meanwhile, here or on another device profile, is lost or doubled.
    /// </summary>
    public Task AddMusicSouls(int count) => Serialized(() =>
    {
        if (count == 0) return Task.CompletedTask;
        var userRef = Document.Reference;
        return Document.MarkWhileWriting([USER_DATA_KEY_MUSIC_SOULS], Db.RunTransactionAsync(t =>
        {
            t.Merge(userRef, new Dictionary<string, object?> { [USER_DATA_KEY_MUSIC_SOULS] = SoulsIn(t.Get(userRef)) + count });
            return true;
        }));
    });

    static int SoulsIn(DocumentSnapshot user) => user.TryGetValue<int>(USER_DATA_KEY_MUSIC_SOULS, out var s) ? s : 0;

    /// <summary>A new list of the favourite song ids, in the order added.</summary>
    public List<uint> GetFavoriteSongIdList() => new(Document.GetUserData()?.favoriteSongs ?? new List<uint>());

    /// <summary>Whether the song is a favourite in the last user-document snapshot.</summary>
    public bool IsFavoriteSong(uint songId)
    {
        // every song row asks at every score notification: read the list once per snapshot
        var snapshot = Document.Held;
        if (!ReferenceEquals(snapshot, _favoritesOf))
        {
            _favorites = Document.GetUserData()?.favoriteSongs.ToHashSet() ?? new HashSet<uint>();
            _favoritesOf = snapshot;
        }
        return _favorites.Contains(songId);
    }

    DocumentSnapshot? _favoritesOf;
    HashSet<uint> _favorites = new();

    /// <summary>
    /// Adds the song to the favourites (once: a song already there stays where it is) or removes it (every
    /// occurrence, so lists written twice by older versions are mended too). Starts from the list the cloud holds
    /// now and writes the whole list; a failed write fails the call and leaves the cloud's list unchanged.
    /// </summary>
    public Task SetFavoriteSong(uint songId, bool isFavorite) => Serialized(async () =>
    {
        var user = await Document.Reference.GetSnapshotAsync();
        var list = user.TryGetValue<List<uint>>(USER_DATA_KEY_FAVORITE_SONGS, out var held) ? held : new List<uint>();
        var updated = list.Distinct().ToList();
        if (isFavorite)
        {
            if (!updated.Contains(songId)) updated.Add(songId);
        }
        else
        {
            updated.Remove(songId);
        }
        if (updated.SequenceEqual(list)) return;
        await Document.SetUserData(USER_DATA_KEY_FAVORITE_SONGS, updated);
    });

    // ---------------------------------------------------------------- mission-card progress

    /// <summary>The card's progress, or a new empty one (not stored) when there is none.</summary>
    public MissionCardData GetMissionCardData(int missionCardId) =>
        _missionCardData.GetValueOrDefault(missionCardId.ToString(CultureInfo.InvariantCulture)) ?? new MissionCardData();

    /// <summary>Sets the clear flag of each mission of the list under the card, in the store and in the cloud.</summary>
    public async Task ClearMissionCardMissions(int missionCardId, List<Mission> clearMissions, bool clear)
    {
        ArgumentNullException.ThrowIfNull(clearMissions);
        string cardKey = missionCardId.ToString(CultureInfo.InvariantCulture);
        var progress = _missionCardData.GetValueOrDefault(cardKey) ??
                       throw new InvalidOperationException($"mission card {missionCardId} has no progress in the store");
        var cardRef = Document.Reference.Collection("missionCardData").Document(cardKey);
        if (!(await cardRef.GetSnapshotAsync()).Exists)
            await cardRef.MergeAsync(new Dictionary<string, object> { ["id"] = missionCardId });
        foreach (var mission in clearMissions)
        {
            string missionKey = mission.id.ToString(CultureInfo.InvariantCulture);
            var data = progress.GetMissionData(missionKey) ?? new MissionData();
            data.clear = clear;
            progress.missionData[missionKey] = data;
            await cardRef.Collection("missions").Document(missionKey).MergeAsync(data);
        }
    }

    // ---------------------------------------------------------------- questionnaire

    /// <summary>Stores one answer under a generated id; nothing waits for it, a failure is logged.</summary>
    public void SetUserQuestionnaireResult(UserQuestionnaireResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Db.Collection("userQuestionnaireResults").Document().MergeAsync(result).Forget("storing the age question's answer");
    }
}
