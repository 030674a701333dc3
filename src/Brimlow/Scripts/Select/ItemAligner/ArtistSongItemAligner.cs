using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Velmor;

namespace Select.SongItemAligner;

/// <summary>The artist index tab: a button per short artist name; a tapped name shows the songs whose short name holds it.</summary>
public sealed class ArtistSongItemAligner : IndexSongItemAligner
{

    public override async Task Setup(ISongItemAlignerArg arg)
    {
        await base.Setup(arg);
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var song in arg.masterData.releasedSongs)
            if (song.shortArtistName != "" && seen.Add(song.shortArtistName)) names.Add(song.shortArtistName);
        names.Sort(TitleSongItemAligner.KanaOrder.Compare);

        var button = await Utils.GetPrefabResource(IndexButton.ArtistTemplatePath);
        var grid = (await Utils.InstantiatePrefab(IndexButtonList.TemplatePath, arg.contentInScroll)).GetComponent<IndexButtonList>()
            ?? throw new InvalidOperationException($"{IndexButtonList.TemplatePath} has no IndexButtonList");
        await grid.Setup(names.Count, i =>
        {
            var item = Utils.InstantiatePrefabFromResource(button, null);
            var index = item.GetComponent<IndexButton>() ?? throw new InvalidOperationException($"{IndexButton.ArtistTemplatePath} has no IndexButton");
            index.Setup(names[i]);
            index.ClickButton = name => OnSelectIndex(name).Forget("songs of an artist");
            return item;
        }, 4, new Vector2(180, 60), null);
        _songItemList = await AddSongItemList("", Array.Empty<Song>(), arg.contentInScroll, arg.onSelectSong);
    }

    /// <summary>Shows the songs of the chosen name, one row per frame, then the name as headline.</summary>
    public Task OnSelectIndex(string name) => ShowChoice(name, FilteredSongs(name), afterRows: true);

    /// <summary>The released songs, in catalogue order, whose short artist name contains <paramref name="index"/>.</summary>
    public List<Song> FilteredSongs(string index) =>
        Arg.masterData.releasedSongs.Where(s => s.shortArtistName.Contains(index, StringComparison.Ordinal)).ToList();
}
