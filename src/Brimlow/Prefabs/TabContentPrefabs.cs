using Brimlow.Engine;

namespace Brimlow.Prefabs;

/// <summary>The templates of the hub's tab content: list sections, song rows, the request button and stage items.</summary>
public static class TabContentPrefabs
{
    public static void RegisterAll()
    {
        Resources.RegisterTemplate(global::SongItemList.TemplatePath, Select.SongItemListTemplate.Build);
        Resources.RegisterTemplate(global::Select.SongItemAligner.FavoriteSongItemAligner.RequestSongButtonPath, Select.RequestSongButtonTemplate.Build);
        Resources.RegisterTemplate(global::Select.SelectStageItem.TemplatePath, Select.SelectStageItemTemplate.Build);
        Select.TabContentDemo.Install();
    }
}
