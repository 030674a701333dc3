namespace Brimlow.Engine;

/// <summary>
/// Awaitables driven by the frame loop: they complete at the start of a frame, on the main thread,
/// in the order they were asked for.
/// </summary>
public static class EngineTask
{
    sealed class Waiter
    {
        public required TaskCompletionSource Source;
        public double DueTime = double.NaN;   // realtime seconds, or NaN
        public int DueFrame = -1;             // frame number, or -1
        public Func<bool>? Condition;
        public CancellationTokenRegistration Registration;
    }

    static readonly List<Waiter> Waiters = new();
    static readonly List<Waiter> Ready = new();

    /// <summary>Completes once at least <paramref name="ms"/> milliseconds of real time have passed.</summary>
    public static Task Delay(int ms, CancellationToken cancel = default) =>
        Add(new Waiter { Source = NewSource(), DueTime = Time.RealtimeSinceStartup + Math.Max(0, ms) / 1000.0 }, cancel);

    /// <summary>Completes at the next frame.</summary>
    public static Task NextFrame(CancellationToken cancel = default) => DelayFrame(1, cancel);

    /// <summary>Completes after <paramref name="frames"/> more frames have started.</summary>
    public static Task DelayFrame(int frames, CancellationToken cancel = default) =>
        Add(new Waiter { Source = NewSource(), DueFrame = Time.FrameCount + Math.Max(1, frames) }, cancel);

    /// <summary>Completes at the first frame in which the condition holds (checked once a frame).</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken cancel = default)
    {
        if (condition()) return Task.CompletedTask;
        return Add(new Waiter { Source = NewSource(), Condition = condition }, cancel);
    }

    public static Task WaitWhile(Func<bool> condition, CancellationToken cancel = default) => WaitUntil(() => !condition(), cancel);

    static TaskCompletionSource NewSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    static Task Add(Waiter w, CancellationToken cancel)
    {
        if (cancel.IsCancellationRequested) return Task.FromCanceled(cancel);
        Waiters.Add(w);
        if (cancel.CanBeCanceled)
            w.Registration = cancel.Register(() => MainThread.Post(() =>
            {
                if (Waiters.Remove(w)) w.Source.TrySetCanceled(cancel);
            }));
        return w.Source.Task;
    }

    /// <summary>Called by the loop at the start of each frame, after time has advanced.</summary>
    internal static void Tick()
    {
        if (Waiters.Count == 0) return;
        double now = Time.RealtimeSinceStartup;
        int frame = Time.FrameCount;
        for (int i = 0; i < Waiters.Count; i++)
        {
            var w = Waiters[i];
            bool due;
            if (w.Condition != null)
            {
                try { due = w.Condition(); }
                catch (Exception e)
                {
                    Waiters.RemoveAt(i--);
                    w.Registration.Dispose();
                    w.Source.TrySetException(e);
                    continue;
                }
            }
            else if (w.DueFrame >= 0) due = frame >= w.DueFrame;
            else due = now + 1e-9 >= w.DueTime;
            if (due) { Ready.Add(w); Waiters.RemoveAt(i--); }
        }
        foreach (var w in Ready) { w.Registration.Dispose(); w.Source.TrySetResult(); }
        Ready.Clear();
    }

    internal static int PendingCount => Waiters.Count;

    internal static void Reset()
    {
        foreach (var w in Waiters) w.Source.TrySetCanceled();
        Waiters.Clear();
    }

    /// <summary>
    /// Runs a task without awaiting it; its failure is logged, never lost.
    /// </summary>
    public static void Forget(this Task task, string? context = null)
    {
        if (task.IsCompleted) { Report(task, context); return; }
        task.ContinueWith(t => Report(t, context), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static void Report(Task t, string? context)
    {
        if (t.IsFaulted && t.Exception != null)
            Log.Exception(t.Exception.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception, context ?? "background task failed");
    }
}
