/*
 * Runs the song list builders, the search bar, the next-songs panel, the tab dropdown and the
 * mission card list on a scroll area supplied by TabContentRig. A test first edits the rig's
 * master data, then shows a builder or awaits a template. After that it reads the rows and
 * sections that were made, or taps one and looks at what the callback received. Data has to be in
 * place before a builder is shown, because the expected rows come from it. Asynchronous work is
 * driven by the rig's host, which also steps frames and runs time forward.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Select.SongItemAligner;

namespace Brimlow.Tests.Game;

/// <summary>The list builders and widgets no tab uses, on the hub's scroll area.</summary>
[Collection("Engine")]
public sealed class ListBuilderTests
{
    /// <summary>One pass of the hub's row culling: every row, shown or not, is switched by its place on screen.</summary>
    static void Cull(TabContentRig rig)
    {
        rig.Host.Step();
        // Without includeInactive a row switched off by one pass would not be found by the next,
        // and could never come back into view.
        foreach (var row in rig.contentInScroll.GameObject.GetComponentsInChildren<SongInfoSetter>(includeInactive: true))
            row.GameObject.SetActive(SelectScene.CheckVisibilityInCanvas(row.Transform));
        rig.Host.Step();
    }

    /// <summary>
    /// ActiveInHierarchy also counts the parents: a row that culling has switched on is still
    /// unseen while something above it is off.
    /// </summary>
    static List<uint> Seen(SongItemList list) =>
        list.SongItems.Where(r => r.GameObject.ActiveInHierarchy).Select(r => r.song!.id).ToList();

    [Fact]
    public void TheSearchFilterHoldsAgainstRowCullingAndAnEmptyKeywordShowsEveryRowAgain()
    {
        using var rig = new TabContentRig(30);
        // One shared reading for all songs leaves the title and the artist as the only fields that
        // can match the keyword.
        foreach (var song in rig.masterData.releasedSongs) song.title_kana = "うた";
        // far down the list: found, they must come up into view
        rig.masterData.releasedSongs[27].title = "Moonlight";
        // Ids run one ahead of the index, so these two edits make songs 28 and 29 the only
        // matches, one by title and one by artist.
        rig.masterData.releasedSongs[28].artist_name = "moon river band";
        var builder = rig.Builder<SearchItemAligner>();
        rig.Show(builder);
        var section = Assert.Single(rig.Sections);
        Assert.Equal(SearchItemAligner.Title, section.Tag);
        Assert.Equal(30, section.SongItems.Count);
        Assert.NotNull(rig.contentInScroll.GameObject.GetComponentInChildren<SearchBar>());

        Cull(rig);
        var before = Seen(section);
        // Guards the set-up: if row 28 were visible from the start, the later check would not show
        // that filtering brings it up.
        Assert.DoesNotContain(28u, before);   // below the view at first

        builder.Filter("MOON");
        // Several passes, because each one judges rows by the place they have at that moment, and
        // the rows found have to move up first.
        for (int i = 0; i < 3; i++) Cull(rig);
        Assert.Equal(new uint[] { 28, 29 }, Seen(section));

        // scrolled to the end and back: culling switches rows on and off, never a filtered one
        rig.Scroll.VerticalNormalizedPosition = 0;
        Cull(rig);
        rig.Scroll.VerticalNormalizedPosition = 1;
        Cull(rig);
        Assert.Equal(new uint[] { 28, 29 }, Seen(section));

        // The view is back at the top from the step before, so the rows seen must equal those
        // noted at the beginning. Left at the end of the list, the comparison would fail.
        builder.Filter("");
        Cull(rig);
        Assert.Equal(before, Seen(section));
    }

    // keyword, title, reading, artist -> found
    [Theory]
    [InlineData("moon", "MOONLIGHT", "つき", "x", true)]      // titles compare upper-cased
    [InlineData("band", "t", "つき", "The BAND", true)]       // so do artist names
    [InlineData("つき", "t", "みつき", "x", true)]
    [InlineData("ツキ", "t", "みつき", "x", false)]          // readings as they are
    [InlineData("light", "t", "LIGHT", "x", false)]
    [InlineData("", "t", "つき", "x", true)]
    public void TheSearchComparesTitlesAndArtistsUpperCasedAndReadingsAsTheyAre(string keyword, string title, string kana, string artist, bool found) =>
        Assert.Equal(found, SearchItemAligner.Matches(new Song { title = title, title_kana = kana, artist_name = artist }, keyword));

    [Fact]
    public void TheSearchBarHandsOnTheKeywordWithoutLineBreaks()
    {
        // The text is set from code, with both kinds of line break in it. The field and the
        // callback must each end up with "abcd". Only the last call is checked, so the number of
        // calls on the way is left open.
        using var rig = new TabContentRig(2);
        var bar = rig.Host.Await(Velmor.Utils.InstantiatePrefab(SearchBar.TemplatePath, rig.contentInScroll), realTime: false).GetComponent<SearchBar>()!;
        var heard = new List<string>();
        bar.InputText = heard.Add;
        bar._inputText!.Text = "ab\ncd\r";
        Assert.Equal("abcd", bar._inputText.Text);
        Assert.Equal("abcd", heard[^1]);
    }

    [Fact]
    public void GekimuzuListsTheHardSongsAndGenreASectionPerCategoryTag()
    {
        using var rig = new TabContentRig(6);
        var songs = rig.masterData.releasedSongs;
        // Song 5 gets the highest priority of all, so it would head the list if songs without a
        // hard chart were not dropped.
        songs[4].sort_priority = 9;   // song 5 has no hard chart: never listed
        songs[5].sort_priority = 5;
        // Song 2 carries one tag and song 3 carries both, so song 3 has to appear in two sections.
        // The third category has no song and must still give a section, with no rows.
        songs[1].tags.Add(new Tag { name = "和風" });
        songs[2].tags.Add(new Tag { name = "和風" });
        songs[2].tags.Add(new Tag { name = "JPOP" });
        rig.masterData.config.category_tags = new List<string> { "JPOP", "和風", "空" };

        rig.Show(rig.Builder<GekimuzuSongItemAligner>());
        var hard = Assert.Single(rig.Sections);
        Assert.Equal("げきむず", hard.Tag);
        var ids = TabContentRig.Ids(hard);
        Assert.Equal(6u, ids[0]);   // the highest priority first; equal ones in no set order
        // Songs 2 and 4 tie on priority, so they are compared as a set; an ordered comparison
        // would depend on how the sort treats ties.
        Assert.Equal(new uint[] { 2, 4 }.ToHashSet(), ids.Skip(1).ToHashSet());

        // The children are copied to an array first, so that destroying them cannot disturb the
        // loop. The old sections have to be gone before the next builder is shown, or they would
        // be counted among rig.Sections.
        foreach (var child in rig.contentInScroll.Children.ToArray()) GameObject.Destroy(child.GameObject);
        rig.Host.Step();
        rig.Show(rig.Builder<GenreSongItemAligner>());
        Assert.Equal(new[] { "JPOP", "和風", "空" }, rig.Sections.Select(s => s.Tag));
        Assert.Equal(new uint[] { 3 }, TabContentRig.Ids(rig.Sections[0]));
        Assert.Equal(new uint[] { 2, 3 }.ToHashSet(), TabContentRig.Ids(rig.Sections[1]).ToHashSet());
        Assert.Empty(TabContentRig.Ids(rig.Sections[2]));
    }

    [Fact]
    public void ALevelListsEachSongOnceWithTheDifficultyOfThatLevel()
    {
        using var rig = new TabContentRig(4);
        var builder = rig.Builder<DifficultyLevelSongItemAligner>();
        rig.Show(builder);
        var buttons = rig.contentInScroll.GameObject.GetComponentsInChildren<IndexButton>().Select(b => b.title);
        // Each level has one button, lowest first, even though two of the four songs share level
        // 7.
        Assert.Equal(new[] { "3", "5", "7" }, buttons);

        // Section is read only after this wait, since choosing a level is what builds it.
        rig.Host.Await(builder.OnSelectLevel(7), realTime: false);
        var section = builder.Section!;
        Assert.Equal(new uint[] { 2, 4 }, TabContentRig.Ids(section));
        // Level 7 belongs to the hard chart of both songs, so each row must show the hard mark.
        Assert.All(section.SongItems, r => Assert.True(r.GetComponent<DifficultyLevelSongItem>()!._hard!.ActiveSelf));
        Assert.Equal("7", section._headline!.GetComponent<Text>()!.Value);
        rig.Host.Tap(section.SongItems[0].GameObject);
        // The selection carries the level as its title together with the song, which ties the
        // tapped row to its section.
        Assert.Equal(("7", 2u), (rig.Selected[^1].Title, rig.Selected[^1].Song.id));
    }

    [Fact]
    public void TheNextSongsPanelShowsTheReleasedOnesKeepsTheRestAndHidesAfterThreeSeconds()
    {
        using var rig = new TabContentRig(3);
        // song 2 after song 1, then unknown 99, then the trending song 3
        RecommendSongs.GetInstance().recommendSongs["1"] = new List<RecommendSongScore> { new() { songId = 2, score = 5 }, new() { songId = 99, score = 4 } };
        RecommendSongs.GetInstance().trendingSongs.Add(new RecommendSongScore { songId = 3 });
        var panel = Brimlow.Prefabs.Select.ListBuilderTemplates.BuildNextRecommendSongsPanel(rig.contentInScroll.GameObject);
        var items = panel.recommendSongItems;
        // Written before Open to show that an item without a song is left alone. Song 99 is not
        // among the three released songs, so only two items are filled and the third keeps this
        // text.
        items[2].titleText!.Value = "前の曲";
        panel.Open(1);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(new uint[] { 2, 3 }, panel.NextRecommendSongs.Select(s => s.id));
        Assert.Equal(new[] { "曲2", "曲3", "前の曲" }, items.Take(3).Select(i => i.titleText!.Value));

        // After 2.8 of 3 seconds the fill should be about 0.93, so it grows with the time passed.
        // Another 0.4 seconds goes beyond the limit and closes the panel.
        rig.Host.Run(2.8);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.InRange(panel.countDownImage!.FillAmount, 0.8f, 0.99f);
        rig.Host.Run(0.4);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(panel.IsCountDown);
    }

    [Fact]
    public void TheTabDropdownListsTheTabsInOrderAndHandsOnTheChosenOne()
    {
        using var rig = new TabContentRig(1);
        var dropdown = Brimlow.Prefabs.Select.ListBuilderTemplates.BuildCategoryDropdown(rig.contentInScroll.GameObject);
        var chosen = new List<Const.TabBarTag>();
        dropdown.Setup(chosen.Add);
        rig.Host.Step();
        Assert.Equal(Const.TabBarItemTitle.Values, dropdown.Dropdown!.Options.Select(o => o.Text));
        dropdown.SetValue(Const.TabBarTag.Artist);
        // Exactly one entry: setting up the dropdown must not report a choice, and setting a value
        // must report it once.
        Assert.Equal(new[] { Const.TabBarTag.Artist }, chosen);
    }

    [Fact]
    public void LargeSectionsTakeTheirRowsFromTheLargeRowTemplate()
    {
        using var rig = new TabContentRig(4);
        var songs = rig.masterData.releasedSongs;
        var chosen = new List<uint>();
        // ToList at the end matters. Select is lazy, so without it every later pass over the
        // sections would build new ones.
        var large = new[] { songs.Take(2).ToList(), songs.Skip(2).ToList() }.Select(part =>
        {
            var section = Brimlow.Prefabs.Select.ListBuilderTemplates.InstantiateLargeSongItemList(rig.contentInScroll);
            rig.Host.Await(section.Setup("大きな曲", part, s => chosen.Add(s.id)), realTime: false);
            return section;
        }).ToList();
        var plain = rig.Host.Await(Velmor.Utils.InstantiatePrefab(SongItemList.TemplatePath, rig.contentInScroll), realTime: false).GetComponent<SongItemList>()!;
        rig.Host.Await(plain.Setup("曲", songs.Take(1).ToList(), _ => { }), realTime: false);

        Assert.Equal(["1 2", "3 4"], large.Select(l => string.Join(" ", TabContentRig.Ids(l))));
        // Rows of both kinds share the same component, so the name of the parent object tells
        // which template a row came from.
        Assert.All(large.SelectMany(l => l.SongItems), row => Assert.Equal("LargeSongItem", row.Transform.Parent!.GameObject.Name));
        Assert.Equal("SongItem", Assert.Single(plain.SongItems).Transform.Parent!.GameObject.Name);
        Assert.False(large[0]._subButton!.GameObject.ActiveSelf);
        var grid = large[0].Transform.Find(SongItemList.ItemListName)!.GameObject.GetComponent<GridLayoutGroup>()!;
        Assert.Equal(Brimlow.Prefabs.Select.ListBuilderTemplates.LargeSongItemSize, grid.CellSize);

        rig.Host.Frames(2);
        rig.Host.Tap(large[0].SongItems[0].GameObject);
        Assert.Equal(new uint[] { 1 }, chosen);
    }

    /// <summary>
    /// The id also goes into the mission id, the link back to the card and the reward amount, so
    /// cards can be told apart: card 2 gets mission 201. The nested braces add to lists that the
    /// models create themselves.
    /// </summary>
    static MissionCard Card(int id, string title) => new()
    {
        id = id, title = title, start_at = 1711929600, end_at = 2082672000,
        missions = { new Mission { id = id * 100 + 1, index = 1, title = "ミッション", mission_card_id = id, mission_conditions = { new MissionCondition { mission_type = 1001 } } } },
        mission_rewards = { new MissionReward { reward_type = 1, amount = id } },
    };

    [Fact]
    public void TheMissionCardListHoldsACardItemPerCardInOrderAndHandsOnTheOneTapped()
    {
        using var rig = new TabContentRig(3);
        var builder = rig.Builder<FavoriteSongItemAligner>();
        // Given in descending id order, so a list that sorted by id would fail.
        var cards = new List<MissionCard> { Card(2, "二枚目"), Card(1, "一枚目") };
        var tapped = new List<int>();
        var given = rig.Host.Await(builder.AddMissionCardItemList(cards, rig.contentInScroll, c => tapped.Add(c.id)), realTime: false);
        Assert.Same(cards, given);

        var list = rig.contentInScroll.Find("MissionCardItemList")!;
        var items = list.Find(SongItemList.ItemListName)!.GetComponentsInChildren<MissionCardItem>();
        Assert.Equal(new[] { "二枚目", "一枚目" }, items.Select(i => i._title!.Value));
        Assert.Equal(new uint[] { 2, 1 }, items.Select(i => i.songInfoSetter!.song!.id));
        Assert.All(items, i => Assert.Single(i.MissionItems));

        rig.Host.Frames(2);
        // The tap lands on the title inside the item, and the item around it has to react. The
        // second item holds card 1.
        rig.Host.Tap(items[1]._title!.GameObject);
        Assert.Equal(new[] { 1 }, tapped);
    }

    [Fact]
    public void NoCardsLeaveAnEmptyMissionCardList()
    {
        using var rig = new TabContentRig(1);
        var builder = rig.Builder<FavoriteSongItemAligner>();
        // With no cards the list object is still created, but its item container stays without
        // children.
        Assert.Empty(rig.Host.Await(builder.AddMissionCardItemList([], rig.contentInScroll, _ => { }), realTime: false));
        Assert.Equal(0, rig.contentInScroll.Find("MissionCardItemList")!.Find(SongItemList.ItemListName)!.ChildCount);
    }
}
