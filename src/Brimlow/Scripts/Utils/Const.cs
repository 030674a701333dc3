/*
 * Gathers the fixed values the game shares and the names it reads server addresses by. Tables and
 * colours are static fields, filled once by initialisers that run from top to bottom, so a colour
 * has to stand above the table that uses it. The build switch and the addresses are computed on
 * each read instead: an address goes through GameServices.Current to its ServerAddresses, which
 * reads the settings at that moment. ServerAddresses.Desktop in turn asks isDebug here, so the
 * application identifier decides which server and version segment an address gets.
 */
using Brimlow.Engine;
using Brimlow.Rules;
using Brimlow.Scripts.Services;

/// <summary>
/// Process-wide constants: the judging rules' values (inherited from <see cref="RuleConst"/>), the game's tables,
/// colours and captions, and the build switch. The tables are built once and shared; readers must not change them.
/// The server addresses are built by the services' <see cref="ServerAddresses"/>; their names here forward to it.
/// </summary>
public abstract class Const : RuleConst
{
    /// <summary>
    /// Private, so no class outside this one can derive from Const or create it. A static class
    /// would also forbid that, but it could not inherit the RuleConst values.
    /// </summary>
    Const() { }

    /// <summary>
    /// Key of MODE_COLORS, difficultyTrack and difficultyTitle, and listed again in difficulties. A
    /// new value needs an entry in those four, since indexing a dictionary with a missing key
    /// throws.
    /// </summary>
    public enum DIFFICULTY { EASY = 0, NORMAL = 1, HARD = 2 }
    /// <summary>
    /// NOT_YET is 0, so a new field or array element starts as not yet judged; the judged results
    /// rise from MISS at 1 to GREAT at 4.
    /// </summary>
    public enum GAME_NOTE_POS { NOT_YET = 0, MISS = 1, OK = 2, GOOD = 3, GREAT = 4 }
    /// <summary>
    /// The numbers are identities, not positions: Favorite is 5 and Artist 6, yet TabBarItemClasses
    /// lists Artist first. Take an order from the table concerned, not from the number.
    /// </summary>
    public enum TabBarTag { Stage = 0, Recommend = 1, Ranking = 2, Unlocked = 3, Title = 4, Favorite = 5, Artist = 6, SkillTarget = 7 }
    public enum PLAY_MODE { PRACTICE = 0, CONCERT = 1 }
    public enum PRACTICE_PLAY_MODE { PRACTICE_BY_TAP = 0, PRACTICE_WITH_PIANO_FROM_START = 1, PRACTICE_WITH_PIANO_FROM_SABI = 2, SS_CHALLENGE_MODE = 3 }
    public enum MISSION_STATUS { NOT_YET = 0, CLEAR = 1 }
    public enum CropSide { Center = 0, Left = 1, Right = 2 }
    /// <summary>Roles of the chart tracks; charts are read through <see cref="difficultyTrack"/> instead.</summary>
    public enum TRACK { TRACK_0 = 0, TRACK_1 = 1, TRACK_2 = 2, TRACK_3 = 3 }

    public const float STAFF_LINE_DISTANCE = 25f;
    public const int NUMBER_OF_MISSIONS = 5;
    /// <summary>
    /// TitleScene.Awake starts the audio engine with its own literal 44100, so changing only this
    /// value would leave the two rates different.
    /// </summary>
    public const int SAMPLE_PER_SEC = 44100;
    public const float PERFECT_SCORE = 100f;
    public const int SCREEN_WIDTH = 800;

    /// <summary>
    /// Given as fractions from 0 to 1, unlike the byte colours below; in bytes it is about 113, 62,
    /// 39.
    /// </summary>
    public static readonly Color COLOR_BROWN = new(0.443f, 0.243f, 0.153f, 1f);
    public static readonly Color COLOR_WHITE = Color.FromBytes(255, 255, 255, 255);
    /// <summary>
    /// Same red, green and blue as COLOR_WHITE with alpha 0, so a blend between the two changes
    /// only the opacity.
    /// </summary>
    public static readonly Color COLOR_WHITE_TRANSPARENT = Color.FromBytes(255, 255, 255, 0);
    public static readonly Color COLOR_RED = Color.FromBytes(255, 132, 56, 255);
    public static readonly Color COLOR_BLUE = Color.FromBytes(75, 213, 255, 255);
    /// <summary>
    /// The three mode colours have alpha 180 of 255, about 71 percent, so what lies behind them
    /// shows through.
    /// </summary>
    public static readonly Color COLOR_EASY_MODE = Color.FromBytes(84, 214, 92, 180);
    public static readonly Color COLOR_NORMAL_MODE = Color.FromBytes(254, 74, 33, 180);
    public static readonly Color COLOR_HARD_MODE = Color.FromBytes(164, 66, 234, 180);
    /// <summary>
    /// A rank finds its colour by position in RANK_COLORS, from this one at index 0 to
    /// RANK_COLOR_BLACK at 13; the order of these fields has no effect on that.
    /// </summary>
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

