using Brimlow.Scripts.Common;

namespace Select.SongItemAligner;

/// <summary>The top-score tab: the songs of the records that make up the player's skill now, in record order.</summary>
public sealed class SkillTargetSongItemAligner : LazyLoadSongItemAligner
{
    public const string Title = "スキル計算対象曲";

    public override async Task Setup(ISongItemAlignerArg arg)
    {
        await base.Setup(arg);
        var store = UserDataManager.GetInstance(null);
        var songs = store.ScoreDataListToSongList(store.GetSkillTargetScoreDataList(Velmor.Utils.DeviceLocalNow()));
        await AddSongItemList(Title, songs, arg.contentInScroll, arg.onSelectSong);
    }
}
