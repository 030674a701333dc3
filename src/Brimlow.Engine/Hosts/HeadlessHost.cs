using System.Numerics;

namespace Brimlow.Engine;

/// <summary>
/// Runs the frame loop without a window or GPU. Tests and benchmarks drive it frame by frame with simulated
/// time; the game's --headless mode runs it in real time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 61.0;
    readonly SynchronizationContext? _previous;

    public HeadlessHost(Settings? settings = null, int width = 540, int height = 960)
    {
        _previous = SynchronizationContext.Current;
        settings ??= new Settings { Headless = true, Audio = "null", DataDir = Path.Combine(Path.GetTempPath(), "brimlow-headless-" + Guid.NewGuid().ToString("N")) };
        settings.Headless = true;
        EngineLoop.Initialize(settings, width, height);
    }

    /// <summary>Runs one frame of <paramref name="seconds"/> (default one 61st of a second).</summary>
    public void Step(double seconds = FrameSeconds) => EngineLoop.Frame(seconds);

    public void Frames(int count, double seconds = FrameSeconds)
    {
        for (int i = 0; i < count; i++) Step(seconds);
    }

    /// <summary>Runs frames for a span of simulated time.</summary>
    public void Run(double seconds, double frame = FrameSeconds)
    {
        int n = (int)Math.Ceiling(seconds / frame - 1e-9);
        Frames(n, frame);
    }

    /// <summary>
    /// Runs frames until the condition holds; false after <paramref name="maxSeconds"/> of simulated time.
    /// When <paramref name="realTime"/> is set, frames also wait for real time (work on other threads).
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30, bool realTime = false)
    {
        double end = Time.RealtimeSinceStartup + maxSeconds;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (Time.RealtimeSinceStartup >= end) return !realTime && Settle(condition);
            if (realTime)
            {
                Thread.Sleep(1);
                Step(Math.Max(0.001, watch.Elapsed.TotalSeconds));
                watch.Restart();
            }
            else Step();
        }
        return true;
    }

    /// <summary>
    /// Simulated time can run out long before work that hops through the thread pool comes back (a few real
    /// milliseconds). Before giving up, keep pumping frames that take no time for a moment of real time.
    /// </summary>
    bool Settle(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < SettleTime)
        {
            Thread.Sleep(1);
            Step(0);
            if (condition()) return true;
        }
        return false;
    }

    static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2);

    /// <summary>Runs a task to completion by pumping frames; rethrows its failure.</summary>
    public T Await<T>(Task<T> task, double maxSeconds = 30, bool realTime = true)
    {
        if (!RunUntil(() => task.IsCompleted, maxSeconds, realTime)) throw new TimeoutException("task did not complete");
        #pragma warning disable RS0030 // the frames above ran the task to its end, so this only unwraps its result or failure and never blocks
        return task.GetAwaiter().GetResult();
        #pragma warning restore RS0030
    }

    public void Await(Task task, double maxSeconds = 30, bool realTime = true)
    {
        if (!RunUntil(() => task.IsCompleted, maxSeconds, realTime)) throw new TimeoutException("task did not complete");
        #pragma warning disable RS0030 // the frames above ran the task to its end, so this only unwraps its result or failure and never blocks
        task.GetAwaiter().GetResult();
        #pragma warning restore RS0030
    }

    /// <summary>Taps a screen point (pixels, y up): Began this frame, Ended the next.</summary>
    public void Tap(Vector2 screen)
    {
        Input.Tap(screen);
        Step();
        Step();
    }

    /// <summary>Taps the centre of an object on screen.</summary>
    public void Tap(GameObject target)
    {
        var c = target.Transform.WorldRect.Center;
        Tap(Canvas.CanvasToScreen(c));
    }

    /// <summary>Real-time loop for the game's --headless mode.</summary>
    public void RunRealtime(Func<bool> keepGoing)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (keepGoing() && !Application.QuitRequested)
        {
            double now = watch.Elapsed.TotalSeconds;
            Step(Math.Max(0, now - last));
            last = now;
            double next = last + 1.0 / Math.Max(1, Application.TargetFrameRate);
            double wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);
}
