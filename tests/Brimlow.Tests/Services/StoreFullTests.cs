using System.Reflection;
using Brimlow.Services.Cloud;
using Microsoft.Data.Sqlite;

namespace Brimlow.Tests.Services;

/// <summary>A store that runs out of space: the write that does not fit fails to its caller, and nothing stored is lost.</summary>
public sealed class StoreFullTests : IDisposable
{
    readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>Caps the database at the pages it has now: SQLite then answers a growing write as a full disk does.</summary>
    static void FillTheDisk(CloudBackend cloud, bool full)
    {
        var file = (CloudStoreFile)typeof(CloudBackend).GetField("_file", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(cloud)!;
        file.RunAndWait(conn =>
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = full ? "PRAGMA max_page_count = " + PageCount(conn) : "PRAGMA max_page_count = 1073741823";
            return cmd.ExecuteScalar();
        });
    }

    static long PageCount(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA page_count";
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void AWriteThatDoesNotFitFailsAndTheStoredDataStays()
    {
        var cloud = _fx.Open();
        var doc = cloud.Database.Document("users/u1");
        _fx.Loop.Run(() => doc.MergeAsync(new Dictionary<string, object?> { ["bootCount"] = 3 }));

        FillTheDisk(cloud, full: true);
        var big = new Dictionary<string, object?> { ["blob"] = new string('x', 200_000) };
        var e = Assert.ThrowsAny<Exception>(() => _fx.Loop.Run(() => doc.MergeAsync(big)));
        Assert.Contains("full", e.ToString());
        // what the player is then told comes from this: the disk, not the network
        Assert.Equal(CloudStoreFault.DiskFull, CloudStoreException.FaultOf(e));

        var after = _fx.Loop.Run(() => doc.GetSnapshotAsync());
        Assert.Equal(3, after.GetValue<int>("bootCount"));
        Assert.False(after.ContainsField("blob"));

        FillTheDisk(cloud, full: false); // space again: the store goes on as before
        _fx.Loop.Run(() => doc.MergeAsync(big));
        Assert.True(_fx.Loop.Run(() => doc.GetSnapshotAsync()).ContainsField("blob"));
    }
}
