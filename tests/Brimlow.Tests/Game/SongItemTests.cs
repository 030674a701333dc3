/*
 * Checks a song list row built from the real item template: when it loads, what its badges and
 * marks show, and how long text fits. Row places one cell at a chosen height on a bare canvas,
 * sets it up with the test world's song and runs two frames, after which the tests read the row's
 * objects. Later changes go through the world's store and records, without a second Setup. The
 * last test needs no row and builds a score badge by itself.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Prefabs;
using Brimlow.Prefabs.Select;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Select;

namespace Brimlow.Tests.Game;

[Collection("Engine")]
public sealed class SongItemTests
{
    static SongInfoSetter Row(ResultTestWorld w, float screenHeights)
    {
        // A scene holding nothing but a stretched canvas, so the cell's place on screen depends on
        // the offset given below alone.
        SceneManager.Register("SongItemTest", _ => new GameObject("Canvas").Transform.Stretch());
        SceneManager.LoadScene("SongItemTest");
        var canvas = SceneManager.ActiveScene!.FindRoot("Canvas")!;
        var cell = Resources.LoadTemplate(SongItemTemplate.Path)!.Instantiate(canvas.Transform);
        // The vertical offset is counted in canvas heights from the bottom edge: 0.5 is
        // mid-screen, 1.2 a fifth of a screen above the top, and -0.2 the same distance below the
        // bottom.
        cell.Transform.Place(new Vector2(0.5f, 0), new Vector2(1000, 10), new Vector2(0, Canvas.Size.Y * screenHeights), new Vector2(0.5f));
        var setter = SongItemTemplate.Row(cell).GetComponent<SongInfoSetter>()!;
        setter.Setup(w.Song, w.Song, null, null);
        w.Host.Frames(2);
        return setter;
    }

    static string Title(SongInfoSetter s) => s._titlePanel!.Find("Title")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// The rows enclose the loading limit: 1.1 is already off the screen but loads, while 1.2 does
    /// not, so a row gets ready shortly before it scrolls into view.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(1.2f, false)]
    [InlineData(-0.2f, false)]
    [InlineData(1.1f, true)]
    [InlineData(0.5f, true)]
    public void ARowSetsItselfUpOnlyNearTheScreen(float at, bool loaded)
    {
        using var w = new ResultTestWorld();
        var row = Row(w, at);
        Assert.Equal(loaded, row.IsLoaded);
        // A row that is not loaded keeps an empty title, although Setup has already been given the
        // song.
        Assert.Equal(loaded ? "テストの歌" : "", Title(row));
    }

    [Fact]
    public void AnUnplayedSongShowsDimmedBadgesAndNoMarks()
    {
        using var w = new ResultTestWorld();
        var row = Row(w, 0.5f);
        var badges = row.GetComponentInChildren<ScoreBadges>()!;
        // The three difficulty pills stay visible without a play; dimming alone tells them apart
        // from played ones.
        foreach (var pill in new[] { badges._easyScoreBadgeImage!, badges._normalScoreBadgeImage!, badges._hardScoreBadgeImage! })
        {
            Assert.True(pill.ActiveSelf);
            Assert.Equal(ScoreBadges.UnplayedAlpha, pill.GetComponent<Image>()!.Color.A, 3);
            var badge = pill.Find("ScoreBadge")!.GetComponent<ScoreBadge>()!;
            Assert.Null(badge.ShownLevel);
            // The dash is off as well, so an unplayed badge in this list is left blank.
            Assert.False(badge._notPlayHaifun!.ActiveSelf);
        }
        Assert.False(row.GameObject.Find("FullCombo")!.ActiveSelf);
    }

    [Fact]
    public void ANewRecordRefreshesTheBadgeAndTheFullComboMark()
    {
        using var w = new ResultTestWorld();
        var row = Row(w, 0.5f);
        var star = row.GameObject.Find("FavoriteStar")!;
        Assert.False(star.ActiveSelf);
        // The row is already loaded, so the star and badge can change only if the row reacts to
        // the store.
        w.Run(() => w.Store.SetFavoriteSong(w.Song.id, true));
        // Eight greats and two goods without a miss: goods do not break a full combo, so the mark
        // must appear.
        w.AddRecord(Const.DIFFICULTY.NORMAL, great: 8, good: 2);
        w.Settle();
        Assert.True(star.ActiveSelf);
        var badges = row.GetComponentInChildren<ScoreBadges>()!;
        var normal = badges._normalScoreBadgeImage!;
        Assert.Equal(1f, normal.GetComponent<Image>()!.Color.A);
        // The expected level is worked out from the store's best score and current rates, so the
        // test holds if the rates change.
        Assert.Equal(UserDataManager.ScoreData.LevelOf(w.Store.GetBestScoreData(w.Song.id, Const.DIFFICULTY.NORMAL).GetScorePercentage(w.Store.ScoreRates)),
            normal.Find("ScoreBadge")!.GetComponent<ScoreBadge>()!.ShownLevel);
        Assert.True(row.GameObject.Find("FullCombo")!.ActiveSelf);
    }

    [Fact]
    public void AVeryLongTitleIsCutToTheRowAndTheFullComboMarkFitsItsBadge()
    {
        using var w = new ResultTestWorld();
        // Both texts must be far wider than the row: 10,000 characters here, and 6 × 500 = 3,000
        // in the subtitle.
        w.Song.title = new string('曲', 10_000);
        w.Song.subtitle = string.Concat(Enumerable.Repeat("サブタイトル", 500));
        var row = Row(w, 0.5f);
        foreach (var name in new[] { "Title", "SubTitle" })
        {
            var text = row._titlePanel!.Find(name)!.GetComponent<Text>()!;
            var line = Assert.Single(text.Lines);
            Assert.EndsWith("…", line);
            // Measured at the size actually drawn, because the text may have been shrunk before it
            // was cut.
            Assert.True(Fonts.Measure(line, text.ShownFontSize).X <= text.Transform.Rect.Width);
        }

        var mark = row.GameObject.Find("FullCombo")!.Find("Text")!.GetComponent<Text>()!;
        Assert.Equal("FULL COMBO", Assert.Single(mark.Lines)); // whole, not cut
        // The mark may shrink to fit its badge, but not below the readable minimum.
        Assert.True(mark.ShownFontSize >= Text.MinReadableSize);
        Assert.True(Fonts.Measure(mark.Value, mark.ShownFontSize).X <= mark.Transform.Rect.Width);
        Assert.Equal(UiKit.Ink, mark.Color); // dark on gold, not pale
    }

    [Theory]
    [InlineData(true, false, true)]  // played: the level, no dash
    [InlineData(false, true, false)] // unplayed with the dash
    [InlineData(false, false, false)]
    public void AScoreBadgeShowsOneLevelOrTheDash(bool played, bool dash, bool levelShown)
    {
        var go = new GameObject("Holder");
        var badge = ScoreBadgeTemplate.Build(go, new Vector2(100, 100), large: true).GetComponent<ScoreBadge>()!;
        // Level A is passed in unplayed cases too, so a null ShownLevel proves that the badge
        // ignores the level when nothing was played.
        badge.Setup(played, Const.SCORE_LEVEL.A, dash);
        Assert.Equal(levelShown ? Const.SCORE_LEVEL.A : null, badge.ShownLevel);
        Assert.Equal(dash && !played, badge._notPlayHaifun!.ActiveSelf);
    }
}
