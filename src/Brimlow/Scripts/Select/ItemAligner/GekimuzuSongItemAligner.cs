
namespace Select.SongItemAligner;

/// <summary>One section "げきむず": the released songs with a hard chart, by sort priority (no tab uses it).</summary>
public sealed class GekimuzuSongItemAligner : LazyLoadSongItemAligner
{
    public const string Title = "げきむず";

    public override async Task Setup(ISongItemAlignerArg arg)
    {
        await base.Setup(arg);
        await AddSongItemList(Title, arg.masterData.GetGekimuzuSongs(), arg.contentInScroll, arg.onSelectSong);
    }
}
