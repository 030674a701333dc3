using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;

namespace Select.SongItemAligner;

/// <summary>The favourites tab: the player's favourite songs that are released, in their stored order.</summary>
public sealed class UserFavoriteSongItemAligner : SongItemAligner
{
    public const string Title = "お気にいり";

    public override async Task Setup(ISongItemAlignerArg arg)
    {
        await base.Setup(arg);
        var ids = UserDataManager.GetInstance(null).GetFavoriteSongIdList();
        var songs = MasterData.GetInstance().GetSongsFromReleasedSongs(ids);
        await AddSongItemList(Title, songs, arg.contentInScroll, arg.onSelectSong);
    }
}
