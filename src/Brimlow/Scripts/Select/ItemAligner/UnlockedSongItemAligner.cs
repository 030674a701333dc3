using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;

namespace Select.SongItemAligner;

/// <summary>The unlocked tab: the player's unlocked songs that are released, in the store's order.</summary>
public sealed class UnlockedSongItemAligner : SongItemAligner
{
    public const string Title = "解除済み";

    public override async Task Setup(ISongItemAlignerArg arg)
    {
        await base.Setup(arg);
        var unlocked = UserDataManager.GetInstance(null).AvailableSongs;
        var songs = unlocked is { Count: > 0 }
            ? MasterData.GetInstance().GetSongsFromReleasedSongs(unlocked.Select(a => a.song_id))
            : new List<Song>();
        await AddSongItemList(Title, songs, arg.contentInScroll, arg.onSelectSong);
    }
}
