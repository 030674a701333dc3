using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Velmor;

namespace Select.SongItemAligner;

/// <summary>
/// The new-and-recommended tab: the newest songs (from the fourth start on), the most popular songs with a way
/// to the full ranking, the song-request button, and personal recommendations loaded a page at a time.
/// </summary>
public sealed class FavoriteSongItemAligner : LazyLoadSongItemAligner
{
    public const string NewSongsTitle = "新着";
    public const string PopularTitle = "人気曲(ランキング)";
    public const string RecommendTitle = "あなたへのオススメ";
    public const string RequestSongButtonPath = "Prefabs/Select/RequestSongButton";
    public const string MissionCardItemListPath = "Prefabs/Select/MissionCardItemList";
    const int SectionSize = 9;
    const int NewSongsFromBootCount = 4;

    SongItemList? _recommendSongItemList;

    public override async Task Setup(ISongItemAlignerArg arg)
    {
        await base.Setup(arg);
        var master = arg.masterData;
        var content = arg.contentInScroll;
        var onSelectSong = arg.onSelectSong;
        var store = UserDataManager.GetInstance(null);

        if (store.GetUserDataValue(UserDataManager.USER_DATA_KEY_BOOT_COUNT, 0) >= NewSongsFromBootCount)
        {
            // Comparing b with a puts the latest released_at first.
            var newest = master.GetSortedSongs((a, b) => b.released_at.CompareTo(a.released_at)).Take(SectionSize).ToList();
            await AddSongItemList(NewSongsTitle, newest, content, onSelectSong);
        }

        var popular = SongRankingData.GetInstance().SortedSongs(master.releasedSongs).Take(SectionSize).ToList();
        var popularList = await AddSongItemList(PopularTitle, popular, content, onSelectSong);
        popularList.SetSubButton("もっとみる", () => arg.onShowMoreRequest(Const.TabBarTag.Ranking));

        var requestButton = (await Utils.InstantiatePrefab(RequestSongButtonPath, content)).GetComponent<RequestSongButton>()
            ?? throw new InvalidOperationException($"{RequestSongButtonPath} has no RequestSongButton");
        requestButton.ClickButton = () => arg.onClickRequestButton();

        _recommendSongItemList = await AddSongItemList(RecommendTitle, Array.Empty<Song>(), content, onSelectSong);
        // Must follow the assignment above, because the update returns early while the field is
        // null.
        UpdateRecommendSongs();
    }

    /// <summary>
    /// A list of mission cards under <paramref name="parent"/>, one card item each, in the order given; yields the
    /// cards. Nothing in the hub calls it: the hub offers no mission cards.
    /// </summary>
    public async Task<IReadOnlyList<MissionCard>> AddMissionCardItemList(IReadOnlyList<MissionCard> missionCards, RectTransform parent,
        Action<MissionCard> onSelectMissionCard)
    {
        var list = await Utils.InstantiatePrefab(MissionCardItemListPath, parent);
        var itemList = list.Transform.Find(SongItemList.ItemListName)
            ?? throw new InvalidOperationException($"{MissionCardItemListPath} has no {SongItemList.ItemListName}");
        foreach (var card in missionCards)
        {
            var item = (await Utils.InstantiatePrefab(MissionCardItem.TemplatePath, itemList)).GetComponent<MissionCardItem>()
                ?? throw new InvalidOperationException($"{MissionCardItem.TemplatePath} has no MissionCardItem");
            await item.Setup(card, onSelectMissionCard);
        }
        return missionCards;
    }

    /// <summary>Recomputes the recommendations from the newest plays and shows them from the first page; not awaited.</summary>
    public void UpdateRecommendSongs()
    {
        // Failures end here in the log, so a bad recommendation neither breaks Setup nor escapes
        // from a button tap.
        try
        {
            var list = _recommendSongItemList;
            var arg = Arg;
            var history = UserDataManager.GetInstance(null).GetScoreDataHistory(10).Select(r => r.songId).ToList();
            var ids = RecommendSongs.GetInstance().GetRecommendSongs(history, 100);
            Log.Info($"{ids.Count} recommend songs");
            // This return and the next come before RemoveAllSongs, so an update that finds nothing
            // keeps the rows already shown.
            if (ids.Count == 0 || list == null || list.IsDestroyed) return;
            var songs = arg.masterData.GetSongsFromReleasedSongs(ids);
            if (songs.Count == 0) return;
            list.RemoveAllSongs();
            list.SetSubButton("こうしんする", UpdateRecommendSongs);
            var onSelectSong = arg.onSelectSong;
            // Six rows come first, then pages of MaxLoadCount: 20 songs arrive as 6, 12 and 2.
            SetLazyLoadSongs(list, songs, 6, song => onSelectSong(RecommendTitle, song));
        }
        catch (Exception e)
        {
            Log.Exception(e, "updating the recommendations");
        }
    }
}
