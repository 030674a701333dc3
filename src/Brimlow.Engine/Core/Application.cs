using System.Reflection;

namespace Brimlow.Engine;

/// <summary>The running application: identity, folders, pause and focus events, opening pages.</summary>
public static class Application
{
    /// <summary>The application identifier (the package name on phones).</summary>
    public static string Identifier => Settings.Current.EffectiveApplicationIdentifier;

    public static string Version { get; set; } =
        (Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0")
        .Split('+')[0];

    /// <summary>Writable folder of this device profile (preferences, picture cache).</summary>
    public static string PersistentDataPath => Settings.Current.ProfileFolder;

    /// <summary>Writable folder shared by all profiles on the machine (the local cloud's store).</summary>
    public static string SharedDataPath => Settings.Current.DataFolder;

    /// <summary>Folder of read-only assets shipped with the game.</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    public static int TargetFrameRate { get; set; } = 61;

    public static bool IsPaused { get; private set; }
    public static bool IsFocused { get; private set; } = true;

    /// <summary>Raised with true when the app goes to the background (minimised), false when it comes back.</summary>
    public static event Action<bool>? Paused;
    /// <summary>Raised with the new focus state.</summary>
    public static event Action<bool>? FocusChanged;
    /// <summary>Raised when a quit is requested.</summary>
    public static event Action? Quitting;

    public static bool QuitRequested { get; private set; }

    // The engine's own listeners (behaviours' OnApplicationPause/OnApplicationFocus), run before the events.
    internal static Action<bool>? PausedInternal;
    internal static Action<bool>? FocusInternal;

    public static void Quit()
    {
        QuitRequested = true;
        Quitting?.Invoke();
    }

    internal static void ResetForHost()
    {
        QuitRequested = false;
        IsPaused = false;
        IsFocused = true;
        HeadlessBrowserOpens = true;
    }

    /// <summary>Called by the host when the window is minimised or restored.</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PausedInternal?.Invoke(paused);
        Paused?.Invoke(paused);
    }

    public static void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FocusInternal?.Invoke(focused);
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Pages opened; tests read it. Only absolute http(s) addresses are ever opened.</summary>
    public static List<string> OpenedUrls { get; } = new();

    /// <summary>Headless runs: whether the stand-in browser opens pages (tests of a machine where none can).</summary>
    public static bool HeadlessBrowserOpens { get; set; } = true;

    public static bool OpenURL(string url) => OpenURL(url, null);

    /// <summary>
    /// Opens an http(s) page in the browser. When the browser cannot be started, or its launcher reports that it
    /// could not show the page, <paramref name="failed"/> runs on the main thread (never inside this call).
    /// </summary>
    public static bool OpenURL(string url, Action? failed)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("refused to open a non-http(s) address");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (Settings.Current.Headless)
        {
            if (HeadlessBrowserOpens) return true;
            Failed("no browser in this run");
            return false;
        }
        System.Diagnostics.Process launcher;
        try
        {
            launcher = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xdg-open") { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false })
                ?? throw new InvalidOperationException("xdg-open did not start");
        }
        catch (Exception e)
        {
            Failed(e.Message);
            return false;
        }
        // xdg-open finds no browser only after it started: its exit code tells
        _ = launcher.WaitForExitAsync().ContinueWith(t =>
        {
            int code = t.IsCompletedSuccessfully ? launcher.ExitCode : 0;
            launcher.Dispose();
            if (code != 0) Failed($"xdg-open exited with {code}");
        }, TaskScheduler.Default);
        return true;

        void Failed(string why)
        {
            Log.Warning("could not open the browser: " + why);
            if (failed != null) MainThread.Post(failed);
        }
    }
}
