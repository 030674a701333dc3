using System.Globalization;
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Velmor;

namespace Select.SongItemAligner;

/// <summary>
/// A button per chart level of the released songs; a tapped level lists every song with a chart of that level, one
/// row per song and difficulty (no tab uses it).
/// </summary>
public sealed class DifficultyLevelSongItemAligner : LazyLoadSongItemAligner
{
    public const string TitleIndexButtonPath = "Prefabs/Select/TitleIndexButton";

    SongItemList? _songItemList;

    internal SongItemList? Section => _songItemList;

    public override async Task Setup(ISongItemAlignerArg arg)
    {
        await base.Setup(arg);
        var levels = arg.masterData.GetDifficultyLevelsFromReleasedSongs().Order().ToList();
        var button = await Utils.GetPrefabResource(TitleIndexButtonPath);
        var grid = (await Utils.InstantiatePrefab(IndexButtonList.TemplatePath, arg.contentInScroll)).GetComponent<IndexButtonList>()
            ?? throw new InvalidOperationException($"{IndexButtonList.TemplatePath} has no IndexButtonList");
        await grid.Setup(levels.Count, i =>
        {
            var item = Utils.InstantiatePrefabFromResource(button, null);
            var index = item.GetComponent<IndexButton>() ?? throw new InvalidOperationException($"{TitleIndexButtonPath} has no IndexButton");
            int level = levels[i];
            index.Setup(level.ToString(CultureInfo.InvariantCulture));
            index.ClickButton = _ => OnSelectLevel(level).Forget("songs of a level");
            return item;
        }, 4, new Vector2(180, 60), null);
        _songItemList = await AddSongItemList("", Array.Empty<Song>(), arg.contentInScroll, arg.onSelectSong);
    }

    /// <summary>Empties the section, adds a row per song with a chart of <paramref name="level"/>, then shows the level as headline.</summary>
    public async Task OnSelectLevel(int level)
    {
        var list = _songItemList;
        if (list == null || list.IsDestroyed) return;
        string title = level.ToString(CultureInfo.InvariantCulture);
        var onSelectSong = Arg.onSelectSong;
        list.RemoveAllSongs();
        await list.AddSongsPerDifficulty(Arg.masterData.GetTargetDifficultyLevelSongs(level), song => onSelectSong(title, song));
        if (!list.IsDestroyed) list.SetHeadline(title);
    }
}
