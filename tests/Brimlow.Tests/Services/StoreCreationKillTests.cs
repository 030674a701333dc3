using System.Diagnostics;
using System.Runtime.CompilerServices;
using Brimlow.Services.Cloud;
using Microsoft.Data.Sqlite;

namespace Brimlow.Tests.Services;

/// <summary>
/// The child side: makes a new store in one fresh folder after another, as a first start does, and prints each folder
/// whose store it finished, until the parent kills it.
/// </summary>
static class StoreCreationChild
{
#pragma warning disable CA2255 // the child mode must take over before the test host's generated entry point
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void MaybeRunChild()
    {
        if (Game.ExitChild.FolderOfMode("store-creation") is not { } root) return;
        for (int i = 0; ; i++)
        {
            string folder = Path.Combine(root, "f" + i.ToString("D4"));
            using (new CloudBackend(new CloudOptions(folder, Path.Combine(folder, "p"), "p"), _ => { })) { }
            Console.Out.WriteLine("made " + i);
            Console.Out.Flush();
        }
    }

    public static Process Start(string folder)
    {
        return Process.Start(Game.ExitChild.StartMode("store-creation", folder))!;
    }
}

public sealed class StoreCreationKillTests : IDisposable
{
    readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public async Task AFirstStartKilledWhileMakingTheStoreNeverLeavesAHalfMadeStore()
    {
        // several kills, each at whatever point of a creation the child has reached
        for (int round = 0; round < 6; round++)
        {
            int made = 0;
            using var child = StoreCreationChild.Start(Path.Combine(_fx.Folder, "r" + round));
            _ = child.StandardError.ReadToEndAsync();
            while (made < 20)
            {
                string? line;
                try { line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)); }
                catch (TimeoutException) { break; }
                if (line == null) break;
                if (line.StartsWith("made ", StringComparison.Ordinal)) made++;
            }
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            Assert.True(made >= 20, $"the child made only {made} stores");
        }

        foreach (var folder in Directory.GetDirectories(_fx.Folder, "f*", SearchOption.AllDirectories))
        {
            string db = Path.Combine(folder, "cloud.db");
            if (!File.Exists(db)) continue;
            // a store under its own name always has its schema
            using (var conn = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False"))
            {
                conn.Open();
                using var cmd = conn.CreateCommand();
                cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'meta'";
                Assert.True((long)cmd.ExecuteScalar()! == 1, folder + " holds a store without its schema");
            }
            using var again = new CloudBackend(new CloudOptions(folder, Path.Combine(folder, "p"), "p"), _fx.Loop.Poster);
        }
    }
}
