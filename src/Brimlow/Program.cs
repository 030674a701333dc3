/*
 * Turns the command line into settings, takes the lock on the profile, opens the log, installs the
 * services and scenes, then runs the game headless or in a window. Settings are published in
 * Settings.Current before anything that starts the game, and the profile lock is taken before the
 * services are created. A start that cannot go on leaves early through Refuse. The exit code is 0
 * after a run or the help text, 1 for a refused start and 2 for bad arguments.
 */
using Brimlow.Engine;
using Brimlow.Prefabs.Title;
using Brimlow.Scripts.Services;

namespace Brimlow;

public static class Program
{
    const string Usage = """
        usage: brimlow [options]
          --help, -h                 print this and end
          --headless                 no window and no GPU
          --frames N, --seconds S    stop after N frames or S seconds
          --screenshot FILE          save the last frame as PNG before exiting (window only)
          --data-dir DIR             the data folder
          --profile NAME             the device profile (letters, digits, - and _)
          --content-host URL         use this content server instead of the embedded one
          --debug-build              run as a debug build
          --audio auto|null          null never opens a sound device
          --window WxH               the window size (default 540x960)
          --play ID:EASY|NORMAL|HARD start one play of a catalogue song at once
          --autoplay, --scripted-keys  with --play in a debug build: hit every note, or press the lane keys on time
          --ui-demo NAME             show one screen of the interface (debug compiles only)
          --scene TestScene          in a debug build: open the developer test scene
        """;

    public static int Main(string[] args)
    {
        // Asked before Load, so help is printed even when other options on the line are wrong.
        if (GameSettings.Reader.AsksForHelp(args))
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }
        SettingsSet run;
        try
        {
            run = GameSettings.Reader.Load(args);
        }
        catch (ArgumentException e)
        {
            // Bad arguments put the usage text on standard error, whereas requested help goes to
            // standard output.
            Console.Error.WriteLine("brimlow: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (SettingsFileException e)
        {
            // never a start on another folder: its store would hand the player a new, empty account
            Settings.Current = e.Run.Get<Settings>();
            foreach (var w in e.Run.Warnings) Console.Error.WriteLine("brimlow: " + w);
            return Refuse(Settings.Current, $"brimlow: {e.Message}; fix or remove it", StartupError.SettingsFile(e.File, e.Why));
        }
        var settings = run.Get<Settings>();
        Settings.Current = settings;
        // Declared outside the try so that the catch can release a lock already taken and the code
        // after it can hold the lock for the rest of the run.
        ProfileLock? profile = null;
        List<string> loose;
        try
        {
            DataFiles.CreateFolder(settings.ProfileFolder);
            // a second process on the profile would count its starts twice and, on a fresh folder, make a second account
            profile = ProfileLock.TryTake(settings.ProfileFolder);
            if (profile == null)
                return Refuse(settings, $"brimlow: the profile {settings.Profile} ({settings.ProfileFolder}) is in use by another Brimlow; one process may use it at a time",
                    StartupError.ProfileInUse(settings.Profile, settings.ProfileFolder));
            // The paths that could not be restricted are kept until the log file is open and are
            // reported after the start line.
            loose = DataFiles.RestrictExisting(settings.DataFolder); // files an earlier build left readable to others
            Log.OpenFile(Path.Combine(settings.DataFolder, "logs", "brimlow.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock may already be held when a later step throws, and the using declaration
            // that would release it is not reached from here. It is null when creating the folder
            // or taking the lock failed.
            profile?.Dispose();
            foreach (var w in run.Warnings) Console.Error.WriteLine("brimlow: " + w);
            return Refuse(settings, $"brimlow: the data folder {settings.DataFolder} is not writable: {e.Message}",
                StartupError.DataFolder(settings.DataFolder, e.Message));
        }
        // Using declarations are disposed in reverse order: signals, then services, then this
        // lock. The profile therefore stays locked while the services shut down.
        using var held = profile;
        Log.Info($"Brimlow {Application.Version} starting: {settings.Describe()}");
        foreach (var w in run.Warnings) Log.Warning(w);
        foreach (var path in loose) Log.Warning("cannot take others' access away from " + path);
        using var services = GameServices.Install(Boot.CreateServices());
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
            // Runs even when Run throws, and before the services are disposed.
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
            // Started after Boot.Start, so the time spent there does not count towards --seconds.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // True while neither limit is reached; an unset limit never ends the run. With
            // --frames 100 --seconds 5, the run ends at frame 100 or after 5 seconds, whichever
            // comes first.
            host.RunRealtime(() =>
                (settings.Frames is not int f || Time.FrameCount < f) &&
                (settings.Seconds is not double s || watch.Elapsed.TotalSeconds < s));
            if (settings.Screenshot != null) Log.Warning("--screenshot needs the window; nothing was saved in a headless run");
            return;
        }

        // Boot.Start is passed as a callback, not called, so the host decides when it runs.
        WindowHost.Run(settings, Boot.Start);
    }

    /// <summary>The start is refused: said on standard error and, with a window, in a dialog; exit code 1.</summary>
    static int Refuse(Settings settings, string line, StartupError.Notice message)
    {
        // Written before any window is attempted, so the reason is on the console even if the
        // dialog cannot be shown.
        Console.Error.WriteLine(line);
        if (!settings.Headless)
        {
            // A refusal comes before Boot.RegisterScenes, so the prefabs and the error scene must
            // be registered here before the scene is loaded.
            Prefabs.PrefabRegistry.RegisterAll();
            StartupError.Register(message);
            WindowHost.Run(settings, () => SceneManager.LoadScene(StartupError.SceneName));
        }
        return 1;
    }
}
