using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Velmor;

namespace Select.SongItemAligner;

/// <summary>
/// A search bar over one section "さがす" holding every released song; the keyword hides the rows it does not
/// find (no tab uses it).
/// </summary>
public sealed class SearchItemAligner : SongItemAligner
{
    public const string Title = "さがす";

    SongItemList? _songItemList;
    string _keyword = "";

    internal SongItemList? Section => _songItemList;

    public override async Task Setup(ISongItemAlignerArg arg)
    {
        await base.Setup(arg);
        var bar = (await Utils.InstantiatePrefab(SearchBar.TemplatePath, arg.contentInScroll)).GetComponent<SearchBar>()
            ?? throw new InvalidOperationException($"{SearchBar.TemplatePath} has no SearchBar");
        bar.InputText = Filter;
        _songItemList = await AddSongItemList(Title, arg.masterData.releasedSongs, arg.contentInScroll, arg.onSelectSong);
        Filter(_keyword);
    }

    /// <summary>Shows exactly the rows whose song the keyword finds; an empty keyword shows them all.</summary>
    public void Filter(string keyword)
    {
        _keyword = keyword ?? "";
        if (_songItemList == null || _songItemList.IsDestroyed) return;
        foreach (var row in _songItemList.SongItems)
        {
            // The hub's culling switches the row itself as it scrolls in and out of view: the filter hides the row's
            // cell, so a row it hid never comes back with culling, and a hidden cell takes no room in the list.
            var cell = row.Transform.Parent?.GameObject ?? row.GameObject;
            bool shown = row.song != null && Matches(row.song, _keyword);
            if (cell.ActiveSelf != shown) cell.SetActive(shown);
        }
    }

    /// <summary>The reading holds the keyword as it is; the title or artist holds it, both upper-cased.</summary>
    public static bool Matches(Song song, string keyword)
    {
        if (keyword.Length == 0) return true;
        string upper = keyword.ToUpperInvariant();
        return song.title_kana.Contains(keyword, StringComparison.Ordinal)
            || song.artist_name.ToUpperInvariant().Contains(upper, StringComparison.Ordinal)
            || song.title.ToUpperInvariant().Contains(upper, StringComparison.Ordinal);
    }
}
