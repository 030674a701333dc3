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
        AdPrefabs.RegisterAll();
        UiDemo.Install();
    }
}
