using Brimlow.Engine;

namespace Brimlow.Prefabs;

/// <summary>The templates of the hub: its tab buttons and side menu; the tab content: list sections, the request button, stage items, index grids and the filter dialog.</summary>
public static class TabContentPrefabs
{
    public static void RegisterAll()
    {
        Resources.RegisterTemplate(global::SongItemList.TemplatePath, Select.SongItemListTemplate.Build);
        Resources.RegisterTemplate(global::Select.SongItemAligner.FavoriteSongItemAligner.RequestSongButtonPath, Select.RequestSongButtonTemplate.Build);
        Resources.RegisterTemplate(global::Select.SelectStageItem.TemplatePath, Select.SelectStageItemTemplate.Build);
        Resources.RegisterTemplate(global::Select.StageModeBody.UnavailableTemplatePath, Select.StageModeBodyTemplate.BuildUnavailable);
        Resources.RegisterTemplate(global::IndexButtonList.TemplatePath, Select.IndexTemplates.BuildList);
        Resources.RegisterTemplate(global::TitleIndexDropdown.TemplatePath, Select.IndexTemplates.BuildDropdown);
        Resources.RegisterTemplate(global::IndexButton.ArtistTemplatePath, Select.IndexTemplates.BuildArtistButton);
        Resources.RegisterTemplate(global::SongFilterDialog.TemplatePath, Select.SongFilterDialogTemplate.Build);
        Resources.RegisterTemplate(global::SongFilterDialog.TogglePath, Select.SongFilterDialogTemplate.BuildToggle);
        Resources.RegisterTemplate(global::TagButton.TemplatePath, Select.TagButtonTemplate.Build);
        Resources.RegisterTemplate(global::Drawer.TemplatePath, Select.DrawerTemplate.Build);
        Resources.RegisterTemplate(global::SearchBar.TemplatePath, Select.ListBuilderTemplates.BuildSearchBar);
        Resources.RegisterTemplate(global::Select.SongItemAligner.DifficultyLevelSongItemAligner.TitleIndexButtonPath, Select.ListBuilderTemplates.BuildTitleIndexButton);
        Resources.RegisterTemplate(global::SongItemList.DifficultyLevelSongItemPath, Select.ListBuilderTemplates.BuildDifficultyLevelSongItem);
        Resources.RegisterTemplate(global::LargeSongItemList.LargeSongItemPath, Select.ListBuilderTemplates.BuildLargeSongItem);
        Resources.RegisterTemplate(global::Select.SongItemAligner.FavoriteSongItemAligner.MissionCardItemListPath, Select.ListBuilderTemplates.BuildMissionCardItemList);
        Select.TabContentDemo.Install();
    }
}
