using System.Collections.ObjectModel;
using Brimlow;
using Brimlow.Engine;

/// <summary>
/// Process-wide constants. The tables are built once and shared; readers must not change them.
/// The base addresses are configuration and are read from the settings on every access.
/// </summary>
public static class Const
{
    public enum DIFFICULTY { EASY = 0, NORMAL = 1, HARD = 2 }
    public enum JUDGE { NOT_YET = 0, MISS = 1, OK = 2, GOOD = 3, GREAT = 4 }
    public enum GAME_NOTE_POS { NOT_YET = 0, MISS = 1, OK = 2, GOOD = 3, GREAT = 4 }
    public enum SCORE_LEVEL { SS = 0, S = 1, A = 2, B = 3, C = 4 }
    public enum TabBarTag { Stage = 0, Recommend = 1, Ranking = 2, Unlocked = 3, Title = 4, Favorite = 5, Artist = 6, SkillTarget = 7 }
    public enum PLAY_MODE { PRACTICE = 0, CONCERT = 1 }
    public enum PRACTICE_PLAY_MODE { PRACTICE_BY_TAP = 0, PRACTICE_WITH_PIANO_FROM_START = 1, PRACTICE_WITH_PIANO_FROM_SABI = 2, SS_CHALLENGE_MODE = 3 }
    public enum MISSION_STATUS { NOT_YET = 0, CLEAR = 1 }
    public enum CropSide { Center = 0, Left = 1, Right = 2 }
    /// <summary>Roles of the chart tracks; charts are read through <see cref="difficultyTrack"/> instead.</summary>
    public enum TRACK { TRACK_0 = 0, TRACK_1 = 1, TRACK_2 = 2, TRACK_3 = 3 }

    public const float STAFF_LINE_DISTANCE = 25f;
    public const int NUMBER_OF_MISSIONS = 5;
    public const int SAMPLE_PER_SEC = 44100;
    public const float PERFECT_SCORE = 100f;
    public const int SCREEN_WIDTH = 800;
    public const float JUDGE_OFFSET_MAX_DISPLAY_NUM = 20f;
    public const float JUDGE_OFFSET_MSEC = 60f;

    public static readonly Color COLOR_BROWN = new(0.443f, 0.243f, 0.153f, 1f);
    public static readonly Color COLOR_WHITE = Color.FromBytes(255, 255, 255, 255);
    public static readonly Color COLOR_WHITE_TRANSPARENT = Color.FromBytes(255, 255, 255, 0);
    public static readonly Color COLOR_RED = Color.FromBytes(255, 132, 56, 255);
    public static readonly Color COLOR_BLUE = Color.FromBytes(75, 213, 255, 255);
    public static readonly Color COLOR_EASY_MODE = Color.FromBytes(84, 214, 92, 180);
    public static readonly Color COLOR_NORMAL_MODE = Color.FromBytes(254, 74, 33, 180);
    public static readonly Color COLOR_HARD_MODE = Color.FromBytes(164, 66, 234, 180);
    public static readonly Color RANK_COLOR_WHITE = Color.FromBytes(170, 170, 170, 255);
    public static readonly Color RANK_COLOR_YELLOW = Color.FromBytes(218, 189, 0, 255);
    public static readonly Color RANK_COLOR_ORANGE = Color.FromBytes(252, 133, 0, 255);
    public static readonly Color RANK_COLOR_GREEN = Color.FromBytes(3, 199, 0, 255);
    public static readonly Color RANK_COLOR_LIGHT_BLUE = Color.FromBytes(5, 166, 255, 255);
    public static readonly Color RANK_COLOR_BLUE = Color.FromBytes(43, 122, 255, 255);
    public static readonly Color RANK_COLOR_PURPLE = Color.FromBytes(192, 49, 255, 255);
    public static readonly Color RANK_COLOR_PINK = Color.FromBytes(248, 28, 214, 255);
    public static readonly Color RANK_COLOR_RED = Color.FromBytes(255, 76, 0, 255);
    public static readonly Color RANK_COLOR_BRONZE = Color.FromBytes(121, 61, 0, 255);
    public static readonly Color RANK_COLOR_SILVER = Color.FromBytes(109, 114, 117, 255);
    public static readonly Color RANK_COLOR_GOLD = Color.FromBytes(185, 143, 0, 255);
    public static readonly Color RANK_COLOR_AURORA = Color.FromBytes(140, 169, 233, 255);
    public static readonly Color RANK_COLOR_BLACK = Color.FromBytes(72, 70, 68, 255);

