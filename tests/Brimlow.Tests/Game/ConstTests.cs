/*
 * Checks the game's constants and the addresses computed from the current settings. The
 * application identifier, or a debug flag, selects between release and debug, and that choice
 * decides the host, the version part and the place of the master catalogue. A settings scope puts
 * chosen hosts in force for one test and is disposed at its end. The remaining tests pin the score
 * levels and the contents, order and read-only nature of the shared tables.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Common;

namespace Brimlow.Tests.Game;

[Collection("Settings")]
public class ConstTests
{
    const string Release = "https://cdn.example/";
    const string Debug = "https://bucket.example";
    const string Catalogue = "https://catalogue.example/";

    /// <summary>
    /// The release and catalogue hosts end in a slash and the debug host does not, so the address
    /// tests also show that joining yields a single slash either way.
    /// </summary>
    static SettingsScope Scope(string identifier, string debugHost = Debug, string catalogueHost = Catalogue) => new(s =>
    {
        s.ApplicationIdentifier = identifier;
        s.Game().ContentHost = Release;
        s.Game().DebugContentHost = debugHost;
        s.Game().DebugCatalogueHost = catalogueHost;
        s.Game().RecommendationHost = "https://recommend.example/fn/";
    });

    /// <summary>
    /// The switch looks for lower-case "dev" anywhere in the identifier: "com.devbrimlow.taiko"
    /// counts as debug, while "DEV" and "Dev" do not.
    /// </summary>
    [Theory]
    [InlineData("com.brimlow.taiko", false)]
    [InlineData("com.brimlow.taiko.dev", true)]
    [InlineData("com.devbrimlow.taiko", true)]
    [InlineData("com.brimlow.taikoDEV", false)]
    [InlineData("com.brimlow.Dev", false)]
    public void BuildSwitchFollowsIdentifier(string identifier, bool debug)
    {
        using var _ = Scope(identifier);
        Assert.Equal(debug, Const.isDebug);
    }

    [Fact]
    public void DebugBuildSettingCountsAsDebug()
    {
        using var _ = new SettingsScope(s => s.DebugBuild = true);
        Assert.True(Const.isDebug);
    }

    /// <summary>
    /// A leading slash on the path makes no difference. Release goes under /v1 and debug under /dev
    /// on its own host.
    /// </summary>
    [Theory]
    [InlineData("com.brimlow.taiko", "songs/12/seq.txt", "https://cdn.example/v1/songs/12/seq.txt")]
    [InlineData("com.brimlow.taiko", "/songs/12/seq.txt", "https://cdn.example/v1/songs/12/seq.txt")]
    [InlineData("com.brimlow.taiko.dev", "songs/12/seq.txt", "https://bucket.example/dev/songs/12/seq.txt")]
    [InlineData("com.brimlow.taiko.dev", "/songs/12/seq.txt", "https://bucket.example/dev/songs/12/seq.txt")]
    [InlineData("com.devtools.taiko", "/recommend_songs.json", "https://bucket.example/dev/recommend_songs.json")]
    public void MakeApiUrlJoinsBaseVersionAndPath(string identifier, string path, string expected)
    {
        using var _ = Scope(identifier);
        Assert.Equal(expected, Const.MakeApiUrl(path));
    }

    /// <summary>
    /// The version is read before and after an address is made, because building an address must
    /// not leave a change behind in it.
    /// </summary>
    [Theory]
    [InlineData("com.brimlow.taiko", "/v1")]
    [InlineData("com.brimlow.taiko.dev", "/dev")]
    public void ApiVersionFollowsTheBuildSwitchAndMakingAUrlChangesNothing(string identifier, string version)
    {
        using var _ = Scope(identifier);
        Assert.Equal(version, Const.API_VERSION);
        Const.MakeApiUrl("a");
        Assert.Equal(version, Const.API_VERSION);
    }

    [Fact]
    public void ReleaseAddresses()
    {
        using var _ = Scope("com.brimlow.taiko");
        Assert.Equal("https://cdn.example", Const.HOSTNAME);
        Assert.Equal("https://cdn.example/v1/master.json", Const.MASTER_JSON_URL);
        Assert.Equal("https://cdn.example/v1/recommend_songs.json", Const.RECOMMEND_SONGS_JSON_URL);
        Assert.Equal("https://cdn.example/v1/song_select_ranking.json", Const.SONG_SELECT_RANKING_JSON_URL);
        Assert.Equal("https://cdn.example/v1/stage_songs.json", Const.STAGE_SONGS_JSON_URL);
        Assert.Equal("https://recommend.example/fn/playSong", Const.PLAY_SONG_URL);
        Assert.Equal("https://recommend.example/fn/clickSong", Const.CLICK_SONG_URL);
    }

    /// <summary>
    /// Each missing host falls back to the next: the catalogue host to the debug host, and that to
    /// the release host. The debug master address has no /dev part, unlike the other files.
    /// </summary>
    [Theory]
    [InlineData(Debug, Catalogue, "https://bucket.example", "https://catalogue.example/songs/master")]
    [InlineData("", Catalogue, "https://cdn.example", "https://catalogue.example/songs/master")]
    [InlineData(Debug, "", "https://bucket.example", "https://bucket.example/songs/master")]
    [InlineData("", "", "https://cdn.example", "https://cdn.example/songs/master")]
    public void DebugAddressesFallBack(string debugHost, string catalogueHost, string host, string master)
    {
        using var _ = Scope("com.brimlow.taiko.dev", debugHost, catalogueHost);
        Assert.Equal(host, Const.HOSTNAME);
        Assert.Equal(master, Const.MASTER_JSON_URL);
        Assert.Equal(host + "/dev/stage_songs.json", Const.STAGE_SONGS_JSON_URL);
    }

    /// <summary>
    /// The host is changed after the scope is already in force, so an address cached from the first
    /// settings would fail here.
    /// </summary>
    [Fact]
    public void AddressesFollowSettingsChanges()
    {
        using var scope = Scope("com.brimlow.taiko");
        scope.Settings.Game().ContentHost = "http://127.0.0.1:5000";
        Assert.Equal("http://127.0.0.1:5000/v1/x", Const.MakeApiUrl("x"));
    }

    /// <summary>
    /// Lower bounds are inclusive: 1.0 is SS, 0.98 is S, 0.9 is A and 0.75 is B. 0.979 is not
    /// rounded up to S, and anything lower, even a negative fraction, is C.
    /// </summary>
    [Theory]
    [InlineData(1.0f, Const.SCORE_LEVEL.SS)]
    [InlineData(0.98f, Const.SCORE_LEVEL.S)]
    [InlineData(0.979f, Const.SCORE_LEVEL.A)]
    [InlineData(0.9f, Const.SCORE_LEVEL.A)]
    [InlineData(0.75f, Const.SCORE_LEVEL.B)]
    [InlineData(0.0f, Const.SCORE_LEVEL.C)]
    [InlineData(-0.5f, Const.SCORE_LEVEL.C)]
    public void AScoreTakesTheBestLevelItReaches(float fraction, Const.SCORE_LEVEL expected)
    {
        Assert.Equal(expected, UserDataManager.ScoreData.LevelOf(fraction));
    }

    [Fact]
    public void TabTablesKeepTheirOrders()
    {
        // The titles follow the enum's value order, while the classes have an order of their own
        // that has to be spelled out. Reordering either table's entries breaks this test.
        Assert.Equal(Enum.GetValues<Const.TabBarTag>(), Const.TabBarItemTitle.Keys);
        Assert.Equal(
            new[] { Const.TabBarTag.Stage, Const.TabBarTag.Recommend, Const.TabBarTag.Ranking, Const.TabBarTag.Unlocked,
                    Const.TabBarTag.Title, Const.TabBarTag.Artist, Const.TabBarTag.Favorite, Const.TabBarTag.SkillTarget },
            Const.TabBarItemClasses.Keys);
        Assert.Equal("お気にいり", Const.TabBarItemTitle[Const.TabBarTag.Favorite]);
        Assert.Equal("", Const.TabBarItemClasses[Const.TabBarTag.Stage]);
    }

    /// <summary>
    /// The tables are shared by the whole game. Casting one to its writable interface succeeds, but
    /// the write itself must throw.
    /// </summary>
    [Fact]
    public void TablesAreReadOnly()
    {
        Assert.Throws<NotSupportedException>(() => ((IDictionary<Const.JUDGE, float>)Const.JudgeOffset)[Const.JUDGE.GREAT] = 1);
        Assert.Throws<NotSupportedException>(() => ((IList<Color>)Const.RANK_COLORS)[0] = Color.Black);
    }

    [Fact]
    public void TableValues()
    {
        Assert.Equal(14, Const.RANK_COLORS.Count);
        Assert.Equal(Color.FromBytes(170, 170, 170), Const.RANK_COLORS[0]);
        Assert.Equal(Color.FromBytes(72, 70, 68), Const.RANK_COLORS[13]);
        // EASY, NORMAL and HARD map to tracks 2, 3 and 4, so a difficulty's position in the list
        // is not its track number.
        Assert.Equal(new[] { 2, 3, 4 }, Const.difficulties.Select(d => Const.difficultyTrack[d]));
        Assert.Equal(new[] { "かんたん", "むずかしい", "げきむず" }, Const.difficultyTitle.Values);
        Assert.Equal(20, Const.ageRanges.Count);
        Assert.Equal("60才以上", Const.ageRanges[19]);
        Assert.Equal(180f / 255f, Const.COLOR_EASY_MODE.A);
    }
}
