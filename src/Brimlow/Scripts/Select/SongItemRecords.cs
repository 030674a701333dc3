using Brimlow.Engine;

/// <summary>
/// The record reads that song rows, badges and the result screen make, in one place: percentage, level and
/// best record by the catalogue's rates, over the store's records.
/// </summary>
internal static class SongItemRecords
{
    static UserDataManager Store => UserDataManager.GetInstance(null);

    static Config Config => Store.MasterData?.config ?? MasterData.GetInstance().config;

    public static float Percentage(UserDataManager.ScoreData s)
    {
        int n = s.totalNotesNum;
        if (n == 0) return 0f;
        var c = Config;
        float N = n;
        return c.score_rate_notes * (c.score_rate_great * (s.great / N) + c.score_rate_good * (s.good / N))
               + c.score_rate_combo * (s.maxCombo / N);
    }

    public static string PercentageText(UserDataManager.ScoreData s) =>
        (Percentage(s) * 100f).ToString("F", System.Globalization.CultureInfo.InvariantCulture);

    public static Const.SCORE_LEVEL Level(UserDataManager.ScoreData s)
    {
        float p = Percentage(s);
        foreach (var (level, threshold) in Const.ScoreLevelAchievePercentage)
            if (p >= threshold) return level;
        return Const.SCORE_LEVEL.C;
    }

    public static bool IsPlayed(UserDataManager.ScoreData s) => s.great != 0 || s.good != 0 || s.ok != 0 || s.miss != 0;

    /// <summary>The record of highest percentage of a song and difficulty; the empty record when there is none.</summary>
    public static UserDataManager.ScoreData Best(uint songId, Const.DIFFICULTY difficulty)
    {
        var best = new UserDataManager.ScoreData();
        float bestPercentage = 0;
        foreach (var record in Store.ScoreRecords.Values)
        {
            if (record.songId != songId || record.difficulty != difficulty) continue;
            float p = Percentage(record);
            if (bestPercentage < p) { best = record; bestPercentage = p; }
        }
        return best;
    }

    public static bool ContainHardMode(Song song) => (song.difficulty & 0x3FC) != 0;

    public static bool IsHardModeAvailable(Song song)
    {
        static bool High(Const.SCORE_LEVEL l) => l is Const.SCORE_LEVEL.SS or Const.SCORE_LEVEL.S;
        return High(Level(Best(song.id, Const.DIFFICULTY.EASY))) && High(Level(Best(song.id, Const.DIFFICULTY.NORMAL)))
               && ContainHardMode(song);
    }

    public static bool IsFavorite(uint songId)
    {
        try
        {
            return Store.GetUserData()?.favoriteSongs.Contains(songId) ?? false;
        }
        catch (InvalidOperationException)
        {
            return false; // the user document is not read yet
        }
    }

    /// <summary>The device-local screenshot-mode flag (set only for 1).</summary>
    public static bool IsScreenShotMode => PlayerPrefs.GetInt(UserDataManager.USER_DATA_KEY_IS_SCREEN_SHOT_MODE, 0) == 1;
}
