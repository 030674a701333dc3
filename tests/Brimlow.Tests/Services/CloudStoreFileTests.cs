/*
 * Checks what opening, writing and closing the cloud store does to its SQLite files. Most tests
 * prepare cloud.db or its -wal by hand, as raw bytes or over a separate connection, then open a
 * backend and compare bytes or look for copies kept under another name. The outcomes to tell apart
 * are refusal with nothing changed, setting a file aside and carrying on, and normal use. Raw
 * connections turn pooling off so that disposing them really closes the file; a pooled handle
 * would keep the -wal alive and disturb the later copies and comparisons.
 */
using Brimlow.Services.Cloud;
using Microsoft.Data.Sqlite;

namespace Brimlow.Tests.Services;

public sealed class CloudStoreFileTests : IDisposable
{
    readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// This is cloud.db directly in the fixture folder; several tests below rely on that when they
    /// spell out the names of files beside it.
    /// </summary>
    string DbPath => _fx.Options().DatabasePath;

    /// <summary>
    /// The first file has no SQLite header at all. The second starts with the correct 16-byte
    /// signature but holds 216 bytes in total, less than the smallest SQLite page of 512, so a
    /// check of the signature alone would accept it.
    /// </summary>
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
        // SQLite may create side files just by opening a database, so the absence of a -wal is
        // checked as well as the unchanged bytes.
        Assert.False(File.Exists(DbPath + "-wal"), what);
    }

    [Fact]
    public void ADatabaseThatIsNotOursIsNotTakenOver()
    {
        // Makes a healthy SQLite database with a foreign table, so the refusal must rest on the
        // schema and not on damage.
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

    /// <summary>
    /// Runs SQL over a connection of its own, past the backend, the way another process would. The
    /// backend may be open meanwhile and has to notice the change by itself.
    /// </summary>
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
        using var errors = new LogLines(Brimlow.Engine.LogLevel.Error);
        var cloud = _fx.Open();
        var scores = cloud.Database.Collection("users").Document("u").Collection("scoreData");
        _fx.Loop.Run(async () =>
        {
            await scores.Document("1").MergeAsync(new Dictionary<string, object?> { ["score"] = 100 });
            await scores.Document("2").MergeAsync(new Dictionary<string, object?> { ["score"] = 200 });
        });
        // The row must exist before it can be damaged, which the awaited merges above ensure.
        // Document 1 stays readable as the control.
        Sql("UPDATE documents SET data = x'01FF' WHERE parent = 'users/u/scoreData' AND id = '2'");

        var seen = new List<string[]>();
        var docSeen = new List<DocumentSnapshot>();
        scores.Listen(s => seen.Add(s.Documents.Select(d => d.Id + "=" + d.GetValue<int>("score")).ToArray()));
        scores.Document("2").Listen(docSeen.Add);
        _fx.Loop.Settle(cloud);
        Assert.Equal(new[] { "1=100" }, Assert.Single(seen));
        // An unreadable document gives its listener no snapshot at all. Reporting Exists as false
        // would tell the caller that the data is gone.
        Assert.Empty(docSeen);

        _fx.Loop.Run(() => scores.Document("3").MergeAsync(new Dictionary<string, object?> { ["score"] = 300 }));
        Assert.Equal(new[] { "1=100", "3=300" }, seen[^1]);
        // The count leaves the damaged document out, so a caller of the collection sees 2 although
        // three rows are stored.
        Assert.Equal(2, _fx.Loop.Run(() => scores.GetSnapshotAsync()).Count);
        // Asking for the damaged document directly throws with its full path, unlike the
        // collection read, which skips it.
        var read = Assert.Throws<InvalidDataException>(() => _fx.Loop.Run(() => scores.Document("2").GetSnapshotAsync()));
        Assert.Contains("users/u/scoreData/2", read.Message);
        // The damaged row has been met by listeners and by reads up to this point, yet it is
        // logged a single time.
        Assert.Single(errors.Lines, e => e.Contains("users/u/scoreData/2"));

        // only a write to that document replaces the damaged row
        _fx.Loop.Run(() => scores.Document("2").MergeAsync(new Dictionary<string, object?> { ["score"] = 250 }));
        Assert.Equal(new[] { "1=100", "2=250", "3=300" }, seen[^1]);
        // This is the first snapshot the document listener receives, since the damaged state was
        // withheld from it.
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
        // The callback does nothing, but the registration matters: without it the backend would
        // have no reason to refresh a, and its damage could not get in the way of b.
        a.Listen(_ => { });
        b.Listen(s => seenB.Add(s.GetValue<int>("n")));
        // Stores a valid encoding of n = 2 that the SQL below can copy into b, so the test needs
        // no knowledge of the format. The id b2 keeps the spare row out of the condition on b.
        _fx.Loop.Run(() => cloud.Database.Document("spare/b2").MergeAsync(new Dictionary<string, object?> { ["n"] = 2 }));
        // Delivers the first snapshot, n = 1, before the outside change. Otherwise the listener
        // could start at 2 and the expected pair would not appear.
        _fx.Loop.Settle(cloud);
        // one outside transaction damages a and changes b: a is refreshed first and must not hide b's change
        Sql("BEGIN; UPDATE documents SET data = x'01FF' WHERE id = 'a'; " +
            "UPDATE documents SET data = (SELECT data FROM documents WHERE id = 'b2') WHERE id = 'b'; COMMIT");
        // The outside write is noticed in the backend's own time, so the loop is pumped until the
        // second value comes. The deadline turns a missing update into a failed assertion instead
        // of a hang.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (seenB.Count < 2 && DateTime.UtcNow < until) _fx.Loop.Settle(50);
        Assert.Equal(new[] { 1, 2 }, seenB);
    }

    [Fact]
    public void AnEmptyStoreFileBesideItsWalIsRefusedAndBothAreKept()
    {
        using (var first = new CloudBackend(_fx.Options(), _fx.Loop.Poster))
            _fx.Loop.Run(() => first.Database.Document("users/x").MergeAsync(new Dictionary<string, object?> { ["a"] = 1 }));
        // a store whose writes are all still in its -wal, and a main file cut to nothing
        File.Delete(DbPath + "-wal");
        // The bytes count up and wrap after 255, which is no valid -wal header. Their content does
        // not matter to the test, just that a filled -wal lies beside an empty store.
        File.WriteAllBytes(DbPath + "-wal", Enumerable.Range(0, 8000).Select(i => (byte)i).ToArray());
        File.WriteAllBytes(DbPath, []);
        var wal = File.ReadAllBytes(DbPath + "-wal");

        var e = Assert.Throws<CloudStoreException>(() => _fx.Open());
        Assert.Contains("untouched", e.Message);
        // The comma matters: the store path is also the beginning of the -wal path, so without it
        // this check would pass on a message naming the -wal alone.
        Assert.Contains(DbPath + ",", e.Message);
        Assert.Contains(DbPath + "-wal", e.Message);
        Assert.Empty(File.ReadAllBytes(DbPath));
        Assert.Equal(wal, File.ReadAllBytes(DbPath + "-wal"));
        // a -wal alone is not "no store" either
        File.Delete(DbPath);
        // Taking the missing store for a first start would put a new database beside a -wal that
        // may hold the user's last writes.
        Assert.Throws<CloudStoreException>(() => _fx.Open());
        Assert.Equal(wal, File.ReadAllBytes(DbPath + "-wal"));
        Assert.False(File.Exists(DbPath));
    }

    [Fact]
    public void ARefusedStoreKeepsItsWalUnfolded()
    {
        using (var first = new CloudBackend(_fx.Options(), _fx.Loop.Poster))
            _fx.Loop.Run(() => first.Database.Document("users/x").MergeAsync(new Dictionary<string, object?> { ["a"] = 1 }));
        // a store of the wrong version, its change still in the -wal as a killed process leaves it
        var copy = Path.Combine(_fx.Folder, "copy");
        Directory.CreateDirectory(copy);
        using (var conn = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // Turning the automatic checkpoint off keeps the version change in the -wal, so the
            // main file of the copy still carries the old version.
            cmd.CommandText = "PRAGMA wal_autocheckpoint = 0; UPDATE meta SET value = '99' WHERE key = 'version'";
            cmd.ExecuteNonQuery();
            // The copy is made while the connection is open. Closing the last connection folds the
            // -wal into the store and deletes it, which would leave nothing to test.
            foreach (var f in new[] { "cloud.db", "cloud.db-wal" }) File.Copy(Path.Combine(_fx.Folder, f), Path.Combine(copy, f));
        }
        string db = Path.Combine(copy, "cloud.db");
        // Both files are read before the attempt, because the refusal itself is what must not
        // alter them.
        var before = (File.ReadAllBytes(db), File.ReadAllBytes(db + "-wal"));
        var e = Assert.Throws<CloudStoreException>(() => new CloudBackend(new CloudOptions(copy, Path.Combine(copy, "p"), "p"), _fx.Loop.Poster));
        // Version 99 stands in the -wal alone, so naming it proves that the -wal was taken into
        // account when the version was read.
        Assert.Contains("version 99", e.Message);
        // SequenceEqual with a message names the file that changed instead of printing two long
        // byte arrays.
        Assert.True(before.Item1.SequenceEqual(File.ReadAllBytes(db)), "the store file was changed");
        Assert.True(before.Item2.SequenceEqual(File.ReadAllBytes(db + "-wal")), "the -wal was changed");
        // SQLite normally creates a -shm when it opens a database in WAL mode, so none may be left
        // beside the refused store.
        Assert.False(File.Exists(db + "-shm"));
    }

    [Fact]
    public void AWalThatSqliteCannotReadIsKeptAsideBeforeItIsWrittenOver()
    {
        using (var first = new CloudBackend(_fx.Options(), _fx.Loop.Poster))
            _fx.Loop.Run(() => first.Database.Document("users/x").MergeAsync(new Dictionary<string, object?> { ["a"] = 1 }));
        // The cast keeps the low byte: i = 37 gives 259, stored as 3. The result is not a -wal
        // SQLite accepts, and the pattern is easy to recognise in the kept copy.
        var garbage = Enumerable.Range(0, 8000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(DbPath + "-wal", garbage);

        var cloud = _fx.Open();
        // Closing the first backend moved its write into the main file, so the document is
        // readable without anything from the -wal.
        Assert.Equal(1, _fx.Loop.Run(() => cloud.Database.Document("users/x").GetSnapshotAsync()).GetValue<int>("a"));
        // This write makes SQLite start the -wal afresh over the garbage, so the copy has to have
        // been taken before it.
        _fx.Loop.Run(() => cloud.Database.Document("users/y").MergeAsync(new Dictionary<string, object?> { ["b"] = 2 }));
        var kept = Assert.Single(Directory.GetFiles(_fx.Folder, "cloud.db-wal.kept-*"));
        Assert.Equal(garbage, File.ReadAllBytes(kept));
    }

    [Fact]
    public void WritesQueuedBeforeClosingAreInTheStoreFileItself()
    {
        // Closed by hand and not with using, because the result of Close is part of the test.
        var first = new CloudBackend(_fx.Options(), _fx.Loop.Poster);
        var col = first.Database.Collection("burst");
        // queued and not awaited: closing finishes them
        for (int i = 0; i < 200; i++) _ = col.Document(i.ToString("D3")).MergeAsync(new Dictionary<string, object?> { ["i"] = i });
        // True means that the queue was worked off within the time limit; the 200 merges above
        // were left unawaited on purpose.
        Assert.True(first.Close(TimeSpan.FromSeconds(30)));
        // SQLite may delete the -wal on closing or leave it empty, and both mean that nothing is
        // waiting outside the store file.
        Assert.True(!File.Exists(DbPath + "-wal") || new FileInfo(DbPath + "-wal").Length == 0);

        // the store file alone, without any -wal, holds every write
        var alone = Path.Combine(_fx.Folder, "alone");
        Directory.CreateDirectory(alone);
        File.Copy(DbPath, Path.Combine(alone, "cloud.db"));
        // The copy is opened in a folder of its own, so no -wal or session of the first store can
        // supply missing rows.
        using var again = new CloudBackend(new CloudOptions(alone, Path.Combine(alone, "p"), "p"), _fx.Loop.Poster);
        Assert.Equal(200, _fx.Loop.Run(() => again.Database.Collection("burst").GetSnapshotAsync()).Count);
    }

    [Fact]
    public void DataFilesAndFoldersAreTheUsersOnly()
    {
        // File.GetUnixFileMode is not supported on Windows, so the test ends there without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        // The backend stays open to the end because the -wal and -shm have to exist when their
        // modes are read. Each call that follows brings another of the listed files into being.
        var cloud = _fx.Open();
        _fx.Loop.Run(() => cloud.Auth.SignInAnonymouslyAsync());
        _fx.Loop.Run(() => cloud.Database.Document("users/x").MergeAsync(new Dictionary<string, object?> { ["a"] = 1 }));
        cloud.Analytics.LogEvent("start");
        // what the preferences, the picture cache and the log are written with
        Brimlow.Engine.DataFiles.CreateFolder(Path.Combine(_fx.Options().ProfileFolder, "deep"));
        Brimlow.Engine.AtomicFile.WriteAllBytes(Path.Combine(_fx.Options().ProfileFolder, "deep", "prefs.json"), "{}"u8);
        // In octal these are 600 for files and 700 for folders. A folder needs the execute bit for
        // its owner to enter it.
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite, folder = file | UnixFileMode.UserExecute;
        foreach (var f in new[] { "cloud.db", "cloud.db-wal", "cloud.db-shm", "analytics.jsonl", "profiles/default/cloud_session.json", "profiles/default/deep/prefs.json" })
            Assert.True(File.GetUnixFileMode(Path.Combine(_fx.Folder, f)) == file, f + ": " + File.GetUnixFileMode(Path.Combine(_fx.Folder, f)));
        foreach (var d in new[] { "profiles", "profiles/default", "profiles/default/deep" })
            Assert.True(File.GetUnixFileMode(Path.Combine(_fx.Folder, d)) == folder, d + ": " + File.GetUnixFileMode(Path.Combine(_fx.Folder, d)));
    }

    [Fact]
    public void StoreIsReopenedWithItsData()
    {
        // The first backend is disposed before the second opens, so the value has to come from the
        // file.
        using (var first = new CloudBackend(_fx.Options(), _fx.Loop.Poster))
            _fx.Loop.Run(() => first.Database.Document("users/x").MergeAsync(new Dictionary<string, object?> { ["a"] = 1 }));
        var again = _fx.Open();
        Assert.Equal(1, _fx.Loop.Run(() => again.Database.Document("users/x").GetSnapshotAsync()).GetValue<int>("a"));
    }

    /// <summary>What a first start killed while making the store left: an empty file, or a header without a table.</summary>
    public static TheoryData<string> HalfMadeStores => new() { "empty file", "header without a table" };

    [Theory]
    [MemberData(nameof(HalfMadeStores))]
    public void AStoreHalfMadeByAKilledFirstStartIsKeptAsideAndMadeAgain(string what)
    {
        if (what == "empty file") File.WriteAllBytes(DbPath, []);
        else
            using (var conn = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
            {
                conn.Open();
                using var cmd = conn.CreateCommand();
                // Switching an empty database to WAL writes its header page without creating a
                // table, which gives the second half-made state.
                cmd.CommandText = "PRAGMA journal_mode = WAL";
                cmd.ExecuteNonQuery();
            }
        // The starting state needs this: an empty store with a -wal beside it is refused, not made
        // again.
        Assert.False(File.Exists(DbPath + "-wal"));
        var before = File.ReadAllBytes(DbPath);

        var cloud = _fx.Open();
        _fx.Loop.Run(() => cloud.Database.Document("users/x").MergeAsync(new Dictionary<string, object?> { ["a"] = 1 }));
        Assert.Equal(1, _fx.Loop.Run(() => cloud.Database.Document("users/x").GetSnapshotAsync()).GetValue<int>("a"));
        // Even a file without data is renamed and not overwritten, and its bytes are compared with
        // those from before the start.
        var kept = Assert.Single(Directory.GetFiles(_fx.Folder, "cloud.db.empty-*"));
        Assert.Equal(before, File.ReadAllBytes(kept));
    }

    [Fact]
    public void AStoreIsMadeUnderATemporaryNameSoALeftoverOfAKilledCreationStopsNothing()
    {
        // what a creation killed before its rename leaves: a store without its schema under the temporary name
        File.WriteAllBytes(DbPath + ".creating-abcdefgh", new byte[4096]);
        var cloud = _fx.Open();
        _fx.Loop.Run(() => cloud.Database.Document("users/x").MergeAsync(new Dictionary<string, object?> { ["a"] = 1 }));
        // Closing first removes the -wal and -shm, so the listing below shows just the store and
        // the old leftover.
        cloud.Dispose();
        // no file of this creation is left under a temporary name
        Assert.Equal(new[] { "cloud.db", "cloud.db.creating-abcdefgh" },
            Directory.GetFiles(_fx.Folder, "cloud.db*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(1, _fx.Loop.Run(() => _fx.Open().Database.Document("users/x").GetSnapshotAsync()).GetValue<int>("a"));
    }

    [Fact]
    public void AHealthyStoreThatTheDiskCannotOpenSaysSoAndNothingIsChanged()
    {
        using (var first = new CloudBackend(_fx.Options(), _fx.Loop.Poster))
            _fx.Loop.Run(() => first.Database.Document("users/x").MergeAsync(new Dictionary<string, object?> { ["a"] = 1 }));
        // Taken after the clean close, so the bytes are those of a complete and healthy store.
        var before = File.ReadAllBytes(DbPath);
        // the -wal SQLite needs beside the store cannot be made: a disk fault, not damage
        Directory.CreateDirectory(DbPath + "-wal");

        var e = Assert.Throws<CloudStoreException>(() => _fx.Open());
        Assert.Equal(CloudStoreFault.DiskError, e.Fault);
        Assert.Contains("Nothing was changed", e.Message);
        // Advice to move the files away would suit a damaged store. Here it would part the user
        // from good data.
        Assert.DoesNotContain("move these files away", e.Message);
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.False(File.Exists(DbPath + "-shm"));
    }

    /// <summary>
    /// Pairs each exception with the kind of failure it must be read as. SQLite uses 13 for full,
    /// 10 for I/O error, 11 for corrupt and 26 for not a database. An extended code carries the
    /// basic one in its low byte: 10 | (4 &lt;&lt; 8) is 1034, and 1034 &amp; 255 is 10 again. The
    /// wrapped row requires the inner exceptions to be looked at too.
    /// </summary>
    public static TheoryData<string, Exception, CloudStoreFault> StoreFailures => new()
    {
        { "SQLite full", new SqliteException("database or disk is full", 13), CloudStoreFault.DiskFull },
        { "SQLite I/O error (extended)", new SqliteException("disk I/O error", 10 | (4 << 8)), CloudStoreFault.DiskError },
        { "SQLite damage", new SqliteException("database disk image is malformed", 11), CloudStoreFault.Damaged },
        { "SQLite not a database", new SqliteException("file is not a database", 26), CloudStoreFault.Damaged },
        { "wrapped", new InvalidOperationException("write", new SqliteException("full", 13)), CloudStoreFault.DiskFull },
        { "a file that cannot be read", new UnauthorizedAccessException("denied"), CloudStoreFault.DiskError },
        { "bad data", new InvalidDataException("bad"), CloudStoreFault.Damaged },
    };

    [Theory]
    [MemberData(nameof(StoreFailures))]
    public void AStoreFailureIsToldApartFromDamage(string what, Exception e, CloudStoreFault fault) =>
        Assert.True(CloudStoreException.FaultOf(e) == fault, what);

    [Fact]
    public void AWriteToAFullDiskIsAFullDisk()
    {
        // /dev/full is a Linux device that refuses each write with "no space left"; where it does
        // not exist the test ends here.
        if (!File.Exists("/dev/full")) return;
        var e = Assert.ThrowsAny<IOException>(() =>
        {
            using var f = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            f.Write(new byte[8192]);
            f.Flush();
        });
        // This exception comes from the operating system and has no SQLite code, so FaultOf must
        // recognise it by other means than in the table above.
        Assert.Equal(CloudStoreFault.DiskFull, CloudStoreException.FaultOf(e));
    }

    [Fact]
    public void AnotherStoresWalBesideARestoredStoreIsKeptAsideAndTheSignedInAccountStays()
    {
        // this profile's account, all in the store file (closed cleanly), then restored without any -wal
        string uid;
        using (var mine = new CloudBackend(_fx.Options(), _fx.Loop.Poster))
            uid = _fx.Loop.Run(() => mine.Auth.SignInAnonymouslyAsync()).UserId;
        // Confirms that the clean close left no -wal, so the one copied in below is certain to be
        // foreign.
        Assert.False(File.Exists(DbPath + "-wal"));

        // another store, killed with its last writes still in its -wal
        var otherFolder = Path.Combine(_fx.Folder, "other");
        Directory.CreateDirectory(otherFolder);
        using (var other = new CloudBackend(new CloudOptions(otherFolder, Path.Combine(otherFolder, "p"), "p"), _fx.Loop.Poster))
            _fx.Loop.Run(() => other.Auth.SignInAnonymouslyAsync());
        string otherDb = Path.Combine(otherFolder, "cloud.db");
        using (var conn = new SqliteConnection($"Data Source={otherDb};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // With the automatic checkpoint off, both inserts stay in the -wal. They name an
            // account this profile has no session for.
            cmd.CommandText = "PRAGMA wal_autocheckpoint = 0; INSERT INTO accounts (uid, created_at) VALUES ('someone-else', 1); " +
                              "INSERT INTO documents (parent, id, data) VALUES ('users', 'someone-else', x'00')";
            cmd.ExecuteNonQuery();
            // Copied before the connection closes, since closing would fold the -wal into the
            // other store and remove it.
            File.Copy(otherDb + "-wal", DbPath + "-wal");
        }
        var foreignWal = File.ReadAllBytes(DbPath + "-wal");

        // The copied -wal is valid in itself, so SQLite would replay it over this store, and the
        // signed-in account could vanish beneath the other store's pages.
        var cloud = _fx.Open();
        Assert.False(cloud.Auth.SessionLost);
        Assert.Equal(uid, cloud.Auth.CurrentUser?.UserId);
        // The name says unmatched where an unreadable -wal is named kept, so the two cases can be
        // told apart on disk.
        var kept = Assert.Single(Directory.GetFiles(_fx.Folder, "cloud.db-wal.unmatched-*"));
        Assert.Equal(foreignWal, File.ReadAllBytes(kept));
    }
}