    /// <summary>Read through <c>Velmor.Utils.GetRankColor</c>, which keeps the index in range.</summary>
    public static readonly IReadOnlyList<Color> RANK_COLORS = List(
        RANK_COLOR_WHITE, RANK_COLOR_YELLOW, RANK_COLOR_ORANGE, RANK_COLOR_GREEN, RANK_COLOR_LIGHT_BLUE,
        RANK_COLOR_BLUE, RANK_COLOR_PURPLE, RANK_COLOR_PINK, RANK_COLOR_RED, RANK_COLOR_BRONZE,
        RANK_COLOR_SILVER, RANK_COLOR_GOLD, RANK_COLOR_AURORA, RANK_COLOR_BLACK);

    public static readonly IReadOnlyDictionary<DIFFICULTY, Color> MODE_COLORS = Ordered(
        (DIFFICULTY.EASY, COLOR_EASY_MODE),
        (DIFFICULTY.NORMAL, COLOR_NORMAL_MODE),
        (DIFFICULTY.HARD, COLOR_HARD_MODE));

    public static readonly IReadOnlyList<DIFFICULTY> difficulties = List(DIFFICULTY.EASY, DIFFICULTY.NORMAL, DIFFICULTY.HARD);

    /// <summary>Index of each difficulty's track in the chart file.</summary>
    public static readonly IReadOnlyDictionary<DIFFICULTY, int> difficultyTrack = Ordered(
        (DIFFICULTY.EASY, 2),
        (DIFFICULTY.NORMAL, 3),
        (DIFFICULTY.HARD, 4));

    public static readonly IReadOnlyDictionary<DIFFICULTY, string> difficultyTitle = Ordered(
        (DIFFICULTY.EASY, "かんたん"),
        (DIFFICULTY.NORMAL, "むずかしい"),
        (DIFFICULTY.HARD, "げきむず"));

    /// <summary>Horizontal offset of lanes 0..3 from the centre of the lane area, as a fraction of its width.</summary>
    public static readonly IReadOnlyList<float> GameRowPositionsDiffFormCenter = List(-0.375f, -0.125f, 0.125f, 0.375f);

    /// <summary>Judge windows in milliseconds.</summary>
    public static readonly IReadOnlyDictionary<JUDGE, float> JudgeOffset = Ordered(
        (JUDGE.NOT_YET, 0f),
        (JUDGE.MISS, 0f),
        (JUDGE.OK, 180f),
        (JUDGE.GOOD, 100f),
        (JUDGE.GREAT, 60f));

    public static readonly IReadOnlyDictionary<JUDGE, float> JudgeScoreRate = Ordered(
        (JUDGE.NOT_YET, 0f),
        (JUDGE.MISS, 0f),
        (JUDGE.OK, 0f),
        (JUDGE.GOOD, 0.5f),
        (JUDGE.GREAT, 1f));

    /// <summary>Lowest score fraction of each level, best level first: a score has the first level it reaches.</summary>
    public static readonly IReadOnlyDictionary<SCORE_LEVEL, float> ScoreLevelAchievePercentage = Ordered(
        (SCORE_LEVEL.SS, 1.0f),
        (SCORE_LEVEL.S, 0.98f),
        (SCORE_LEVEL.A, 0.9f),
        (SCORE_LEVEL.B, 0.7f),
        (SCORE_LEVEL.C, 0f));

    /// <summary>Tab captions; the key order is the order of the tab bar.</summary>
    public static readonly IReadOnlyDictionary<TabBarTag, string> TabBarItemTitle = Ordered(
        (TabBarTag.Stage, "ステージ"),
        (TabBarTag.Recommend, "新着・おすすめ"),
        (TabBarTag.Ranking, "人気ランキング"),
        (TabBarTag.Unlocked, "解除済み"),
        (TabBarTag.Title, "曲名"),
        (TabBarTag.Favorite, "お気にいり"),
        (TabBarTag.Artist, "アーティスト"),
        (TabBarTag.SkillTarget, "トップスコア曲"));

