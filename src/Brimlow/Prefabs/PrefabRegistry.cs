/*
 * Fills Resources with the game's templates, pairing each path with the function that builds its
 * object tree. RegisterAll adds single templates directly and leaves groups such as ads, hub
 * dialogs and tab contents to their own register methods. Demos are installed along the way, so
 * their place in the order decides which paths exist when they run.
 */
using Brimlow.Engine;
using Brimlow.Prefabs.Common;
using Brimlow.Prefabs.Demo;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Game;

namespace Brimlow.Prefabs;

/// <summary>Registers every template of the game under its resource path.</summary>
public static class PrefabRegistry
{
    public static void RegisterAll()
    {
        Resources.RegisterTemplate(Velmor.Utils.DialogBasePath, DialogBaseTemplate.Build);
        Resources.RegisterTemplate(CommonDialog.TemplatePath, CommonDialogTemplate.Build);
        Resources.RegisterTemplate(RichDialog.TemplatePath, RichDialogTemplate.Build);
        Resources.RegisterTemplate(Loading.Path, LoadingTemplate.Build);
        Resources.RegisterTemplate(Tips.Path, TipsTemplate.Build);
        Resources.RegisterTemplate(PersonalDialogTemplate.Path, PersonalDialogTemplate.Build);
        Common.SettingDialogTemplate.Register();
        Demo.SettingDialogDemo.Install();
        AdPrefabs.RegisterAll();
        // This also installs the hub's demos, so they run before the templates below are
        // registered.
        HubDialogPrefabs.RegisterAll();
        Resources.RegisterTemplate(Select.SongItemTemplate.Path, Select.SongItemTemplate.Build);
        Select.MyPagePrefabs.RegisterAll();
        TabContentPrefabs.RegisterAll();
        Resources.RegisterTemplate(ResultDialog.TemplatePath, Game.ResultDialogTemplate.Build);
        Resources.RegisterTemplate(SkillRankUpDialog.TemplatePath, Game.SkillRankUpDialogTemplate.Build);
        Resources.RegisterTemplate(GekimuzuOpenDialog.TemplatePath, Game.GekimuzuOpenDialogTemplate.Build);
        Resources.RegisterTemplate(MissionCardClearDialog.TemplatePath, Game.MissionCardClearDialogTemplate.Build);
        Resources.RegisterTemplate(StageResultPanel.TemplatePath, Game.StageResultPanelTemplate.Build);
        // Adds sprites instead of a template: 65 names for ranks 0 to 64, and a folder handler
        // that draws other numeric names.
        Game.SkillMarksTemplate.Register();
        UiDemo.Install();
    }
}
