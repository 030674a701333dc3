/*
 * Checks that a write reported as complete survives an abrupt process kill. The test starts a
 * child process on the fixture's folder, where a module initializer diverts it into an endless
 * burst of writes, printing "ok" and a number for each success. The parent collects those numbers,
 * kills the child, then opens the same folder itself and looks for each one. The two sides share
 * only that folder and the child's output streams.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Brimlow.Services.Cloud;

namespace Brimlow.Tests.Services;

/// <summary>
/// The writer side of the kill test, run in a child process: the test assembly started with dotnet and
/// BRIMLOW_TEST_CHILD set. It writes documents in a burst and prints each write whose completion it saw.
/// </summary>
static class CloudBurstChild
{
#pragma warning disable CA2255 // the child mode must take over before the test host's generated entry point
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void MaybeRunChild()
    {
        // Runs whenever the assembly loads, so an ordinary test run must leave here, on a null
        // folder.
        if (Game.ExitChild.FolderOfMode("cloud-burst") is not { } folder) return;
        Run(folder);
        Environment.Exit(0);
    }

    static void Run(string folder)
    {
        var queue = new BlockingCollection<Action>();
        var options = new CloudOptions(folder, Path.Combine(folder, "profiles", "child"), "child");
        using var cloud = new CloudBackend(options, queue.Add);
        var col = cloud.Database.Collection("burst");
        var stdout = Console.Out;
        int next = 0;
        void Write()
        {
            int i = next++;
            var write = col.Document(i.ToString("D6")).MergeAsync(new Dictionary<string, object?> { ["i"] = i, ["pad"] = new string('p', 200) });
            write.ContinueWith(t =>
            {
                // Printed only after success, and flushed at once so that a kill cannot strand the
                // line in a buffer.
                if (t.IsCompletedSuccessfully) { stdout.WriteLine("ok " + i); stdout.Flush(); }
            }, TaskContinuationOptions.ExecuteSynchronously);
        }
        // keep a few writes in flight at all times, until the parent kills the process
        for (int k = 0; k < 8; k++) Write();
        foreach (var action in queue.GetConsumingEnumerable())
        {
            action();
            // Each action run starts another write unless 16 or more are waiting, which keeps the
            // backlog from growing without limit.
            if (queue.Count < 16) Write();
        }
    }

    public static Process Start(string folder)
    {
        return Process.Start(Game.ExitChild.StartMode("cloud-burst", folder))!;
    }
}

public sealed class DurabilityTests : IDisposable
{
    readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public async Task AKilledProcessLosesNoWriteWhoseCompletionWasReported()
    {
        var acked = new List<int>();
        string errors;
        using (var child = CloudBurstChild.Start(_fx.Folder))
        {
            // Drained alongside stdout, since a full stderr pipe would block the child.
            var stderr = child.StandardError.ReadToEndAsync();
            var until = DateTime.UtcNow.AddSeconds(30);
            while (acked.Count < 300 && DateTime.UtcNow < until)
            {
                string? line;
                try { line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)); }
                catch (TimeoutException) { break; }
                if (line == null) break;
                if (line.StartsWith("ok ", StringComparison.Ordinal)) acked.Add(int.Parse(line[3..]));
            }
            child.Kill(entireProcessTree: true);
            // The child must be gone before its store is reopened below.
            child.WaitForExit();
            try { errors = await stderr.WaitAsync(TimeSpan.FromSeconds(5)); }
            catch (TimeoutException) { errors = ""; }
        }
        Assert.True(acked.Count >= 300, $"the child reported only {acked.Count} writes: {errors}");

        var cloud = _fx.Open();
        var stored = _fx.Loop.Run(() => cloud.Database.Collection("burst").GetSnapshotAsync());
        var ids = stored.Documents.ToDictionary(d => d.Id, d => d.GetValue<int>("i"));
        // Checks one way only: write 7 must be document "000007" holding 7, while stored writes
        // that were never reported are allowed.
        foreach (var i in acked)
            Assert.True(ids.TryGetValue(i.ToString("D6"), out var v) && v == i, $"write {i} was reported done but is missing");
    }
}