    /// <summary>Class name of each tab's content builder, in the order the hub creates them (Artist before Favorite).</summary>
    public static readonly IReadOnlyDictionary<TabBarTag, string> TabBarItemClasses = Ordered(
        (TabBarTag.Stage, ""),
        (TabBarTag.Recommend, "Select.SongItemAligner.FavoriteSongItemAligner"),
        (TabBarTag.Ranking, "Select.SongItemAligner.RankingSongItemAligner"),
        (TabBarTag.Unlocked, "Select.SongItemAligner.UnlockedSongItemAligner"),
        (TabBarTag.Title, "Select.SongItemAligner.TitleSongItemAligner"),
        (TabBarTag.Artist, "Select.SongItemAligner.ArtistSongItemAligner"),
        (TabBarTag.Favorite, "Select.SongItemAligner.UserFavoriteSongItemAligner"),
        (TabBarTag.SkillTarget, "Select.SongItemAligner.SkillTargetSongItemAligner"));

    public static readonly IReadOnlyList<string> ageRanges = List(
        "6才以下", "小学1年生", "小学2年生", "小学3年生", "小学4年生", "小学5年生", "小学6年生",
        "中学1年生", "中学2年生", "中学3年生", "高校1年生", "高校2年生", "高校3年生",
        "18才〜20才", "20代前半", "20代後半", "30代", "40代", "50代", "60才以上");

    const string InitialApiVersion = "/v1";

    /// <summary>Version segment of content-server URLs; a debug build switches it to "/dev" for the run on first use.</summary>
    public static string API_VERSION => GameServices.Current.ApiVersion.Value ?? InitialApiVersion;

    public const string RECOMMEND_SONG_APP_ID = "kestrune";
    public const string RewardedOrInterstitial = "RewardedOrInterstitial";
    public const string RewardedAdTypeRewarded = "rewarded";
    public const string RewardedAdTypeInterstitial = "interstitial";
    public const string AdMobUnitDomain = "AdMobUnitDomain_Android";
    public const string AdMobUnitDomainZazoV = "ZazoV";
    public const string HomeViewType = "HomeViewType";
    public const string HomeViewTypeRecommendation = "Recommendation";

    /// <summary>The build switch: the application identifier contains "dev" (case-sensitive).</summary>
    public static bool isDebug => Application.Identifier.Contains("dev", StringComparison.Ordinal);

    /// <summary>Base address of the content server: the debug bucket in debug builds, the release CDN otherwise.</summary>
    public static string HOSTNAME => isDebug ? DebugContentBase : Base(GameSettings.Current.ContentHost);

    public static string PLAY_SONG_URL => Base(GameSettings.Current.RecommendationHost) + "/playSong";
    public static string CLICK_SONG_URL => Base(GameSettings.Current.RecommendationHost) + "/clickSong";

    /// <summary>The catalogue: the debug catalogue server in debug builds (no API version), the content server otherwise.</summary>
    public static string MASTER_JSON_URL
    {
        get
        {
            if (!isDebug) return MakeApiUrl("/master.json");
            string catalogue = Base(GameSettings.Current.DebugCatalogueHost);
            return (catalogue.Length > 0 ? catalogue : DebugContentBase) + "/songs/master";
        }
    }

    public static string RECOMMEND_SONGS_JSON_URL => MakeApiUrl("/recommend_songs.json");
    public static string SONG_SELECT_RANKING_JSON_URL => MakeApiUrl("/song_select_ranking.json");
    public static string STAGE_SONGS_JSON_URL => MakeApiUrl("/stage_songs.json");

    /// <summary>URL of a content-server file under the API version; "songs/1/x" and "/songs/1/x" are the same file.</summary>
    public static string MakeApiUrl(string path)
    {
        if (!path.StartsWith('/')) path = "/" + path;
        if (isDebug) GameServices.Current.ApiVersion.Set("/dev");
        return HOSTNAME + API_VERSION + path;
    }

    static string DebugContentBase
    {
        get
        {
            string debug = Base(GameSettings.Current.DebugContentHost);
            return debug.Length > 0 ? debug : Base(GameSettings.Current.ContentHost);
        }
    }

    static string Base(string? host) => (host ?? "").TrimEnd('/');

    static IReadOnlyList<T> List<T>(params T[] items) => Array.AsReadOnly(items);

    static IReadOnlyDictionary<TKey, TValue> Ordered<TKey, TValue>(params (TKey Key, TValue Value)[] entries) where TKey : notnull
    {
        var d = new OrderedDictionary<TKey, TValue>();
        foreach (var (k, v) in entries) d.Add(k, v);
        return new ReadOnlyDictionary<TKey, TValue>(d);
    }
}
