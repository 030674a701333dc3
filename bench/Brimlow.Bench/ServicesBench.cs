/*
 * Measures the local document store through merge writes, first one at a time and then all at
 * once, and through a listener on a collection of 5,000 documents. Open makes a backend in a
 * temporary folder and a Loop to which its callbacks are posted; Loop.Run plays the main thread,
 * so callbacks and awaited continuations take turns on the benchmark's own thread, and only while
 * a Run is active. Close must follow at the end to release the files and remove the folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Brimlow.Services.Cloud;

namespace Brimlow.Bench;

/// <summary>The local cloud's document store: merge writes under listeners, and a large collection listener.</summary>
public static class ServicesBench
{
    /// <summary>A main thread for the benchmark: runs posted work on the calling thread until the body ends.</summary>
    sealed class Loop : SynchronizationContext
    {
        readonly BlockingCollection<(SendOrPostCallback, object?)> _queue = new();
        /// <summary>
        /// Can be called from any thread: it only queues the work, and the thread inside Run takes
        /// it out in the order it came.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

        public T Run<T>(Func<Task<T>> body)
        {
            var old = Current;
            // Set before the body starts, so that its awaits capture this context and continue on
            // the loop.
            SetSynchronizationContext(this);
            try
            {
                var task = body();
                // A posted item wakes the loop at once. The 100 ms limit is for a task that
                // completes without posting anything: the loop then looks at IsCompleted again
                // instead of waiting forever.
                while (!task.IsCompleted)
                    if (_queue.TryTake(out var item, 100)) item.Item1(item.Item2);
                // Throws the body's own exception, where Result would wrap it in an
                // AggregateException.
                return task.GetAwaiter().GetResult();
            }
            finally { SetSynchronizationContext(old); }
        }
    }

    static (CloudBackend cloud, Loop loop, string folder) Open()
    {
        string folder = Path.Combine(Path.GetTempPath(), "brimlow-bench-" + Guid.NewGuid().ToString("N"));
        var loop = new Loop();
        var cloud = new CloudBackend(new CloudOptions(folder, Path.Combine(folder, "profiles", "bench"), "bench"), CloudBackend.PosterFor(loop));
        return (cloud, loop, folder);
    }

    static void Close(CloudBackend cloud, string folder)
    {
        // Disposed before the delete, so the backend no longer holds files in the folder.
        cloud.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Bench("services-merge")]
    static void MergeWrites()
    {
        const int N = 1000;
        var (cloud, loop, folder) = Open();
        var user = cloud.Database.Collection("users").Document("benchuser");
        var scores = user.Collection("scoreData");
        // Plain counters need no lock, because the loop runs the listener callbacks on one thread.
        int userSnaps = 0, scoreSnaps = 0;
        user.Listen(_ => userSnaps++);
        scores.Listen(_ => scoreSnaps++);

        // one write at a time, as the game does: completion latency seen by an awaiting caller
        var latencies = loop.Run(async () =>
        {
            var ms = new double[N];
            var sw = new Stopwatch();
            for (int i = 0; i < N; i++)
            {
                sw.Restart();
                // Even turns rewrite the one user document, odd turns each add a new score
                // document: 500 writes of each kind, so both listeners have changes to report.
                if (i % 2 == 0) await user.MergeAsync(new Dictionary<string, object?> { ["bootCount"] = i, ["userName"] = "ななしさん" });
                else await scores.Document($"{i}_NORMAL_{1700000000 + i}").MergeAsync(new Dictionary<string, object?>
                    { ["great"] = i, ["good"] = 3, ["ok"] = 1, ["miss"] = 0, ["songId"] = i, ["createdAt"] = 1700000000L + i });
                // Read after the await has resumed on the loop, so the latency includes the way
                // back and any callback that ran ahead of it.
                ms[i] = sw.Elapsed.TotalMilliseconds;
            }
            return ms;
        });
        double total = latencies.Sum();
        Console.WriteLine($"sequential: {N} merge writes in {total:F0} ms = {N / total * 1000:F0} writes/s; completion latency " + Measure.Summary(latencies));

        // a burst: all in flight at once
        var burst = loop.Run(async () =>
        {
            var sw = Stopwatch.StartNew();
            var done = new double[N];
            var tasks = new Task[N];
            for (int i = 0; i < N; i++)
            {
                // A copy per turn: the continuations run later and would otherwise share i, which
                // ends at N, one past the last slot.
                int k = i;
                var start = sw.Elapsed.TotalMilliseconds;
                // ExecuteSynchronously takes the time on the thread that completes the write,
                // without a further hop to another. Each continuation fills its own slot, so the
                // array needs no lock.
                tasks[i] = scores.Document($"burst{k:D5}").MergeAsync(new Dictionary<string, object?> { ["songId"] = k })
                    .ContinueWith(_ => done[k] = sw.Elapsed.TotalMilliseconds - start, TaskContinuationOptions.ExecuteSynchronously);
            }
            await Task.WhenAll(tasks);
            return (sw.Elapsed.TotalMilliseconds, done);
        });
        Console.WriteLine($"burst: {N} merge writes in flight, all done in {burst.Item1:F0} ms = {N / burst.Item1 * 1000:F0} writes/s; " +
                          "completion latency " + Measure.Summary(burst.done));
        // Counts the callbacks that ran during the two Run calls; one still queued after the
        // second is not included.
        Console.WriteLine($"snapshots delivered: user document {userSnaps}, scoreData collection {scoreSnaps}");
        Close(cloud, folder);
    }

    [Bench("services-collection")]
    static void LargeCollection()
    {
        const int N = 5000;
        var (cloud, loop, folder) = Open();
        var col = cloud.Database.Collection("users").Document("benchuser").Collection("scoreData");
        var fill = Stopwatch.StartNew();
        // No listener exists yet, so the fill is timed without snapshots. The 0 is returned only
        // because Run expects a result.
        loop.Run(async () =>
        {
            var tasks = new Task[N];
            for (int i = 0; i < N; i++)
                tasks[i] = col.Document($"{i}_HARD_{1700000000 + i}").MergeAsync(new Dictionary<string, object?>
                    { ["great"] = i, ["good"] = 3, ["ok"] = 1, ["miss"] = 0, ["maxCombo"] = 100, ["songId"] = i, ["createdAt"] = 1700000000L + i });
            await Task.WhenAll(tasks);
            return 0;
        });
        Console.WriteLine($"filled {N} documents in {fill.ElapsedMilliseconds} ms");

        // first snapshot of a new listener over the whole collection
        var first = loop.Run(async () =>
        {
            // TrySetResult lets the first snapshot decide and ignores a later one, where SetResult
            // would throw.
            var got = new TaskCompletionSource<int>();
            var sw = Stopwatch.StartNew();
            var reg = col.Listen(s => got.TrySetResult(s.Count));
            int count = await got.Task;
            double ms = sw.Elapsed.TotalMilliseconds;
            reg.Stop();
            return (count, ms);
        });
        Console.WriteLine($"first snapshot of {first.count} documents after {first.ms:F1} ms");

        // writes into the watched collection: each one posts a full snapshot, converted as the score cache does
        int handled = 0;
        double handlerMs = 0;
        // Registered outside Run, so what it posts waits in the queue until the Run below starts.
        var reg2 = col.Listen(s =>
        {
            var sw = Stopwatch.StartNew();
            foreach (var d in s.Documents) _ = d.GetValue<uint>("great");
            handlerMs += sw.Elapsed.TotalMilliseconds;
            handled++;
        });
        var lat = loop.Run(async () =>
        {
            const int W = 200;
            var ms = new double[W];
            var sw = new Stopwatch();
            for (int i = 0; i < W; i++)
            {
                sw.Restart();
                // The ids are those of the first 200 filled documents, so the collection stays at
                // 5,000. Each value goes from i to i + 1, so every write is a real change.
                // Listener work that runs before the await resumes adds to the latency.
                await col.Document($"{i}_HARD_{1700000000 + i}").MergeAsync(new Dictionary<string, object?> { ["great"] = i + 1 });
                ms[i] = sw.Elapsed.TotalMilliseconds;
            }
            return ms;
        });
        reg2.Stop();
        Console.WriteLine($"write into the watched {N}-document collection: completion latency " + Measure.Summary(lat));
        // Max avoids a division by zero when no snapshot was handled.
        Console.WriteLine($"listener: {handled} snapshots, reading one field of every document took {handlerMs / Math.Max(1, handled):F3} ms per snapshot");
        Close(cloud, folder);
    }
}
