/*
 * Ties each resource path of the hub to the function that builds its template. RegisterAll passes
 * the functions without calling them, so no object is built by the registrations themselves. It
 * has to run before one of these paths is asked for. The paths come from constants on the
 * component classes, so a path is changed there and not here.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Select;
using Select;
using Select.SongItemAligner;

namespace Brimlow.Prefabs;

/// <summary>The templates of the hub: its tab buttons and side menu; the tab content: list sections, the request button, stage items, index grids and the filter dialog.</summary>
public static class TabContentPrefabs
{
    public static void RegisterAll()
    {
        // Inside this namespace "Select." means Brimlow.Prefabs.Select, while the using directive
        // at the top names the separate root namespace Select. The qualifier therefore has to stay
        // on the template classes. Of the two Build overloads, the one without parameters is
        // registered, which makes a plain SongItemList with the standard cell size.
        Resources.RegisterTemplate(SongItemList.TemplatePath, Select.SongItemListTemplate.Build);
        Resources.RegisterTemplate(FavoriteSongItemAligner.RequestSongButtonPath, Select.RequestSongButtonTemplate.Build);
        Resources.RegisterTemplate(SelectStageItem.TemplatePath, Select.SelectStageItemTemplate.Build);
        Resources.RegisterTemplate(StageModeBody.UnavailableTemplatePath, Select.StageModeBodyTemplate.BuildUnavailable);
        Resources.RegisterTemplate(IndexButtonList.TemplatePath, Select.IndexTemplates.BuildList);
        Resources.RegisterTemplate(TitleIndexDropdown.TemplatePath, Select.IndexTemplates.BuildDropdown);
        Resources.RegisterTemplate(IndexButton.ArtistTemplatePath, Select.IndexTemplates.BuildArtistButton);
        Resources.RegisterTemplate(SongFilterDialog.TemplatePath, Select.SongFilterDialogTemplate.Build);
        Resources.RegisterTemplate(SongFilterDialog.TogglePath, Select.SongFilterDialogTemplate.BuildToggle);
        Resources.RegisterTemplate(TagButton.TemplatePath, Select.TagButtonTemplate.Build);
        Resources.RegisterTemplate(Drawer.TemplatePath, Select.DrawerTemplate.Build);
        Resources.RegisterTemplate(SearchBar.TemplatePath, Select.ListBuilderTemplates.BuildSearchBar);
        Resources.RegisterTemplate(DifficultyLevelSongItemAligner.TitleIndexButtonPath, Select.ListBuilderTemplates.BuildTitleIndexButton);
        Resources.RegisterTemplate(SongItemList.DifficultyLevelSongItemPath, Select.ListBuilderTemplates.BuildDifficultyLevelSongItem);
        Resources.RegisterTemplate(LargeSongItemList.LargeSongItemPath, Select.ListBuilderTemplates.BuildLargeSongItem);
        Resources.RegisterTemplate(FavoriteSongItemAligner.MissionCardItemListPath, Select.ListBuilderTemplates.BuildMissionCardItemList);
        // Runs last, when the paths above already have their builders.
        Demo.TabContentDemo.Install();
    }
}