    /// <summary>
    /// Has to stay below the COLOR_*_MODE fields: placed above them, it would copy their values
    /// before they were set.
    /// </summary>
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

    /// <summary>
    /// The captions run a step harder than the names: NORMAL reads "difficult" and HARD "extremely
    /// difficult", so a caption cannot be derived from the enum name.
    /// </summary>
    public static readonly IReadOnlyDictionary<DIFFICULTY, string> difficultyTitle = Ordered(
        (DIFFICULTY.EASY, "かんたん"),
        (DIFFICULTY.NORMAL, "むずかしい"),
        (DIFFICULTY.HARD, "げきむず"));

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

    /// <summary>
    /// Twenty captions from youngest to oldest, index 0 to 19. Inserting one shifts the index of
    /// those after it.
    /// </summary>
    public static readonly IReadOnlyList<string> ageRanges = List(
        "6才以下", "小学1年生", "小学2年生", "小学3年生", "小学4年生", "小学5年生", "小学6年生",
        "中学1年生", "中学2年生", "中学3年生", "高校1年生", "高校2年生", "高校3年生",
        "18才〜20才", "20代前半", "20代後半", "30代", "40代", "50代", "60才以上");

    public const string RECOMMEND_SONG_APP_ID = "kestrune";
    /// <summary>
    /// A remote-configuration key, not a setting: TitleScene.RemoteConfigDefaults pairs it with
    /// RewardedAdTypeInterstitial as the default.
    /// </summary>
    public const string RewardedOrInterstitial = "RewardedOrInterstitial";
    public const string RewardedAdTypeRewarded = "rewarded";
    public const string RewardedAdTypeInterstitial = "interstitial";
    /// <summary>
    /// Also a remote-configuration key; its text carries the suffix _Android, which the constant's
    /// name lacks.
    /// </summary>
    public const string AdMobUnitDomain = "AdMobUnitDomain_Android";
    public const string AdMobUnitDomainZazoV = "ZazoV";
    public const string HomeViewType = "HomeViewType";
    public const string HomeViewTypeRecommendation = "Recommendation";

    /// <summary>The build switch: the application identifier contains "dev" (case-sensitive).</summary>
    public static bool isDebug => Application.Identifier.Contains("dev", StringComparison.Ordinal);

    // The server addresses, by the names the game reads them under.

    public static string API_VERSION => Addresses.ApiVersion;
    public static string HOSTNAME => Addresses.Hostname;
    /// <summary>
    /// Built on the recommendation host, so neither the build switch nor the API version affects
    /// it.
    /// </summary>
    public static string PLAY_SONG_URL => Addresses.PlaySongUrl;
    public static string CLICK_SONG_URL => Addresses.ClickSongUrl;
    /// <summary>
    /// A debug build gets a path ending in /songs/master without a version segment; otherwise it is
    /// /v1/master.json on the content host.
    /// </summary>
    public static string MASTER_JSON_URL => Addresses.MasterJsonUrl;
    public static string RECOMMEND_SONGS_JSON_URL => Addresses.RecommendSongsJsonUrl;
    public static string SONG_SELECT_RANKING_JSON_URL => Addresses.SongSelectRankingJsonUrl;
    public static string STAGE_SONGS_JSON_URL => Addresses.StageSongsJsonUrl;
    /// <summary>
    /// In a release build "songs/1/x" gives the content host followed by /v1/songs/1/x. The path is
    /// appended unescaped, so escape an id before putting it in.
    /// </summary>
    public static string MakeApiUrl(string path) => Addresses.MakeApiUrl(path);

    /// <summary>
    /// A property rather than a static field, which would keep the ServerAddresses found when the
    /// class was initialised.
    /// </summary>
    static ServerAddresses Addresses => GameServices.Current.Addresses;
}
