using System.Globalization;
using Brimlow.Rules;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Services;

namespace Brimlow.Scripts.Models;

// Levels and note counts unpacked from the packed fields, tags, the count-in, and the player-dependent tests.
public sealed partial class Song : IComparable<Song>
{
    const int ShortArtistLength = 18;

    /// <summary>True when the chart mask has a HARD chart.</summary>
    public bool ContainHardMode => (difficulty & 0x3FC) != 0;

    /// <summary>The chart level of the difficulty, 0 to 255; 0 when the song has no such chart.</summary>
    public int GetDifficultyLevel(Const.DIFFICULTY d) => (int)((difficulty_levels >> (8 * (int)d)) & 0xFF);

    /// <summary>The note count of the difficulty's chart.</summary>
    public int GetNotesNum(Const.DIFFICULTY d) => (int)((number_of_notes >> (16 * (int)d)) & 0xFFFF);

    public bool HasTag(string name) => tags.Any(t => t.name == name);

    public string shortArtistName =>
        artist_name.Length <= ShortArtistLength ? artist_name : artist_name[..ShortArtistLength] + "...";

    /// <summary>The chart ticks of the count-in clicks; fails for an absent, empty or malformed list.</summary>
    public int[] IntroCounts
    {
        get
        {
            if (string.IsNullOrEmpty(intro_counts)) throw new FormatException($"song {id} has no intro_counts");
            var pieces = intro_counts.Split(',');
            var ticks = new int[pieces.Length];
            for (int i = 0; i < pieces.Length; i++)
                if (!int.TryParse(pieces[i], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                        CultureInfo.InvariantCulture, out ticks[i]))
                    throw new FormatException($"song {id} intro_counts \"{intro_counts}\": \"{pieces[i]}\" is not a whole number");
            return ticks;
        }
    }

    /// <summary>HARD opens once the best EASY and NORMAL scores are both S or better, for songs with a HARD chart.</summary>
    public bool IsHardModeAvailable
    {
        get
        {
            if (!ContainHardMode) return false;
            var store = UserDataManager.GetInstance(null);
            var rates = store.ScoreRates;
            return IsSOrBetter(store.GetBestScoreData(id, Const.DIFFICULTY.EASY), rates) &&
                   IsSOrBetter(store.GetBestScoreData(id, Const.DIFFICULTY.NORMAL), rates);
        }
    }

    static bool IsSOrBetter(UserDataManager.ScoreData best, in ScoreRates rates) => best.GetScoreLevel(rates) is Const.SCORE_LEVEL.SS or Const.SCORE_LEVEL.S;

    /// <summary>Whether the player may play the song, by account type, unlocks and the remote "IsSongLocked".</summary>
    public bool IsUnlocked
    {
        get
        {
            var store = UserDataManager.GetInstance(null);
            return IsUnlockedFor(store.UserType, store.AvailableSongs, () => GameServices.Current.RemoteConfig.GetValue("IsSongLocked").BooleanValue);
        }
    }

    /// <summary>The lock rule over plain inputs: "songs" opens everything, "old" follows "IsSongLocked", others need an unlock.</summary>
    internal bool IsUnlockedFor(string userType, IEnumerable<UserDataManager.AvailableSong> unlocked, Func<bool> isSongLocked)
    {
        if (userType == "songs") return true;
        bool isUnlocked = unlocked.Any(a => a.song_id == id);
        if (userType == "old") return isUnlocked || !isSongLocked();
        return isUnlocked;
    }

    public string TagsString => string.Join(", ", tags.Select(t => t.name));

    public string SubtitleString => subtitle != "" ? subtitle : TagsString;

    /// <summary>By reading (title_kana); nothing relies on this order.</summary>
    public int CompareTo(Song? other) =>
        other is null ? 1 : string.Compare(title_kana, other.title_kana, CultureInfo.CurrentCulture, CompareOptions.None);
}
