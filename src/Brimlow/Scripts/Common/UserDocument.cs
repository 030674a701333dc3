using Brimlow.Engine;
using Brimlow.Scripts.Services;
using Brimlow.Services.Cloud;
using static Brimlow.Scripts.Common.UserDataManager;

namespace Brimlow.Scripts.Common;

/// <summary>
/// The account's user document as last delivered: typed and single-field reads, merge writes, the defaults a new
/// snapshot lacks, and the fields written since the fetch (which no default may write over).
/// </summary>
public sealed class UserDocument
{
    DocumentSnapshot? _snapshot;

    /// <summary>The last snapshot; null before the first read.</summary>
    internal DocumentSnapshot? Snapshot => _snapshot;

    internal DocumentSnapshot Held =>
        _snapshot ?? throw new InvalidOperationException("the user document has not been read yet");

    /// <summary>The document the last snapshot was read from.</summary>
    internal DocumentReference Reference => Held.Reference;

    /// <summary>Takes a read or a listener's snapshot as the newest one.</summary>
    internal void Take(DocumentSnapshot snapshot) => _snapshot = snapshot;

    /// <summary>The creation write of a new account's user document.</summary>
    internal static async Task Create(DocumentReference userRef)
    {
        var now = await GameServices.Current.ServerNow();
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

    /// <summary>A new typed copy of the last snapshot; null when the document does not exist.</summary>
    public UserData? GetUserData() => Held.ConvertTo<UserData>();

    /// <summary>One field of the last snapshot converted to T, or <paramref name="defaultValue"/> when it is missing.</summary>
    public T GetUserDataValue<T>(string key, T defaultValue)
    {
        var snap = Held;
        return snap.ContainsField(key) ? snap.GetValue<T>(key) : defaultValue;
    }

    public bool ContainsField(string key) => _snapshot != null && _snapshot.ContainsField(key);

    /// <summary>One merge write of the map to the user document of the last snapshot.</summary>
    public Task SetUserData(Dictionary<string, object> data) =>
        MarkWhileWriting(data.Keys.ToArray(), Held.Reference.MergeAsync(data));

    /// <summary>One merge write of the single field {key: value}.</summary>
    public Task SetUserData<T>(string key, T value) =>
        MarkWhileWriting([key], Held.Reference.MergeAsync(new Dictionary<string, object?> { [key] = value }));

    // Fields this account's document was written with since it was fetched, or is being written with now. A
    // default is never written over them: the snapshot a default is decided on can predate a write still on its
    // way. A field whose write failed is not kept, so a later snapshot tries its default again.
    HashSet<string> _writtenKeys = new();
    Dictionary<string, int> _pendingKeys = new();

    bool IsKeyWritten(string key) => _writtenKeys.Contains(key) || _pendingKeys.ContainsKey(key);

    internal void ForgetWrittenKeys()
    {
        // new sets: writes of the previous account still on their way mark only the old ones
        _writtenKeys = new HashSet<string>();
        _pendingKeys = new Dictionary<string, int>();
    }

    /// <summary>Marks the fields while their write is on its way; kept when it is stored (main thread).</summary>
    internal async Task MarkWhileWriting(string[] keys, Task write)
    {
        var written = _writtenKeys;
        var pending = _pendingKeys;
        foreach (var key in keys) pending[key] = pending.GetValueOrDefault(key) + 1;
        bool stored = false;
        try
        {
            await write;
            stored = true;
        }
        finally
        {
            foreach (var key in keys)
            {
                if (--pending[key] == 0) pending.Remove(key);
                if (stored) written.Add(key);
            }
        }
    }

    /// <summary>Writes each missing default, in order, one write at a time (started by every user-document snapshot).</summary>
    public void SetDefaultValue() => FillDefaults().Forget("filling user-document defaults");

    async Task FillDefaults()
    {
        await SetDefaultValue(USER_DATA_KEY_NOTE_SPEED, 3);
        await SetDefaultValue(USER_DATA_KEY_TAIKO_VOLUME, 8);
        await SetDefaultValue(USER_DATA_KEY_NOTE_MIRROR, false);
        await SetDefaultValue(USER_DATA_KEY_ENABLE_VIBRATION, true);
        await SetDefaultValue(USER_DATA_KEY_SHOW_BEAT_LINE, false);
        await SetDefaultValue(USER_DATA_KEY_SS_CHALLENGE_MODE, false);
        await SetDefaultValue(USER_DATA_KEY_FC_CHALLENGE_MODE, false);
        await SetDefaultValue(USER_DATA_KEY_JUDGE_TIMING_OFFSET, 0);
        await SetDefaultValue(USER_DATA_KEY_USER_NAME, "ななしさん");
        await SetDefaultValue(USER_DATA_KEY_USER_AGE, "");
        await SetDefaultValue(USER_DATA_KEY_USER_GENDER, "");
        await SetDefaultValue(USER_DATA_KEY_SHOW_GUIDE, true);
        await SetDefaultValue(USER_DATA_KEY_BOOT_COUNT, 0);
        await SetDefaultValue(USER_DATA_KEY_PLAY_COUNT, 0);
        await SetDefaultValue(USER_DATA_KEY_FAVORITE_SONGS, new List<uint>());
        await SetDefaultValue(USER_DATA_KEY_CLEARED_STAGE_NUM, 0);
        await SetDefaultValue(USER_DATA_KEY_MUSIC_SOULS, 0);
        await SetDefaultValue(USER_DATA_KEY_STAGE_PLAY_COUNT, 0);
        await SetDefaultValue(USER_DATA_KEY_STAGE_RETRY_COUNT, 0);
    }

    /// <summary>Writes one default when the newest snapshot lacks the field.</summary>
    public async Task SetDefaultValue<T>(string key, T defaultValue)
    {
        if (Held.ContainsField(key) || IsKeyWritten(key)) return;
        await SetUserData(key, defaultValue);
    }

    /// <summary>The account type: "old" without the stage mode, else the remote "stage_or_songs" ("stage" or "songs").</summary>
    public string UserType
    {
        get
        {
            var data = GetUserData() ?? throw new InvalidOperationException("the user document does not exist");
            if (!data.availableStageMode) return "old";
            return GameServices.Current.RemoteConfig.GetValue(Const.isDebug ? "stage_or_songs_debug" : "stage_or_songs").StringValue;
        }
    }
}
