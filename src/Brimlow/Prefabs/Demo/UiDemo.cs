using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Title;

namespace Brimlow.Prefabs.Demo;

/// <summary>
/// Debug builds only: "--ui-demo dialog|dialog2|loading|tips|rich" shows one overlay over the first scene,
/// for screenshots of the templates. Release builds have no such option.
/// </summary>
internal static class UiDemo
{
    [System.Diagnostics.Conditional("DEBUG")]
    internal static void Install() => WhenAsked(_ => true, Show, "ui demo");

    /// <summary>Runs <paramref name="show"/> on the main thread once the loop runs, when "--ui-demo" names a demo it handles.</summary>
    internal static void WhenAsked(Func<string, bool> handles, Func<string, Task> show, string what)
    {
        if (!GameSettings.Current.Options.TryGetValue("ui-demo", out var which) || which == null || !handles(which)) return;
        // The engine loop resets its queues when the window starts: post once it has.
        Task.Run(async () =>
        {
            while (!EngineLoop.Initialized) await Task.Delay(10);
            MainThread.Post(() => show(which).Forget(what));
        });
    }

    /// <summary>The title once a start-up of it has run to the end: signed in, the catalogue and the player's document read.</summary>
    internal static async Task<TitleScene> TitleStarted()
    {
        TitleScene? title = null;
        await EngineTask.WaitUntil(() => (title = SceneManager.ActiveScene?.RootObjects
            .Select(r => r.GetComponentInChildren<TitleScene>()).FirstOrDefault(t => t != null)) is { CompletedRuns: > 0 });
        return title!;
    }

    static async Task Show(string which)
    {
        await EngineTask.WaitUntil(() => SceneManager.ActiveScene is { RootObjects.Count: > 0 });
        var parent = SceneManager.ActiveScene!.RootObjects[0].Transform;
        switch (which)
        {
            case "dialog":
                await CommonDialog.Open(parent, "通信エラー", "サーバーに接続できませんでした。\n電波の良いところで再度お試しください。", null, CommonDialog.Mode.OK);
                break;
            case "dialog2":
                await CommonDialog.Open(parent, "確認", "この楽曲を解放しますか？\nソウルを 30 消費します。", null, CommonDialog.Mode.OK_CANCEL);
                break;
            case "loading": await Loading.GetInstance().Start(); break;
            case "tips": await Tips.GetInstance().Start(); break;
            case "rich": await RichDialog.Open(parent); break;
            case var ad when AdDemo.Handles(ad): break;   // shown by AdDemo
            case var settings when Demo.SettingDialogDemo.Handles(settings): break;   // shown by SettingDialogDemo
            case var page when Demo.MyPageDemo.Handles(page): break;   // shown by MyPageDemo
            case var hub when HubDialogDemo.Handles(hub): break;   // shown by HubDialogDemo
            case var card when Demo.MissionCardDemo.Handles(card): break;   // shown by MissionCardDemo
            case var tab when Demo.TabContentDemo.Handles(tab): break;   // shown by TabContentDemo
            case var demo when Demo.EndPlayDemo.Handles(demo): await Demo.EndPlayDemo.Show(demo, parent); break;
            default: Log.Warning($"unknown ui demo \"{which}\""); break;
        }
    }
}
