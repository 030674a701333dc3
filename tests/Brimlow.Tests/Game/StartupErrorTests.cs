/*
 * Covers a start whose data folder cannot be used. With a scene on show, StartupError puts the
 * reason in a dialog and its OK asks the application to quit; in a headless run, Program.Main
 * returns 1 instead.
 */
using Brimlow.Engine;
using Brimlow.Prefabs.Title;
using Brimlow.Scripts.Common;

namespace Brimlow.Tests.Game;

/// <summary>A start that cannot go on: said in the window, the exit code kept.</summary>
[Collection("Engine")]
public sealed class StartupErrorTests
{
    [Fact]
    public void TheErrorSceneNamesTheFolderAndItsOkEndsTheGame()
    {
        using var host = new HeadlessHost();
        Brimlow.Prefabs.PrefabRegistry.RegisterAll();
        var message = StartupError.DataFolder("/data/brimlow", "Read-only file system");
        // The message is handed over before the scene is loaded, since the dialog shows its text.
        StartupError.Register(message);
        SceneManager.LoadScene(StartupError.SceneName);
        CommonDialog? dialog = null;
        Assert.True(host.RunUntil(() => (dialog = SceneManager.GetSceneByName(StartupError.SceneName)?.FindRoot("Canvas")?.GetComponentInChildren<CommonDialog>()) != null, 5));
        Assert.Equal("データを保存できません", dialog!._title!.Value);
        Assert.Contains("/data/brimlow", dialog._text!.Value);
        Assert.Contains("Read-only file system", dialog._text.Value);
        Assert.False(Application.QuitRequested);
        dialog.OnClickOK();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void AHeadlessRunEndsWithExitCodeOne()
    {
        // Settings.Current is shared by the whole test process, so it is put back after Main has
        // run.
        var previous = Settings.Current;
        // No folder can be made below a plain file, so the start fails whatever rights the user
        // has.
        string file = Path.GetTempFileName(); // a file where the data folder's parent should be
        try
        {
            Assert.Equal(1, Brimlow.Program.Main(["--headless", "--data-dir", Path.Combine(file, "data"), "--frames", "1"]));
        }
        finally
        {
            Settings.Current = previous;
            File.Delete(file);
        }
    }
}
