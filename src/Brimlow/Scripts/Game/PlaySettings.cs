using Brimlow.Engine;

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

    /// <summary>Overrides used by tests and the direct start when there is no player-data store.</summary>
    public static PlaySettings? Override { get; set; }

    public static PlaySettings Read()
    {
        if (Override != null) return Override;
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
