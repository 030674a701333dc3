/*
 * Runs the hub's tab builders against a TabContentRig and checks the sections and rows they make.
 * A test picks a number of songs, adds a builder and calls Show, which awaits its set-up; rows may
 * still be arriving then, so SettleRows steps frames until their count rests. The ranking tests
 * cover paging, filtering and failures, and others cover taking rows away, the remaining tabs,
 * looking builders up by name and the layout in windows of different shapes.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Prefabs.Select;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Select.SongItemAligner;

namespace Brimlow.Tests.Game;

/// <summary>
/// The tests change state shared by the process, such as SceneManager, SongRankingData and the
/// registered templates. xUnit does not run tests of one collection at the same time, which keeps
/// them apart.
/// </summary>
[Collection("Engine")]
public sealed class TabContentTests
{
    /// <summary>
    /// Opens the ranking tab and returns its one section. The rows are not settled yet, which the
    /// test of a fill during a fill relies on.
    /// </summary>
    static SongItemList Ranking(TabContentRig rig, out RankingSongItemAligner builder)
    {
        builder = rig.Builder<RankingSongItemAligner>();
        rig.Show(builder);
        return Assert.Single(rig.Sections);
    }

    /// <summary>
    /// A first page holds at most 18 rows, so 20 and 25 songs both stop there, and 5 songs fit
    /// whole.
    /// </summary>
    [Theory]
    [InlineData(20, 18)]
    [InlineData(25, 18)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    public void TheRankingShowsAFirstPageAndTheRestOnlyNearTheBottom(int songs, int firstPage)
    {
        using var rig = new TabContentRig(songs);
        var list = Ranking(rig, out var builder);
        Assert.Equal(RankingSongItemAligner.Title, list.Tag);
        rig.SettleRows(list);
        Assert.Equal(firstPage, list.SongItems.Count);
        Assert.Equal(firstPage, builder.LoadedCount);

        // pages of 12 follow at the bottom until every song has a row, each once, in ranking order
        for (int i = 0; i < 4; i++)
        {
            // With 25 songs the first round adds the 7 left over. The later rounds check that the
            // bottom of a finished list adds no row twice.
            rig.ScrollToBottom();
            rig.SettleRows(list);
        }
        var expected = SongRankingData.GetInstance().SortedSongs(rig.masterData.releasedSongs).Select(s => s.id);
        Assert.Equal(expected, TabContentRig.Ids(list));
        Assert.False(builder.IsAddingSongs);
    }

    [Fact]
    public void ARankingThatCouldNotBeReadLeavesTheTabEmptyAndSaysSo()
    {
        using var rig = new TabContentRig(20);
        // Set before the tab is built, because the set-up decides between rows and the headline.
        SongRankingData.GetInstance().IsUnreadable = true;
        var list = Ranking(rig, out _);
        rig.SettleRows(list);
        Assert.Empty(list.SongItems);
        Assert.Equal(RankingSongItemAligner.UnavailableHeadline, list._headline!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void AHiddenTabRequestsNoPage()
    {
        using var rig = new TabContentRig(30);
        var list = Ranking(rig, out var builder);
        rig.SettleRows(list);
        // Without this the scroll below would bring the other 12 songs, since the bottom of the
        // list is what asks for a page.
        builder.Current = false;
        rig.ScrollToBottom();
        rig.SettleRows(list);
        Assert.Equal(18, list.SongItems.Count);
    }

    [Fact]
    public void ANewFillDuringAFillReplacesItWithoutMixingOrSkipping()
    {
        using var rig = new TabContentRig(40);
        var list = Ranking(rig, out var builder);
        rig.Host.Frames(6); // part of the first page is in
        // Guards the premise: with no rows or a full page, the new filter would not interrupt
        // anything.
        Assert.InRange(list.SongItems.Count, 1, 17);

        var hardOnly = new SongFilterCondition { isGekimuzu = true };
        builder.UpdateSongFilterCondition(hardOnly);
        rig.SettleRows(list);
        // The rig gives HARD to even ids, so 20 of the 40 songs remain.
        var hard = rig.masterData.releasedSongs.Where(s => s.ContainHardMode).Select(s => s.id).ToList();
        Assert.Equal(hard.Take(18), TabContentRig.Ids(list));
        // Counts the objects as well as the list, so that rows of the interrupted fill cannot stay
        // behind unseen.
        Assert.Equal(18, list.Transform.Find("ItemList")!.ChildCount);

        // The second page holds the last 2 of the 20 songs. A position kept from the first fill
        // would skip some of them.
        rig.ScrollToBottom();
        rig.SettleRows(list);
        Assert.Equal(hard, TabContentRig.Ids(list));
        Assert.Equal(hard.Count, builder.LoadedCount);
    }

    [Fact]
    public void APageThatFailsCountsItsRowsAndPagingGoesOn()
    {
        using var rig = new TabContentRig(30);
        var errors = new List<string>();
        using var sink = Log.AddSink((level, m) => { if (level == LogLevel.Error) errors.Add(m); });
        var list = Ranking(rig, out var builder);
        rig.SettleRows(list);

        int built = 0;
        // The counter goes on after the throw, so the third row alone breaks and later pages can
        // be built.
        Resources.RegisterTemplate(SongItemList.SongItemPath, () => ++built == 3 ? throw new InvalidOperationException("row template broke") : SongItemTemplate.Build());
        try
        {
            var fresh = rig.Builder<RankingSongItemAligner>();
            // The children are copied first, because destroying them may change the collection
            // being walked.
            foreach (var child in rig.contentInScroll.Children.ToArray()) GameObject.Destroy(child.GameObject);
            // The old builder is switched off so that it does not ask for pages beside the new
            // one.
            builder.Current = false;
            rig.Show(fresh);
            // The old section may still be found under the content, so the one not destroyed is
            // picked.
            list = rig.Sections.Single(s => !s.IsDestroyed);
            // the first page stops at its third row; two rows do not fill the view, so the next page follows
            // at once and goes on from the third song
            rig.SettleRows(list);
            Assert.Single(errors, e => e.Contains("row template broke"));
            // Two rows from the broken page and a full page of 12 after it make 14. The failed
            // song is third in both orders, so it was tried again and not skipped.
            var expected = SongRankingData.GetInstance().SortedSongs(rig.masterData.releasedSongs).Select(s => s.id).Take(2 + 12);
            Assert.Equal(expected, TabContentRig.Ids(list));
            Assert.Equal(14, fresh.LoadedCount);
            Assert.False(fresh.IsAddingSongs);
        }
        finally
        {
            // The template registry outlives the test, so the working template has to be restored
            // even after a failed assertion.
            Resources.RegisterTemplate(SongItemList.SongItemPath, SongItemTemplate.Build);
        }
    }

    [Fact]
    public void RemovedAndDestroyedRowsLeaveTheSectionsList()
    {
        using var rig = new TabContentRig(6);
        var list = Ranking(rig, out _);
        rig.SettleRows(list);
        // The row sits in a cell, and destroying the cell takes the row with it. The section must
        // notice that without being told.
        GameObject.Destroy(list.SongItems[0].Transform.Parent!.GameObject);
        rig.Host.Step();
        Assert.Equal(new uint[] { 2, 3, 4, 5, 6 }, TabContentRig.Ids(list));

        list.RemoveAllSongs();
        // Song 1 was listed before the removal and must be accepted again, so nothing about the
        // old rows may be remembered.
        rig.Host.Await(list.AddSongs(new[] { rig.masterData.releasedSongs[0] }, _ => { }));
        Assert.Equal(new uint[] { 1 }, TabContentRig.Ids(list));
    }

    [Fact]
    public void ALongListIsTakenAwayAtOnceAndDestroyedOverFrames()
    {
        using var rig = new TabContentRig(1);
        var list = Ranking(rig, out _);
        // Two full frames' worth of rows and 5 more, so the destruction needs at least three
        // frames.
        var many = Enumerable.Repeat(rig.masterData.releasedSongs[0], SongItemList.RowsDestroyedPerFrame * 2 + 5).ToArray();
        rig.Host.Await(list.AddSongs(many, _ => { }));
        var old = list.SongItems.ToList();

        list.RemoveAllSongs();
        // Not awaited yet: the new fill starts in the same frame as the removal, while the old
        // rows still exist.
        var added = list.AddSongs(new[] { rig.masterData.releasedSongs[0] }, _ => { });
        rig.Host.Step();
        Assert.Single(list.SongItems);
        Assert.Single(list.Transform.Find("ItemList")!.Children); // the new container, in the old one's place
        Assert.Equal(1, list.Transform.Find("ItemList")!.GetSiblingIndex());
        // The old rows vanish from view at once, although destroying them takes longer.
        Assert.All(old, r => Assert.False(r.GameObject.ActiveInHierarchy));
        rig.Host.Await(added);
        Assert.True(rig.Host.RunUntil(() => old.All(r => r.IsDestroyed), 1));
        rig.Host.Step();
        // The object that held the old rows has to go too once they are destroyed, or each refill
        // would leave one behind.
        Assert.Null(list.Transform.Find("RemovedRows"));
    }

    [Fact]
    public void AHiddenRowKeepsItsPlaceInTheList()
    {
        using var rig = new TabContentRig(3);
        var list = Ranking(rig, out _);
        rig.SettleRows(list);
        // Positions are taken from the cells, the parents of the rows. The layout places the
        // cells, so hiding a row must leave its cell where it was.
        var cells = list.SongItems.Select(r => r.Transform.Parent!).ToList();
        var before = cells.Select(c => c.Position).ToList();
        list.SongItems[0].GameObject.SetActive(false);
        rig.Host.Frames(2);
        Assert.Equal(before, cells.Select(c => c.Position));
    }

    [Fact]
    public void ATappedRowOpensTheSongWithItsSectionsTitle()
    {
        using var rig = new TabContentRig(3);
        var list = Ranking(rig, out _);
        rig.SettleRows(list);
        var row = list.SongItems[0];
        Assert.True(row.IsLoaded);
        row.GetComponent<Button>()!.OnClick.Invoke();
        // The section's title travels with the song, so the hub learns which list the tap came
        // from.
        Assert.Equal((RankingSongItemAligner.Title, row.song!), Assert.Single(rig.Selected));
    }

    static void BootCount(TabContentRig rig, int count)
    {
        rig.Host.Await(rig.World.Store.SetUserData(UserDataManager.USER_DATA_KEY_BOOT_COUNT, count));
        // The value is waited for because the tabs read it from the store. The default of -1
        // cannot be mistaken for a count that has arrived.
        Assert.True(rig.Host.RunUntil(() => rig.World.Store.GetUserDataValue(UserDataManager.USER_DATA_KEY_BOOT_COUNT, -1) == count, 10, realTime: true));
    }

    /// <summary>
    /// Three starts are still too few and four are enough, so the two rows stand on either side of
    /// the limit.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void TheRecommendTabShowsTheNewestSongsFromTheFourthStart(int bootCount, bool newest)
    {
        using var rig = new TabContentRig(12);
        // Has to come before Show, as the set-up decides whether the section of new songs is made.
        BootCount(rig, bootCount);
        rig.Show(rig.Builder<FavoriteSongItemAligner>());

        var titles = rig.Sections.Select(s => s.Tag).ToList();
        var expected = new List<string> { FavoriteSongItemAligner.PopularTitle, FavoriteSongItemAligner.RecommendTitle };
        if (newest) expected.Insert(0, FavoriteSongItemAligner.NewSongsTitle);
        Assert.Equal(expected, titles);
        // Range(4, 9) is 4 to 12, and reversed it runs 12, 11, ... 4: the nine newest of the 12
        // songs, newest first.
        if (newest)
            Assert.Equal(Enumerable.Range(4, 9).Reverse().Select(i => (uint)i), TabContentRig.Ids(rig.Sections[0]));
        // sections, then the request button between the popular songs and the recommendations
        var order = rig.contentInScroll.Children.Select(c => c.GameObject.Name).ToList();
        // The last section comes directly after the button, which puts the button between the
        // popular songs and the recommendations.
        Assert.Equal(order.IndexOf("RequestSongButton") + 1, order.LastIndexOf("SongItemList"));
    }

    [Fact]
    public void TheRecommendTabsButtonsReachTheHub()
    {
        using var rig = new TabContentRig(12);
        // The catalogue ends at 12, so 99 stands for a song it does not know.
        RecommendSongs.GetInstance().trendingSongs.AddRange(new[] { 3u, 99u, 5u }.Select(id => new RecommendSongScore { songId = id }));
        rig.Show(rig.Builder<FavoriteSongItemAligner>());
        var popular = rig.Sections.Single(s => s.Tag == FavoriteSongItemAligner.PopularTitle);
        Assert.Equal(9, popular.SongItems.Count);
        popular._subButton!.OnClick.Invoke();
        Assert.Equal(new[] { Const.TabBarTag.Ranking }, rig.ShowMore);
        rig.contentInScroll.GameObject.GetComponentInChildren<RequestSongButton>()!.GameObject.GetComponentInChildren<Button>()!.OnClick.Invoke();
        Assert.Equal(1, rig.Requests);

        // the recommendations arrive after the set-up; an id the catalogue lacks has no row
        var recommended = rig.Sections.Single(s => s.Tag == FavoriteSongItemAligner.RecommendTitle);
        rig.SettleRows(recommended);
        Assert.Equal(new uint[] { 3, 5 }, TabContentRig.Ids(recommended));
        Assert.True(recommended._subButton!.GameObject.ActiveSelf);
        Assert.Equal("こうしんする", recommended._subButton.GetComponentInChildren<Text>()!.Value);

        // a refresh while rows are arriving starts over without mixing
        RecommendSongs.GetInstance().trendingSongs.Insert(0, new RecommendSongScore { songId = 7, score = 9 });
        recommended._subButton.OnClick.Invoke();
        // The second click comes before a frame has passed, so it meets a refresh still under way.
        // Two mixed fills would show ids twice.
        recommended._subButton.OnClick.Invoke();
        rig.SettleRows(recommended);
        Assert.Equal(new uint[] { 7, 3, 5 }, TabContentRig.Ids(recommended));
    }

    [Fact]
    public void NoRecommendationLeavesTheSectionEmptyWithoutItsButton()
    {
        using var rig = new TabContentRig(3);
        // The one recommended id is not in the catalogue of 3, so the list is not empty but yields
        // no row.
        RecommendSongs.GetInstance().trendingSongs.Add(new RecommendSongScore { songId = 99 });
        rig.Show(rig.Builder<FavoriteSongItemAligner>());
        var recommended = rig.Sections.Single(s => s.Tag == FavoriteSongItemAligner.RecommendTitle);
        rig.SettleRows(recommended);
        Assert.Empty(recommended.SongItems);
        Assert.False(recommended._subButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheOneSectionTabsShowTheirReleasedSongsOnly()
    {
        using var rig = new TabContentRig(5);
        var store = rig.World.Store;
        rig.Host.Await(store.SetFavoriteSong(4, true));
        rig.Host.Await(store.SetFavoriteSong(99, true));
        rig.Host.Await(store.SetFavoriteSong(2, true));
        // Waits for all three ids, 99 included: the store keeps a favourite the catalogue lacks,
        // and it is the tab that leaves it out.
        Assert.True(rig.Host.RunUntil(() => store.GetFavoriteSongIdList().Count == 3, 10, realTime: true));
        rig.World.AddRecord(Const.DIFFICULTY.NORMAL, great: 10, songId: 3);

        rig.Show(rig.Builder<UserFavoriteSongItemAligner>());
        rig.Show(rig.Builder<SkillTargetSongItemAligner>());
        rig.Show(rig.Builder<UnlockedSongItemAligner>());
        // The three tabs are built into the same content one after another, so their sections are
        // told apart by tag.
        var sections = rig.Sections.ToDictionary(s => s.Tag);
        // The favourites keep the order in which they were added, 4 before 2, and not that of the
        // ids.
        Assert.Equal(new uint[] { 4, 2 }, TabContentRig.Ids(sections[UserFavoriteSongItemAligner.Title]));
        Assert.Equal(new uint[] { 3 }, TabContentRig.Ids(sections[SkillTargetSongItemAligner.Title]));
        Assert.Empty(sections[UnlockedSongItemAligner.Title].SongItems);
    }

    [Fact]
    public void BuildersAreMadeByTheirClassNamesAndAnUnknownNameIsAnError()
    {
        var host = new GameObject("Content");
        // The table holds class names as plain text, so renaming or moving a builder without
        // changing the table fails here. Tabs with an empty name are left out.
        foreach (var name in Const.TabBarItemClasses.Values.Where(n => n != ""))
            Assert.Equal(name, SongItemAligners.Add(host, name).GetType().FullName);
        // TryAdd answers an unknown name with null, while Add throws, so a caller picks the one
        // that fits.
        Assert.Null(SongItemAligners.TryAdd(host, "Select.SongItemAligner.NoSuchAligner"));
        Assert.Throws<InvalidOperationException>(() => SongItemAligners.Add(host, "Select.SongItemAligner.NoSuchAligner"));
    }

    [Theory]
    [InlineData(540, 960, 1)]
    [InlineData(400, 600, 1)]  // a little wider than portrait: still one column, centred
    [InlineData(1200, 700, 3)]
    public void ASectionFillsTheWidthWithColumnsOfRowsUnderItsHeadline(int width, int height, int columns)
    {
        using var rig = new TabContentRig(10);
        // The size is changed before the tab is built, so the section is laid out for it from the
        // start.
        EngineLoop.Resize(width, height);
        var list = Ranking(rig, out _);
        rig.SettleRows(list);
        var rows = list.SongItems.Select(r => r.Transform.Parent!.WorldRect).ToList();
        // Cells on one line share their top edge; rounding keeps small float differences from
        // splitting a line.
        var lines = rows.GroupBy(r => MathF.Round(r.YMax)).ToList();
        Assert.Equal(columns, lines[0].Count());
        // The last line may be short: 10 songs in 3 columns make lines of 3, 3, 3 and 1.
        Assert.All(lines.SkipLast(1), line => Assert.Equal(columns, line.Count()));
        // the headline's bar starts where the rows do; the rows are centred in the window
        var bar = list.GameObject.Find("Header/Bar")!.Transform.WorldRect;
        var header = list.GameObject.Find("Header")!.Transform.WorldRect;
        Assert.Equal(rows.Min(r => r.XMin), header.XMin, 1);
        Assert.InRange(bar.XMin - header.XMin, 0, 10);
        float left = rows.Min(r => r.XMin), right = rows.Max(r => r.XMax);
        // The last argument is the number of decimal places compared, so the middle of the rows
        // has to match the middle of the canvas to a tenth.
        Assert.Equal(Canvas.Size.X / 2, (left + right) / 2, 1);
        Assert.Equal(right, header.XMax, 1);
    }
}
