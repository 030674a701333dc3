/*
 * Checks the song list's index tabs: choosing a kana or an artist must list the matching songs
 * under a headline, and clicking a row must report that headline with the song. Each test fills a
 * rig's master data first, then builds an aligner and shows it, since the buttons and filters are
 * checked against that data. Two tests query the title filter directly; the others click the built
 * controls and read the resulting section. Song ids count from 1, so the entry at index 7 is song
 * 8.
 */
using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Select.SongItemAligner;

namespace Brimlow.Tests.Game;

/// <summary>
/// xunit runs the tests of one collection one after another, which matters because they reach the
/// scene through the static SceneManager.ActiveScene.
/// </summary>
[Collection("Engine")]
public sealed class IndexTabTests
{
    /// <summary>Songs 1.. with these readings, in this catalogue order.</summary>
    static readonly string[] Readings = { "かえる", "きつね", "がっこう", "カタカナ", "ABC", "", "おかし", "あお", "んじゃめな", "わに", "ぱんだ", "はな" };

    /// <summary>
    /// The caller owns the returned rig and must dispose it; the title aligner belongs to that rig.
    /// </summary>
    static TabContentRig WithReadings(out TitleSongItemAligner title)
    {
        var rig = new TabContentRig(Readings.Length);
        for (int i = 0; i < Readings.Length; i++) rig.masterData.releasedSongs[i].title_kana = Readings[i];
        title = rig.Builder<TitleSongItemAligner>();
        rig.Show(title);
        return rig;
    }

    /// <summary>
    /// Sorted, so the comparisons check which songs match and not their order.
    /// </summary>
    static uint[] Ids(IEnumerable<Song> songs) => songs.Select(s => s.id).Order().ToArray();

    /// <summary>
    /// A range runs from its kana up to the next one in the index: わに (10) sorts before を, so を
    /// stays empty.
    /// </summary>
    [Theory]
    [InlineData("か", new uint[] { 1, 3, 4 })]   // voiced が and katakana カ read as か
    [InlineData("き", new uint[] { 2 })]
    [InlineData("お", new uint[] { 7 })]         // up to, not including, か
    [InlineData("あ", new uint[] { 8 })]
    [InlineData("は", new uint[] { 11, 12 })]   // ぱ reads as は
    [InlineData("ん", new uint[] { 9 })]         // no upper end
    [InlineData("を", new uint[0])]
    public void AKanaShowsTheReadingsInItsRange(string kana, uint[] expected)
    {
        using var rig = WithReadings(out var title);
        Assert.Equal(expected, Ids(title.FilteredSongs(kana)));
    }

