/*
 * Starts real child processes and ends them by a kill, a frame limit or signals, then checks what
 * their cloud store kept on disk. ExitChild launches either the game or this test assembly again;
 * in the second case two environment variables tell the module initializer to play a song instead
 * of letting the test host run. Child gathers both output streams into one queue, and tests wait
 * for marker lines there before they act. Afterwards a new CloudBackend opens the same folder, or
 * a copy of the store file, and reads the documents back.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Services.Cloud;
using static Brimlow.Tests.Game.TestChart;

namespace Brimlow.Tests.Game;

/// <summary>Child processes of the exit tests: the game itself, or the test assembly as a small play host.</summary>
static class ExitChild
{
    const string ModeVariable = "BRIMLOW_TEST_CHILD";
    const string FolderVariable = "BRIMLOW_TEST_FOLDER";

#pragma warning disable CA2255 // the child mode must take over before the test host's generated entry point
    /// <summary>
    /// Runs whenever this assembly is loaded, also in an ordinary test run. There the mode variable
    /// is not set, FolderOfMode gives null and the method returns at once.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void MaybeRunChild()
    {
        if (FolderOfMode("play-saved") is not { } folder) return;
        PlayAndReport(folder);
        Environment.Exit(0);
    }

    /// <summary>In a child started by <see cref="StartMode"/> in <paramref name="mode"/>, its folder; null elsewhere.</summary>
    internal static string? FolderOfMode(string mode) =>
        Environment.GetEnvironmentVariable(ModeVariable) == mode ? Environment.GetEnvironmentVariable(FolderVariable) : null;

    /// <summary>The test assembly as a child process in <paramref name="mode"/>, working in <paramref name="folder"/>.</summary>
    internal static ProcessStartInfo StartMode(string mode, string folder)
    {
        var psi = Dotnet(typeof(ExitChild).Assembly.Location);
        // The start info begins with a copy of this process's environment, so the child gets these
        // two variables on top of it and the test process itself stays unchanged.
        psi.Environment[ModeVariable] = mode;
        psi.Environment[FolderVariable] = folder;
        return psi;
    }

    /// <summary>A free play on the real game scene to its result; prints the saved record's path, then idles until killed.</summary>
    static void PlayAndReport(string folder)
    {
        var chart = new TestChart();
        // Ten notes alternate between the two kinds at 1000, 1400 and so on up to 4600. The run to
        // 5200 below passes the last one, and auto play makes them the ten greats that the kill
        // test reads back.
        for (int i = 0; i < 10; i++) chart.Note(1000 + i * 400, i % 2 == 0 ? Face1 : Rim0);
        var rig = new PlayRig(chart);
        var world = new ResultTestWorld(rig.Host, folder: folder);
        rig.UseResultFlow();
        rig.Game.SelectedSong = world.Song;
        rig.Judge.AutoPlay = true;
        rig.Run(0, 5200);
        if (!rig.Host.RunUntil(() => rig.Game.ResultScreen != null, 60, realTime: true)) throw new TimeoutException("no result screen");
        // Single throws unless the play left exactly one record, so the reported path cannot point
        // to another play's score.
        var id = world.Store.ScoreRecords.Keys.Single();
        // The parent waits for "saved " and uses the rest of the line as a document path, so both
        // sides must keep this format.
        Console.Out.WriteLine($"saved users/{world.Uid}/scoreData/{id}");
        Console.Out.Flush();
        while (true) rig.Host.RunUntil(() => false, 1, realTime: true);
    }

    /// <summary>dotnet running an assembly, its output redirected.</summary>
    internal static ProcessStartInfo Dotnet(string assembly)
    {
        // Reuses the dotnet that runs the tests, so the child gets the same installation. If the
        // process is another executable, such as a test host, "dotnet" is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            // Redirected output and a changed environment both need UseShellExecute to be false.
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // What follows the assembly goes to the program itself, so StartGame can append its
        // options to this list.
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(assembly);
        return psi;
    }

    public static Child StartPlayHost(string folder)
    {
        return new Child(StartMode("play-saved", folder));
    }

    /// <summary>The game, headless and silent, over its embedded content server, with its data in <paramref name="folder"/>.</summary>
    public static Child StartGame(string folder, params string[] more)
    {
        var psi = Dotnet(typeof(GameScene).Assembly.Location);
        foreach (var a in new[] { "--headless", "--audio", "null", "--data-dir", folder }.Concat(more)) psi.ArgumentList.Add(a);
        // Points the child's configuration folder into the test's own, so a user's settings
        // neither affect the run nor get changed by it.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        return new Child(psi);
    }

    /// <summary>A child process whose output lines (both streams) are collected as they come.</summary>
    public sealed class Child : IDisposable
    {
        /// <summary>
        /// Filled by the output callbacks on other threads and emptied by the test. _seen is a
        /// plain list without a lock, so Output, Saw and WaitForLine belong on one thread.
        /// </summary>
        readonly System.Collections.Concurrent.BlockingCollection<string> _lines = new();
        readonly List<string> _seen = new();

        public Child(ProcessStartInfo psi)
        {
            Process = new Process { StartInfo = psi };
            // Data is null once a stream ends, and that is no line. The handlers are attached
            // before Start, and reading begins after it because it needs a running process.
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Add(e.Data); };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Add(e.Data); };
            Process.Start();
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        /// <summary>Every line so far, for failure messages.</summary>
        public string Output
        {
            // Reading this empties the queue, and Saw does so too. A later WaitForLine finds only
            // lines that arrive afterwards, so wait for a marker before looking at the output.
            get
            {
                while (_lines.TryTake(out var l)) _seen.Add(l);
                return string.Join("\n", _seen);
            }
        }

        /// <summary>The first line (from now) that contains <paramref name="marker"/>, or null within the limit.</summary>
        public string? WaitForLine(string marker, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            while (DateTime.UtcNow < until)
            {
                // Waits at most 200 ms at a time so that the limit is checked even when the child
                // is silent; the whole wait can overrun by about that much. Lines without the
                // marker move to _seen and stay available for failure messages.
                if (!_lines.TryTake(out var line, TimeSpan.FromMilliseconds(200))) continue;
                _seen.Add(line);
                if (line.Contains(marker, StringComparison.Ordinal)) return line;
            }
            return null;
        }

        public bool Saw(string marker) => Output.Contains(marker, StringComparison.Ordinal);

        public void Dispose()
        {
            // The process can end between the check and the kill, so the exception for a process
            // that is already gone is swallowed.
            try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            Process.Dispose();
        }
    }
}

[Collection("Processes")]
public sealed class ExitTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so the tests do not see each other's store.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "brimlow-exit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleanup must not fail a test. A folder that was never created is covered too, since
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void APlayWhoseScoreWasReportedSavedKeepsItWhenTheProcessIsKilledAtOnce()
    {
        string? saved;
        using (var child = ExitChild.StartPlayHost(_folder))
        {
            saved = child.WaitForLine("saved ", TimeSpan.FromSeconds(120));
            // A kill gives the child no chance to close its store, so only what was on disk when
            // it reported the score can be found below.
            child.Process.Kill(entireProcessTree: true);
            child.Process.WaitForExit();
            Assert.True(saved != null, "the play host reported no saved score: " + child.Output);
        }
        var loop = new Services.TestLoop();
        // Opens the same data folder under a different profile, so the record has to come from the
        // shared store and not from the child's profile folder.
        using var again = new CloudBackend(new CloudOptions(_folder, Path.Combine(_folder, "profiles", "again"), "again"), loop.Poster);
        // The range cuts off the marker: "saved users/u/scoreData/s" becomes the document path
        // "users/u/scoreData/s".
        var record = loop.Run(() => again.Database.Document(saved["saved ".Length..]).GetSnapshotAsync());
        Assert.True(record.Exists);
        Assert.Equal(10u, record.GetValue<uint>("great"));
    }

    [Fact]
    public void AFramesExitClosesTheStore()
    {
        using var child = ExitChild.StartGame(_folder, "--frames", "30");
        Assert.True(child.Process.WaitForExit(TimeSpan.FromSeconds(120)), "the game did not end: " + child.Output);
        // The wait with a time limit does not wait for the redirected output to end, but this one
        // does. Without it the store's closing line could still be missing from Output.
        child.Process.WaitForExit();
        Assert.Equal(0, child.Process.ExitCode);
        Assert.True(child.Saw("local cloud store closed"), child.Output);
        string wal = Path.Combine(_folder, "cloud.db-wal");
        Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0, "the -wal still holds data");
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void ASignalEndsTheGameWithinSecondsWithItsDataFoldedIntoTheStoreFile(string signal)
    {
        using var child = ExitChild.StartGame(_folder);
        // The title shows that the game has finished starting, so the signal meets a running game
        // whose boot can be expected in the store.
        Assert.True(child.WaitForLine("tap to start", TimeSpan.FromSeconds(120)) != null, "the game did not reach the title: " + child.Output);

        // Uses the system's kill command with the signal's name, so these tests need a Unix-like
        // system.
        using (var kill = Process.Start("kill", ["-" + signal, child.Process.Id.ToString()])) kill.WaitForExit();
        AssertTheStoreWasFoldedAndClosed(child);
    }

    [Fact]
    public void TwoSignalsWithinMillisecondsEndTheGameTheOrdinaryWay()
    {
        using var child = ExitChild.StartGame(_folder);
        Assert.True(child.WaitForLine("tap to start", TimeSpan.FromSeconds(120)) != null, "the game did not reach the title: " + child.Output);

        // A process group's SIGTERM reaches the game directly and, forwarded by `dotnet run`, again a moment later.
        // Held stopped, the game takes both signals the moment it goes on (two of one kind would merge into one).
        string pid = child.Process.Id.ToString();
        // STOP must come first and CONT last. Waiting for each kill command to end keeps the
        // signals in this order.
        foreach (var signal in new[] { "STOP", "TERM", "INT", "CONT" })
            using (var kill = Process.Start("kill", ["-" + signal, pid])) kill.WaitForExit();
        // This line shows that the game noticed the second signal; without it, a clean exit could
        // be the work of the first one alone.
        Assert.True(child.WaitForLine("again within a second", TimeSpan.FromSeconds(15)) != null, child.Output);
        AssertTheStoreWasFoldedAndClosed(child);
    }

    void AssertTheStoreWasFoldedAndClosed(ExitChild.Child child)
    {
        Assert.True(child.Process.WaitForExit(TimeSpan.FromSeconds(15)), "the game did not end on the signal: " + child.Output);
        child.Process.WaitForExit(); // the output's last lines
        Assert.Equal(0, child.Process.ExitCode);
        Assert.True(child.Saw("local cloud store closed"), child.Output);

        // the store file alone holds the account's document with its first boot counted
        string db = Path.Combine(_folder, "cloud.db");
        Assert.True(!File.Exists(db + "-wal") || new FileInfo(db + "-wal").Length == 0, "the -wal still holds data");
        // Only cloud.db is copied, so data that existed solely in the -wal would be missing from
        // the copy and fail the check at the end.
        var alone = Path.Combine(_folder, "alone");
        Directory.CreateDirectory(alone);
        File.Copy(db, Path.Combine(alone, "cloud.db"));
        var loop = new Services.TestLoop();
        using var store = new CloudBackend(new CloudOptions(alone, Path.Combine(alone, "p"), "p"), loop.Poster);
        var users = loop.Run(() => store.Database.Collection("users").GetSnapshotAsync());
        // Single also demands that one account exists, and the count is 1 because the game was
        // started once on this folder.
        Assert.Equal(1, Assert.Single(users.Documents).GetValue<int>(UserDataManager.USER_DATA_KEY_BOOT_COUNT));
    }
}
