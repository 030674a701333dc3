using Brimlow.Engine;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;

namespace Select.SongItemAligner;

/// <summary>The ranking tab: the released songs that pass the ranking filter, most played first, a page at a time.</summary>
public sealed class RankingSongItemAligner : LazyLoadSongItemAligner
{
    public const string Title = "人気ランキング";
    public const string UnavailableHeadline = "人気ランキングを読み込めませんでした";
    SongItemList? _songItemList;

    public override async Task Setup(ISongItemAlignerArg arg)
    {
        await base.Setup(arg);
        _songItemList = await AddSongItemList(Title, Array.Empty<Song>(), arg.contentInScroll, arg.onSelectSong);
        UpdateSongFilterCondition(SongFilterCondition.GetInstance());
    }

    /// <summary>Refills the section through <paramref name="songFilterCondition"/>; not awaited.</summary>
    public void UpdateSongFilterCondition(SongFilterCondition songFilterCondition)
    {
        var list = _songItemList;
        if (list == null || list.IsDestroyed) return;
        list.RemoveAllSongs();
        // no ranking could be read: the tab says so instead of listing songs in an order that is no ranking
        if (SongRankingData.GetInstance().IsUnreadable)
        {
            list.SetHeadline(UnavailableHeadline);
            return;
        }
        list.SetHeadline(Title);
        try
        {
            var arg = Arg;
            var master = arg.masterData;
            var filtered = songFilterCondition.GetFilteredSongs(master, master.releasedSongs);
            var ordered = SongRankingData.GetInstance().SortedSongs(filtered);
            var onSelectSong = arg.onSelectSong;
            SetLazyLoadSongs(list, ordered, 18, song => onSelectSong(Title, song));
        }
        catch (Exception e)
        {
            Log.Exception(e, "filtering the ranking");
        }
    }
}
