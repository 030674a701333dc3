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

    void Sql(string sql)
    {
        using var conn = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void ADamagedDocumentIsLeftOutWhileTheOthersAndLaterSnapshotsStillFlow()
    {
        var errors = new List<string>();
        using var sink = Brimlow.Engine.Log.AddSink((level, m) => { if (level == Brimlow.Engine.LogLevel.Error) errors.Add(m); });
        var cloud = _fx.Open();
        var scores = cloud.Database.Collection("users").Document("u").Collection("scoreData");
        _fx.Loop.Run(async () =>
        {
            await scores.Document("1").MergeAsync(new Dictionary<string, object?> { ["score"] = 100 });
            await scores.Document("2").MergeAsync(new Dictionary<string, object?> { ["score"] = 200 });
        });
        Sql("UPDATE documents SET data = x'01FF' WHERE parent = 'users/u/scoreData' AND id = '2'");

        var seen = new List<string[]>();
        var docSeen = new List<DocumentSnapshot>();
        scores.Listen(s => seen.Add(s.Documents.Select(d => d.Id + "=" + d.GetValue<int>("score")).ToArray()));
        scores.Document("2").Listen(docSeen.Add);
        _fx.Loop.Settle(cloud);
        Assert.Equal(new[] { "1=100" }, Assert.Single(seen));
        Assert.Empty(docSeen);

        _fx.Loop.Run(() => scores.Document("3").MergeAsync(new Dictionary<string, object?> { ["score"] = 300 }));
        Assert.Equal(new[] { "1=100", "3=300" }, seen[^1]);
        Assert.Equal(2, _fx.Loop.Run(() => scores.GetSnapshotAsync()).Count);
        var read = Assert.Throws<InvalidDataException>(() => _fx.Loop.Run(() => scores.Document("2").GetSnapshotAsync()));
        Assert.Contains("users/u/scoreData/2", read.Message);
        Assert.Single(errors, e => e.Contains("users/u/scoreData/2"));

        // only a write to that document replaces the damaged row
        _fx.Loop.Run(() => scores.Document("2").MergeAsync(new Dictionary<string, object?> { ["score"] = 250 }));
        Assert.Equal(new[] { "1=100", "2=250", "3=300" }, seen[^1]);
        Assert.Equal(250, Assert.Single(docSeen).GetValue<int>("score"));
        Assert.Equal(250, _fx.Loop.Run(() => scores.Document("2").GetSnapshotAsync()).GetValue<int>("score"));
    }

    [Fact]
    public void ADocumentDamagedByAnotherProcessDoesNotStopTheOtherWatches()
    {
        var cloud = _fx.Open();
        var a = cloud.Database.Document("users/a");
        var b = cloud.Database.Document("users/b");
        _fx.Loop.Run(async () =>
        {
            await a.MergeAsync(new Dictionary<string, object?> { ["n"] = 1 });
            await b.MergeAsync(new Dictionary<string, object?> { ["n"] = 1 });
        });
        var seenB = new List<int>();
        a.Listen(_ => { });
        b.Listen(s => seenB.Add(s.GetValue<int>("n")));
        _fx.Loop.Run(() => cloud.Database.Document("spare/b2").MergeAsync(new Dictionary<string, object?> { ["n"] = 2 }));
        _fx.Loop.Settle(cloud);
        // one outside transaction damages a and changes b: a is refreshed first and must not hide b's change
        Sql("BEGIN; UPDATE documents SET data = x'01FF' WHERE id = 'a'; " +
            "UPDATE documents SET data = (SELECT data FROM documents WHERE id = 'b2') WHERE id = 'b'; COMMIT");
        var until = DateTime.UtcNow.AddSeconds(20);
        while (seenB.Count < 2 && DateTime.UtcNow < until) _fx.Loop.Settle(50);
        Assert.Equal(new[] { 1, 2 }, seenB);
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
