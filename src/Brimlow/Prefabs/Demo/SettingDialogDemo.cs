using Brimlow.Engine;
using Brimlow.Scripts.Common;

namespace Brimlow.Prefabs.Demo;

/// <summary>
/// Debug builds only: "--ui-demo settings|settings-unsaved" shows the settings dialog over the first scene, the
/// second after a failed write (its save line and the way out without saving), for screenshots.
/// </summary>
internal static class SettingDialogDemo
{
    internal static bool Handles(string which) => which is "settings" or "settings-unsaved";

    [System.Diagnostics.Conditional("DEBUG")]
    internal static void Install() => UiDemo.WhenAsked(Handles, Show, "settings demo");

    static async Task Show(string which)
    {
        await EngineTask.WaitUntil(() => SceneManager.ActiveScene is { RootObjects.Count: > 0 });
        var content = await Velmor.Utils.OpenDialog(SettingDialog.TemplatePath, SceneManager.ActiveScene!.RootObjects[0].Transform);
        var dialog = content.GetComponent<SettingDialog>()!;
        dialog.ShowContents(SettingDialog.FLAG_ALL & ~SettingDialog.FLAG_EXIT_BUTTON);
        if (which == "settings-unsaved")
            await dialog._saveStatus!.Run(() => Task.FromException(new IOException("no network (demo)")), "the demo settings");
    }
}
