using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Services;

namespace Brimlow.Scripts.Game;

/// <summary>The player's settings a play applies, read from the user document (defaults when it is not there).</summary>
public sealed record PlaySettings
{
    public int NoteSpeed { get; init; } = 3;
    public int TaikoVolume { get; init; } = 8;
    public bool NoteMirror { get; init; }
    public bool EnableVibration { get; init; } = true;
    public bool ShowBeatLine { get; init; }
    public bool SsChallengeMode { get; init; }
    public bool FcChallengeMode { get; init; }
    /// <summary>The judge-timing setting in display steps, read as a whole number (a fraction truncated).</summary>
    public int JudgeTimingOffset { get; init; }

    /// <summary>The settings the installed services give a play.</summary>
    public static PlaySettings Read() => GameServices.Current.PlaySettings.Read();
}

/// <summary>
/// Where a play's settings come from and go to: the player's user document, or, with no signed-in player's document
/// (a direct start) or when set up with settings of its own, values held for this run.
/// </summary>
public sealed class PlaySettingsSource(PlaySettings? held = null)
{
    PlaySettings? _held = held;

    public PlaySettings Read() => _held ?? ReadStored();

    /// <summary>One merge write of the seven dialog settings to the user document, or new held values.</summary>
    public async Task Write(PlaySettings settings)
    {
        if (_held == null)
        {
            var store = UserDataManager.GetInstance(null);
            if (store.ContainsField(UserDataManager.USER_DATA_KEY_CREATED_AT) || store.ContainsField(UserDataManager.USER_DATA_KEY_NOTE_SPEED))
            {
                await store.SetUserData(new Dictionary<string, object>
                {
                    [UserDataManager.USER_DATA_KEY_NOTE_SPEED] = settings.NoteSpeed,
                    [UserDataManager.USER_DATA_KEY_TAIKO_VOLUME] = settings.TaikoVolume,
                    [UserDataManager.USER_DATA_KEY_NOTE_MIRROR] = settings.NoteMirror,
                    [UserDataManager.USER_DATA_KEY_ENABLE_VIBRATION] = settings.EnableVibration,
                    [UserDataManager.USER_DATA_KEY_SHOW_BEAT_LINE] = settings.ShowBeatLine,
                    [UserDataManager.USER_DATA_KEY_SS_CHALLENGE_MODE] = settings.SsChallengeMode,
                    [UserDataManager.USER_DATA_KEY_FC_CHALLENGE_MODE] = settings.FcChallengeMode,
                });
                return;
            }
        }
        _held = settings;
    }

    static PlaySettings ReadStored()
    {
        try
        {
            var doc = UserDataManager.GetInstance(null).GetUserData();
            if (doc == null) return new PlaySettings();
            return new PlaySettings
            {
                NoteSpeed = doc.noteSpeed,
                TaikoVolume = doc.taikoVolume,
                NoteMirror = doc.noteMirror,
                EnableVibration = doc.enableVibration,
                ShowBeatLine = doc.showBeatLine,
                SsChallengeMode = doc.ssChallengeMode,
                FcChallengeMode = doc.fcChallengeMode,
                JudgeTimingOffset = (int)doc.judgeTimingOffset,
            };
        }
        catch (InvalidOperationException e)
        {
            // No signed-in player (a direct start before the title has run): play with the defaults.
            Log.Info("play settings: " + e.Message + "; using the defaults");
            return new PlaySettings();
        }
    }
}
