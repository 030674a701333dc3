namespace Brimlow.Engine.UI;

/// <summary>
/// Installs the UI's per-frame systems on the engine loop on first use, and again after every loop reset
/// (a reset drops the loop's handlers and the systems' state).
/// </summary>
internal static class FrameHooks
{
    static readonly HashSet<Action> Installed = new();
    /// <summary>Raised when the loop resets, so systems drop their state.</summary>
    internal static event Action? Reset;

    static FrameHooks()
    {
        EngineLoop.Resetting += () =>
        {
            Installed.Clear();
            Reset?.Invoke();
        };
    }

    public static void Early(Action step)
    {
        if (Installed.Add(step)) EngineLoop.EarlyFrame += step;
    }

    public static void Late(Action step)
    {
        if (Installed.Add(step)) EngineLoop.LateFrame += step;
    }
}
