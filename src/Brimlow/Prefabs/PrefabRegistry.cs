using Brimlow.Engine;
using Brimlow.Prefabs.Common;

namespace Brimlow.Prefabs;

/// <summary>Registers every template of the game under its resource path.</summary>
public static class PrefabRegistry
{
    public static void RegisterAll()
    {
        Resources.RegisterTemplate(Velmor.Utils.DialogBasePath, DialogBaseTemplate.Build);
        Resources.RegisterTemplate(global::CommonDialog.TemplatePath, CommonDialogTemplate.Build);
        Resources.RegisterTemplate(global::RichDialog.TemplatePath, RichDialogTemplate.Build);
        Resources.RegisterTemplate(global::Loading.Path, LoadingTemplate.Build);
        Resources.RegisterTemplate(global::Tips.Path, TipsTemplate.Build);
        Resources.RegisterTemplate(PersonalDialogTemplate.Path, PersonalDialogTemplate.Build);
        Common.SettingDialogTemplate.Register();
        Common.SettingDialogDemo.Install();
        AdPrefabs.RegisterAll();
        HubDialogPrefabs.RegisterAll();
        Resources.RegisterTemplate(Select.SongItemTemplate.Path, Select.SongItemTemplate.Build);
        Select.MyPagePrefabs.RegisterAll();
        TabContentPrefabs.RegisterAll();
        Resources.RegisterTemplate(global::ResultDialog.TemplatePath, Game.ResultDialogTemplate.Build);
        Resources.RegisterTemplate(global::SkillRankUpDialog.TemplatePath, Game.SkillRankUpDialogTemplate.Build);
        Resources.RegisterTemplate(global::GekimuzuOpenDialog.TemplatePath, Game.GekimuzuOpenDialogTemplate.Build);
        Resources.RegisterTemplate(global::MissionCardClearDialog.TemplatePath, Game.MissionCardClearDialogTemplate.Build);
        Resources.RegisterTemplate(global::Game.StageResultPanel.TemplatePath, Game.StageResultPanelTemplate.Build);
        Game.SkillMarksTemplate.Register();
        UiDemo.Install();
    }
}