    [Fact]
    public void LatinAndEmptyReadingsFallUnderNoKanaWhateverTheDesktopsLanguage()
    {
        var culture = CultureInfo.CurrentCulture;
        // Set before the rig is built, so building and filtering both run under it; the finally
        // block restores the old culture for later tests.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            using var rig = WithReadings(out var title);
            // A song matched by two kana appears twice here, which makes the count exceed the
            // distinct count below.
            var listed = title.hiraganaArray.SelectMany(title.FilteredSongs).Select(s => s.id).ToList();
            Assert.DoesNotContain(5u, listed);
            Assert.DoesNotContain(6u, listed);
            Assert.Equal(listed.Count, listed.Distinct().Count()); // each reading under one kana at most
            // The checks above would also pass on an empty list; this one proves that the filter
            // still finds songs.
            Assert.Equal(new uint[] { 1, 3, 4 }, Ids(title.FilteredSongs("か")));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void TheFirstKanaOfARowCanBeChosenOnTheFirstShow()
    {
        using var rig = WithReadings(out var title);
        var dropdowns = rig.contentInScroll.GameObject.GetComponentsInChildren<TitleIndexDropdown>();
        Assert.Equal(title.hiraganaMap.Select(r => r.Row), dropdowns.Select(d => d._label!.Value));
        var dropdown = dropdowns[0]._dropdown!;
        // The dropdown already stands at 0, so choosing item 0 changes no value and must still
        // fill the section.
        Assert.Equal(0, dropdown.Value);
        dropdown.Show();
        var list = SceneManager.ActiveScene!.FindRoot("Dropdown List")!;
        list.Transform.FindDeep("Item 0")!.GameObject.GetComponent<Button>()!.OnClick.Invoke(); // "あ", the option already shown

        var section = title.Section!;
        // The rows must settle before the headline and the ids are read.
        rig.SettleRows(section);
        Assert.Equal("あ", section._headline!.GetComponent<Text>()!.Value);
        Assert.Equal(new uint[] { 8 }, TabContentRig.Ids(section));
        section.SongItems[0].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(("あ", rig.masterData.releasedSongs[7]), Assert.Single(rig.Selected));

        // another kana replaces the rows
        title.OnSelectIndex("か");
        rig.SettleRows(section);
        // Both sides are sorted, so the order of rows within か is left open.
        Assert.Equal(new uint[] { 1, 4, 3 }.Order(), TabContentRig.Ids(section).Order());
    }

    [Fact]
    public void AnArtistButtonShowsEverySongWhoseShortNameHoldsIt()
    {
        using var rig = new TabContentRig(5);
        string[] artists = { "ABC", "AB", "", "AB", "わたし" };
        for (int i = 0; i < artists.Length; i++) rig.masterData.releasedSongs[i].artist_name = artists[i];
        var artist = rig.Builder<ArtistSongItemAligner>();
        rig.Show(artist);

        var buttons = rig.contentInScroll.GameObject.GetComponentsInChildren<IndexButton>();
        // One button per distinct name, sorted; the empty name gets none.
        Assert.Equal(new[] { "AB", "ABC", "わたし" }, buttons.Select(b => b.title));
        buttons[0].OnClick();
        var section = artist.Section!;
        Assert.True(rig.Host.RunUntil(() => section._headline!.GetComponent<Text>()!.Value == "AB", 5));
        // Song 1 is listed because "ABC" contains "AB".
        Assert.Equal(new uint[] { 1, 2, 4 }, TabContentRig.Ids(section));
        section.SongItems[0].GetComponent<Button>()!.OnClick.Invoke();
        // The title reported is the chosen button's, although the first listed song's artist is
        // "ABC".
        Assert.Equal("AB", Assert.Single(rig.Selected).Title);
    }

    [Fact]
    public void LongArtistNamesStayReadableOnTheirButtons()
    {
        using var rig = new TabContentRig(3);
        string[] artists = { "ブリムロウ楽団", "和太鼓ユニット鼓", "とても長いアーティストの名前です" };
        for (int i = 0; i < artists.Length; i++) rig.masterData.releasedSongs[i].artist_name = artists[i];
        var artist = rig.Builder<ArtistSongItemAligner>();
        rig.Show(artist);

        var texts = rig.contentInScroll.GameObject.GetComponentsInChildren<IndexButton>().Select(b => b.GetComponentInChildren<Text>()!).ToList();
        Assert.Equal(3, texts.Count);
        foreach (var text in texts)
        {
            var box = text.Transform.Rect;
            Assert.True(text.ShownFontSize >= Text.MinReadableSize, text.Value);
            // Measured at the size actually shown, so text shrunk to fit is judged by its shrunken
            // width.
            Assert.All(text.Lines, l => Assert.True(Fonts.Measure(l, text.ShownFontSize).X <= box.Width, l));
            Assert.True(text.PreferredHeight <= box.Height, text.Value);
        }
        // the two names of the issue wrap whole; a name longer than two lines ends in "…"
        Assert.Equal(new[] { "ブリムロウ", "楽団" }, texts.Single(t => t.Value == "ブリムロウ楽団").Lines);
        Assert.Equal(new[] { "和太鼓", "ユニット鼓" }, texts.Single(t => t.Value == "和太鼓ユニット鼓").Lines);
        // Value keeps the full name while Lines holds the cut text, so the name is found by its
        // start.
        Assert.EndsWith("…", texts.Single(t => t.Value.StartsWith("とても", StringComparison.Ordinal)).Lines[^1]);
    }
}
