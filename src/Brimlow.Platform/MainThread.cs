using System.Collections.Concurrent;

namespace Brimlow.Engine;

/// <summary>
/// The main thread's post queue: a SynchronizationContext pumped once per frame by the engine loop, so every
/// await in game code resumes on the main thread. Anything may post from any thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    internal int OwnerThreadId { get; set; } = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <summary>
    /// How long <see cref="Send"/> from another thread waits for the main thread to run the work. The main thread
    /// pumps every frame, so a wait this long means it is stuck or gone, and the sender fails instead of hanging.
    /// </summary>
    internal TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Runs the work on the main thread and waits for it: inline on the main thread, else at its next pump. Throws
    /// <see cref="TimeoutException"/> when the main thread has not started the work within <see cref="SendTimeout"/>
    /// (the work is then dropped, never run late); work that has started is waited for once more as long.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == OwnerThreadId) { d(state); return; }
        const int Waiting = 0, Started = 1, Abandoned = 2;
        int phase = Waiting;
        var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            if (Interlocked.CompareExchange(ref phase, Started, Waiting) != Waiting) return;
            try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); }
        }, null);
        var bound = SendTimeout;
        bool finished = done.Wait(bound)
            || (Interlocked.CompareExchange(ref phase, Abandoned, Waiting) == Started && done.Wait(bound));
        if (!finished)
            throw new TimeoutException($"the main thread did not run work sent to it within {bound.TotalSeconds:0.###} s");
        done.Dispose();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => _queue.Count;

    /// <summary>
    /// Runs what is queued, including work that the queued items post themselves (an await chain finishes in
    /// one pump), bounded so that a self-reposting item cannot hang the frame.
    /// </summary>
    public int Pump(int maxItems = 100_000)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        int n = 0;
        try
        {
            while (n < maxItems && _queue.TryDequeue(out var item))
            {
                n++;
                try { item.Callback(item.State); }
                catch (Exception e) { Log.Exception(e, "unhandled exception on the main thread"); }
            }
        }
        finally { SetSynchronizationContext(previous); }
        return n;
    }

    internal void Clear() => _queue.Clear();
}

public static class MainThread
{
    public static MainThreadContext Context { get; private set; } = new();

    public static bool IsMainThread => Environment.CurrentManagedThreadId == Context.OwnerThreadId;

    /// <summary>Queues an action for the main thread's next pump (never runs it inline).</summary>
    public static void Post(Action action) => Context.Post(static s => ((Action)s!)(), action);

    internal static void Reset()
    {
        Context = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(Context);
    }
}
