using Brimlow.Services.Cloud;

namespace Brimlow.Tests.Services;

/// <summary>A main thread for tests: work posted to it runs only while a test pumps it.</summary>
public sealed class TestLoop : SynchronizationContext
{
    readonly Queue<(SendOrPostCallback, object?)> _queue = new();
    readonly object _gate = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate)
        {
            _queue.Enqueue((d, state));
            Monitor.PulseAll(_gate);
        }
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    public Action<Action> Poster => CloudBackend.PosterFor(this);

    public int Queued
    {
        get { lock (_gate) return _queue.Count; }
    }

    /// <summary>Blocks, without running anything, until at least <paramref name="count"/> items are queued.</summary>
    public void WaitUntilQueued(int count, int timeoutMs = 10_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        lock (_gate)
            while (_queue.Count < count)
                if (!Monitor.Wait(_gate, until - DateTime.UtcNow > TimeSpan.Zero ? until - DateTime.UtcNow : TimeSpan.Zero))
                    throw new TimeoutException($"{_queue.Count} items queued, expected {count}");
    }

    /// <summary>Items run so far.</summary>
    public long Executed { get; private set; }

    bool RunOne(int waitMs)
    {
        (SendOrPostCallback d, object? s) item;
        lock (_gate)
        {
            if (_queue.Count == 0 && (waitMs == 0 || !Monitor.Wait(_gate, waitMs))) return false;
            if (_queue.Count == 0) return false;
            item = _queue.Dequeue();
        }
        var old = Current;
        SetSynchronizationContext(this);
        Executed++;
        try { item.d(item.s); }
        finally { SetSynchronizationContext(old); }
        return true;
    }

    /// <summary>Runs posted work until <paramref name="done"/> holds; false when it still does not after the timeout.</summary>
    public bool RunUntil(Func<bool> done, int timeoutMs = 30_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            RunOne(50);
        }
        return true;
    }

    /// <summary>Runs what is queued now (and what that queues) without waiting for more.</summary>
    public void RunPending()
    {
        while (RunOne(0)) { }
    }

    /// <summary>Runs work posted by background threads for a while, until nothing has arrived for <paramref name="quietMs"/>.</summary>
    public void Settle(int quietMs = 100)
    {
        while (RunOne(quietMs)) { }
    }

    /// <summary>
    /// Runs everything the store and this loop have to do until both are idle: the store's worker runs jobs in order,
    /// so a read queued behind all pending writes completes after their snapshots and completions; settled once
    /// such a read comes back with nothing else having run meanwhile.
    /// </summary>
    public void Settle(CloudBackend cloud, int timeoutMs = 30_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            RunPending();
            long before = Executed;
            var barrier = cloud.Database.Document("settle/barrier").GetSnapshotAsync();
            while (!barrier.IsCompleted)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("the store did not settle");
                RunOne(50);
            }
            if (Executed - before == 1 && Queued == 0) return;
        }
    }

    public T Run<T>(Func<Task<T>> body, int timeoutMs = 30_000)
    {
        var old = Current;
        SetSynchronizationContext(this);
        Task<T> task;
        try { task = body(); }
        finally { SetSynchronizationContext(old); }
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the test body did not finish");
            RunOne(50);
        }
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> body, int timeoutMs = 30_000) => Run(async () => { await body(); return 0; }, timeoutMs);
}

/// <summary>A temporary data folder with a backend per profile, all sharing one store.</summary>
public sealed class CloudFixture : IDisposable
{
    readonly List<CloudBackend> _backends = new();

    public CloudFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "brimlow-cloud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }
    public TestLoop Loop { get; } = new();

    public CloudOptions Options(string profile = "default") =>
        new(Folder, Path.Combine(Folder, "profiles", profile), profile);

    public CloudBackend Open(string profile = "default")
    {
        var b = new CloudBackend(Options(profile), Loop.Poster);
        _backends.Add(b);
        return b;
    }

    public void Dispose()
    {
        foreach (var b in _backends) b.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
