namespace Brimlow.Engine;

/// <summary>
/// The one frame loop both hosts drive. Each frame: time advances, input is read, awaitables due this frame
/// complete, the main-thread queue runs, behaviours update, frame systems (tweens, animators) run, the queue
/// runs again for what they posted, and objects destroyed during the frame go.
/// </summary>
public static class EngineLoop
{
    /// <summary>Runs every frame after behaviours' Update and LateUpdate (tweens, animators, layout).</summary>
    public static event Action? LateFrame;
    /// <summary>Runs every frame before behaviours' Update (input dispatch to UI controls).</summary>
    public static event Action? EarlyFrame;
    /// <summary>Raised when the loop is reset, so subsystems holding static state can drop it.</summary>
    public static event Action? Resetting;

    public static bool Initialized { get; private set; }

    /// <summary>Resets every piece of engine state and makes the calling thread the main thread.</summary>
    public static void Initialize(Settings settings, int width, int height)
    {
        Resetting?.Invoke();
        Settings.Current = settings;
        Screen.Width = width;
        Screen.Height = height;
        Time.Reset();
        Input.Reset();
        EngineTask.Reset();
        Lifecycle.Reset();
        SceneManager.Reset();
        SceneTransition.Reset();
        MainThread.Reset();
        Application.ResetForHost();
        PlayerPrefs.UseFile(Path.Combine(settings.ProfileFolder, "prefs.json"));
        EarlyFrame = null;
        LateFrame = null;
        Application.PausedInternal = paused => Lifecycle.Broadcast(mb => mb.CallOnApplicationPause(paused));
        Application.FocusInternal = focused => Lifecycle.Broadcast(mb => mb.CallOnApplicationFocus(focused));
        ScreenCapture.Backend = null;
        Haptics.Reset();
        Screen.ResetSleep();
        RectTransform.Touch();
        Initialized = true;
    }

    public static void Frame(double seconds)
    {
        Time.Advance(seconds);
        Input.BeginFrame();
        EngineTask.Tick();
        var ctx = MainThread.Context;
        ctx.Pump();
        EarlyFrame?.Invoke();
        Lifecycle.RunUpdate();
        LateFrame?.Invoke();
        ctx.Pump();
        Lifecycle.FlushDestroyed();
    }

    internal static void Resize(int width, int height)
    {
        if (Screen.Width == width && Screen.Height == height) return;
        Screen.Width = width;
        Screen.Height = height;
        RectTransform.Touch();
    }
}
