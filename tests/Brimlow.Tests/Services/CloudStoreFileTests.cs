using Brimlow.Services.Cloud;
using Microsoft.Data.Sqlite;

namespace Brimlow.Tests.Services;

public sealed class CloudStoreFileTests : IDisposable
{
    readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    string DbPath => _fx.Options().DatabasePath;

    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "garbage", System.Text.Encoding.UTF8.GetBytes(new string('x', 5000)) },
        { "truncated header", System.Text.Encoding.ASCII.GetBytes("SQLite format 3\0").Concat(new byte[200]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void DamagedStoreGivesAClearErrorAndIsLeftUntouched(string what, byte[] content)
    {
        File.WriteAllBytes(DbPath, content);
        var e = Assert.Throws<CloudStoreException>(() => _fx.Open());
        Assert.Contains(DbPath, e.Message);
        Assert.Contains("untouched", e.Message);
        Assert.Equal(content, File.ReadAllBytes(DbPath));
        Assert.False(File.Exists(DbPath + "-wal"), what);
    }

    [Fact]
    public void ADatabaseThatIsNotOursIsNotTakenOver()
    {
        using (var conn = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "CREATE TABLE notes (t TEXT); INSERT INTO notes VALUES ('keep me')";
            cmd.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(DbPath);
        var e = Assert.Throws<CloudStoreException>(() => _fx.Open());
        Assert.Contains("not a Brimlow cloud store", e.Message);
        Assert.Equal(before, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void AStoredDocumentThatIsDamagedFailsItsReadAndTheWriteOverIt()
    {
        var cloud = _fx.Open();
        var doc = cloud.Database.Document("users/x");
        _fx.Loop.Run(() => doc.MergeAsync(new Dictionary<string, object?> { ["a"] = 1 }));
        using (var conn = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "UPDATE documents SET data = x'01FF' WHERE id = 'x'";
            cmd.ExecuteNonQuery();
        }
        Assert.Throws<InvalidDataException>(() => _fx.Loop.Run(() => doc.GetSnapshotAsync()));
        Assert.Throws<InvalidDataException>(() => _fx.Loop.Run(() => doc.MergeAsync(new Dictionary<string, object?> { ["b"] = 1 })));
        using (var conn = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT hex(data) FROM documents WHERE id = 'x'";
            Assert.Equal("01FF", cmd.ExecuteScalar());
        }
    }

    [Fact]
    public void StoreIsReopenedWithItsData()
    {
        using (var first = new CloudBackend(_fx.Options(), _fx.Loop.Poster))
            _fx.Loop.Run(() => first.Database.Document("users/x").MergeAsync(new Dictionary<string, object?> { ["a"] = 1 }));
        var again = _fx.Open();
        Assert.Equal(1, _fx.Loop.Run(() => again.Database.Document("users/x").GetSnapshotAsync()).GetValue<int>("a"));
    }
}
