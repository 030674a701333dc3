using Brimlow.Engine;

namespace Brimlow;

public static class Program
{
    public static int Main(string[] args)
    {
        Settings settings;
        try { settings = Settings.Load(args); }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine("brimlow: " + e.Message);
            return 2;
        }
        Settings.Current = settings;
        try
        {
            DataFiles.CreateFolder(settings.ProfileFolder);
            Log.OpenFile(Path.Combine(settings.DataFolder, "logs", "brimlow.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"brimlow: the data folder {settings.DataFolder} is not writable: {e.Message}");
            // a player who started the game from a menu never sees standard error: say it in the window
            if (!settings.Headless) ShowDataFolderError(settings, e.Message);
            return 1;
        }
        Log.Info($"Brimlow {Application.Version} starting: {settings.Describe()}");
        Boot.RegisterScenes();

        // Every way out (window closed, --frames/--seconds, a quit, SIGTERM, SIGINT) ends here: the player's data is
        // finished, folded into the store file and closed before the process goes.
        using var signals = QuitSignals.Install();
        try
        {
            Run(settings);
        }
        finally
        {
            Brimlow.Services.Cloud.CloudBackend.CloseDefault();
        }
        return 0;
    }

    static void Run(Settings settings)
    {
        if (settings.Headless)
        {
            using var host = new HeadlessHost(settings);
            Boot.Start();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            host.RunRealtime(() =>
                (settings.Frames is not int f || Time.FrameCount < f) &&
                (settings.Seconds is not double s || watch.Elapsed.TotalSeconds < s));
            if (settings.Screenshot != null) Log.Warning("--screenshot needs the window; nothing was saved in a headless run");
            return;
        }

        using var game = new WindowHost(settings, Boot.Start);
        game.Run();
    }

    static void ShowDataFolderError(Settings settings, string reason)
    {
        Prefabs.PrefabRegistry.RegisterAll();
        DataFolderError.Register(settings.DataFolder, reason);
        using var game = new WindowHost(settings, () => SceneManager.LoadScene(DataFolderError.SceneName));
        game.Run();
    }
}
