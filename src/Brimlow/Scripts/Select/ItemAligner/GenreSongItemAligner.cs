
namespace Select.SongItemAligner;

/// <summary>A section per category tag of the catalogue, in its order, with the released songs of that tag (no tab uses it).</summary>
public sealed class GenreSongItemAligner : SongItemAligner
{
    public override async Task Setup(ISongItemAlignerArg arg)
    {
        await base.Setup(arg);
        foreach (var tag in arg.masterData.config.category_tags.ToArray())
        {
            if (IsDestroyed || arg.contentInScroll.GameObject.IsDestroyed) return;
            await AddSongItemList(tag, arg.masterData.GetSongsByTag(tag), arg.contentInScroll, arg.onSelectSong);
        }
    }
}
