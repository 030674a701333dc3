using Brimlow.Engine;
using Brimlow.Services.Cloud;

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

    /// <summary>A typed copy of the user document; the caller owns it and changes nothing by changing it.</summary>
    public sealed class UserData
    {
        public long createdAt;
        public int noteSpeed;
        public int taikoVolume;
        public bool noteMirror;
        public bool enableVibration;
        public bool showBeatLine;
        public bool ssChallengeMode;
        public bool fcChallengeMode;
        public string? userName;
        public float judgeTimingOffset;
        public bool showGuide;
        public int bootCount;
        public int playCount;
        public uint notificationIdAlreadyRead;
        public uint selectedMissionCardId;
        public List<uint> favoriteSongs = new();
        public int clearedStageNum;
        public int musicSouls;
        public int stagePlayCount;
        public int stageRetryCount;
        public bool availableStageMode;
    }

    DocumentSnapshot HeldUserData =>
        _userData ?? throw new InvalidOperationException("the user document has not been read yet");

    /// <summary>A new typed copy of the last snapshot; null when the document does not exist.</summary>
    public UserData? GetUserData() => HeldUserData.ConvertTo<UserData>();

    /// <summary>One field of the last snapshot converted to T, or <paramref name="defaultValue"/> when it is missing.</summary>
    public T GetUserDataValue<T>(string key, T defaultValue)
    {
        var snap = HeldUserData;
        return snap.ContainsField(key) ? snap.GetValue<T>(key) : defaultValue;
    }

    public bool ContainsField(string key) => _userData != null && _userData.ContainsField(key);

    /// <summary>One merge write of the map to the user document of the last snapshot.</summary>
    public Task SetUserData(Dictionary<string, object> data) =>
        MarkWhileWriting(data.Keys.ToArray(), HeldUserData.Reference.MergeAsync(data));

    /// <summary>One merge write of the single field {key: value}.</summary>
    public Task SetUserData<T>(string key, T value) =>
        MarkWhileWriting([key], HeldUserData.Reference.MergeAsync(new Dictionary<string, object?> { [key] = value }));

    // Fields this account's document was written with since it was fetched, or is being written with now. A
    // default is never written over them: the snapshot a default is decided on can predate a write still on its
    // way. A field whose write failed is not kept, so a later snapshot tries its default again.
    HashSet<string> _writtenUserKeys = new();
    Dictionary<string, int> _pendingUserKeys = new();

    bool IsUserKeyWritten(string key) => _writtenUserKeys.Contains(key) || _pendingUserKeys.ContainsKey(key);

    void ForgetWrittenUserKeys()
    {
        // new sets: writes of the previous account still on their way mark only the old ones
        _writtenUserKeys = new HashSet<string>();
        _pendingUserKeys = new Dictionary<string, int>();
    }

    /// <summary>Marks the fields while their write is on its way; kept when it is stored (main thread).</summary>
    async Task MarkWhileWriting(string[] keys, Task write)
    {
        var written = _writtenUserKeys;
        var pending = _pendingUserKeys;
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
        if (HeldUserData.ContainsField(key) || IsUserKeyWritten(key)) return;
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
