/*
 * Registers the test scene, opens it when the command line asks for it, and lays out its objects.
 * TryStart checks the option, registers the scene and its row templates, waits for the content
 * server and then loads the scene on the main thread. Build runs when the scene is opened; it
 * creates the TestScene component early so that the controls can be stored in its fields and bound
 * to its methods.
 */
using System.Numerics;
using Brimlow.Content;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Test;

namespace Brimlow.Prefabs.Test;

/// <summary>
/// The layout of "TestScene": the checks and the run button at the top, the song list with its all-songs box, and
/// the findings of the last run at the foot. Debug builds open it with "--scene TestScene"; nothing else does.
/// </summary>
public static class TestSceneBuilder
{
    /// <summary>
    /// The top strips take 130 + 210 + 170 = 510 units and the report 560, so the song list keeps
    /// 1920 − 510 − 560 = 850 at the reference height.
    /// </summary>
    public const float HeaderHeight = 130, ChecksHeight = 210, AllSongsHeight = 170, ReportHeight = 560;

    public static void Register()
    {
        SceneManager.Register(TestScene.SceneName, Build);
        Resources.RegisterTemplate(TestScene.TestItemPath, Brimlow.Prefabs.Test.TestItemTemplate.Build);
        Resources.RegisterTemplate(TestScene.TestSongItemPath, Brimlow.Prefabs.Test.TestSongItemTemplate.Build);
    }

    /// <summary>Opens the scene "--scene" names, in a debug build; false when there is no such option.</summary>
    public static bool TryStart()
    {
        // The result tells the caller whether the option was dealt with here: false means the
        // normal start goes on.
        if (!GameSettings.Current.Options.TryGetValue("scene", out var name)) return false;
        if (!Const.isDebug)
        {
            Log.Warning("--scene is for debug builds; the title opens");
            return false;
        }
        if (name != TestScene.SceneName)
        {
            Log.Error($"--scene takes {TestScene.SceneName} (not \"{name}\")");
            Application.Quit();
            // True although no scene opens: the game is quitting, so the title must not be
            // started.
            return true;
        }
        Register();
        // the scene's start reads the catalogue: the content server must be up by then
        EmbeddedContent.EnsureHostAsync(GameSettings.Current).ContinueWith(t =>
        {
            // A failed server is only logged; the scene is loaded all the same.
            if (t.IsFaulted) Log.Error("content server: " + t.Exception!.GetBaseException().Message);
            // The continuation runs on a pool thread because of TaskScheduler.Default, so the
            // scene load is posted to the main thread. TryStart has usually returned by then.
            MainThread.Post(() => SceneManager.LoadScene(TestScene.SceneName));
        }, TaskScheduler.Default);
        return true;
    }

    static void Build(Scene scene)
    {
        var canvas = new GameObject("Canvas");
        canvas.Transform.Stretch();
        canvas.AddComponent<Image>().Color = Brimlow.Prefabs.Select.ScrollContentTemplate.Background;
        var test = canvas.AddComponent<TestScene>();

        var header = UiKit.TopStrip(canvas, "Header", HeaderHeight, 0);
        header.AddComponent<Image>().Color = UiKit.Ink;
        UiKit.Label(header, "Title", "テストシーン", 52, UiKit.Paper);

        var checks = UiKit.TopStrip(canvas, "CheckMenu", ChecksHeight, HeaderHeight);
        var menu = UiKit.Child(checks, "CheckMenuView");
        menu.Transform.Stretch(30, 10, 30, 10);
        var grid = menu.AddComponent<GridLayoutGroup>();
        // Two columns fill the view at the reference width: 2 × 505 + 10 = 1020 = 1080 − 2 × 30.
        // The height holds two rows, 2 × 90 + 10 = 190 = 210 − 2 × 10, so more than four checks
        // need a larger ChecksHeight.
        grid.CellSize = new Vector2(505, 90);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        test._checkMenuView = menu;
        var all = UiKit.TopStrip(canvas, "AllSongs", AllSongsHeight, HeaderHeight + ChecksHeight);
        var run = UiKit.Button(all, "ExecutionButton", "実行", new Vector2(300, 130), primary: true, test.OnClickExecutionButton);
        run.Transform.Place(new Vector2(1, 0.5f), new Vector2(300, 130), new Vector2(-40, 0), new Vector2(1, 0.5f));
        test._executionButton = run;
        var allToggle = DialogKit.Checkbox(all, "AllSongSelectToggle", "すべての曲", 600);
        allToggle.Transform.Place(new Vector2(0, 0.5f), new Vector2(600, 88), new Vector2(40, 0), new Vector2(0, 0.5f));
        // Starts on to agree with the song rows, which also start chosen; setting it without
        // notifying keeps the handler for real changes.
        allToggle.SetIsOnWithoutNotify(true);
        allToggle.OnValueChanged.AddListener(test.OnClickAllSongSelectButton);
        test._allSongSelecttoggle = allToggle;

        var list = UiKit.Child(canvas, "SongList");
        // The insets are left, bottom, right and top, so the list fills what the report and the
        // three top strips leave.
        list.Transform.Stretch(0, ReportHeight, 0, HeaderHeight + ChecksHeight + AllSongsHeight);
        var scroll = Brimlow.Prefabs.Select.ScrollContentTemplate.Build(list, 0);
        test._scrollView = scroll.GameObject;
        test._contents = scroll.Content!.GameObject;

        var report = UiKit.Child(canvas, "Report");
        report.Transform.Place(new Vector2(0.5f, 0), new Vector2(1080, ReportHeight), Vector2.Zero, new Vector2(0.5f, 0));
        // Widens the anchors from a point to the whole bottom edge. The width in SizeDelta then
        // counts as an addition to the parent's width, so it must become 0; the 1080 set by Place
        // would make the panel too wide.
        report.Transform.AnchorMin = Vector2.Zero;
        report.Transform.AnchorMax = new Vector2(1, 0);
        report.Transform.SizeDelta = new Vector2(0, ReportHeight);
        report.AddComponent<Image>().Color = UiKit.Ink;
        test._report = UiKit.Label(report, "Text", "", 28, UiKit.Paper, TextAnchor.UpperLeft, wrap: true);
        test._report.Transform.Stretch(30, 20, 30, 20);
    }
}
