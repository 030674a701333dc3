namespace Select.SongItemAligner;

/// <summary>The top-score tab: the songs of the records that make up the player's skill now, in record order.</summary>
public sealed class SkillTargetSongItemAligner : LazyLoadSongItemAligner
{
    public const string Title = "スキル計算対象曲";

    public override async Task Setup(ISongItemAlignerArg arg)
    {
        await base.Setup(arg);
        var store = UserDataManager.GetInstance(null);
        #pragma warning disable RS0030 // the skill window is days wide and the store counts it on the device's date; this read is synchronous and the server clock is asynchronous
        var songs = store.ScoreDataListToSongList(store.GetSkillTargetScoreDataList(DateTime.Now));
        #pragma warning restore RS0030
        await AddSongItemList(Title, songs, arg.contentInScroll, arg.onSelectSong);
    }
}
