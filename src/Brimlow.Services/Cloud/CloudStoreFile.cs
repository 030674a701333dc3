using System.Collections.Concurrent;
using Brimlow.Engine;
using Microsoft.Data.Sqlite;

namespace Brimlow.Services.Cloud;

/// <summary>Why the store could not be used: its files are damaged, or the disk under them failed.</summary>
public enum CloudStoreFault
{
    /// <summary>The files are not a store this build can read.</summary>
    Damaged,
    /// <summary>No space was left on the disk; the files themselves may be fine.</summary>
    DiskFull,
    /// <summary>The system could not read or write them (an I/O error, no permission); the files may be fine.</summary>
    DiskError,
}

/// <summary>The store file could not be opened or is damaged. It is left exactly as it was.</summary>
public sealed class CloudStoreException(string message, Exception? inner = null, CloudStoreFault fault = CloudStoreFault.Damaged)
    : Exception(message, inner)
{
    public CloudStoreFault Fault { get; } = fault;

    /// <summary>What a failure of the store's files was: damage, or a full or failing disk (anything else is damage).</summary>
    public static CloudStoreFault FaultOf(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case CloudStoreException c: return c.Fault;
                // SQLite's primary codes: 13 full, 10 I/O error, 14 cannot open, 8 read-only, 3 no permission
                case SqliteException s when (s.SqliteErrorCode & 0xFF) == 13: return CloudStoreFault.DiskFull;
                case SqliteException s when (s.SqliteErrorCode & 0xFF) is 10 or 14 or 8 or 3: return CloudStoreFault.DiskError;
                case IOException io when IsDiskFull(io): return CloudStoreFault.DiskFull;
                case IOException or UnauthorizedAccessException: return CloudStoreFault.DiskError;
            }
        }
        return CloudStoreFault.Damaged;
    }

    // ENOSPC and EDQUOT on Linux; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows
    static bool IsDiskFull(IOException e) => e.HResult is 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027);
}

/// <summary>
/// The SQLite file behind the local cloud, with one worker thread that owns the connection and runs every
/// read and write in turn. WAL journal, full sync: a transaction reported committed survives a killed process.
/// </summary>
internal sealed class CloudStoreFile : IDisposable
{
    const string FormatName = "brimlow-cloud";
    const int FormatVersion = 1;

    readonly SqliteConnection _conn;
    readonly BlockingCollection<Action<SqliteConnection>> _jobs = new();
    readonly Thread _worker;
    long _dataVersion;

    public string Path { get; }

    /// <summary>Called on the worker between jobs when another connection (another process) changed the file.</summary>
    public Action<SqliteConnection>? ExternalChange { get; set; }

    CloudStoreFile(string path, SqliteConnection conn)
    {
        Path = path;
        _conn = conn;
        _dataVersion = DataVersion();
        _worker = new Thread(Run) { IsBackground = true, Name = "cloud-store" };
        _worker.Start();
    }

    /// <summary>
    /// Opens the store, creating it only when neither the file nor its -wal is there, or when the file holds no table
    /// and has no -wal (a creation cut short by an older version; kept aside). A file that is not ours, is not a
    /// database, or fails its check is never written to: the caller gets a <see cref="CloudStoreException"/>, which
    /// tells damage apart from a full or failing disk.
    /// </summary>
    /// <param name="account">
    /// The account the profile is signed in to, when known: a -wal beside the store without which the store holds that
    /// account, and with which it does not, belongs to another store (accounts are never removed) and is kept aside
    /// unused, as cloud.db-wal.unmatched-*.
    /// </param>
    public static CloudStoreFile Open(string path, string? account = null)
    {
        path = System.IO.Path.GetFullPath(path);
        string wal = path + "-wal";
        SqliteConnection? conn = null;
        try
        {
            bool isNew = !File.Exists(path) && !File.Exists(wal);
            if (!isNew && HoldsNothing(path))
            {
                KeepAside(path, "holds no table and has no -wal, so no start ever finished making it");
                isNew = true;
            }
            if (isNew) Create(path);
            if (File.Exists(wal) && new FileInfo(path).Length == 0)
                throw Damaged(path, "the store file is empty beside its -wal, which may hold every write " +
                                    "(opened like this, SQLite would delete that -wal)");
            foreach (var f in StoreFiles(path)) DataFiles.Restrict(f);
            if (account != null && WalHidesAccount(path, account)) KeepUnmatchedWalAside(path, account);
            Check(path);
            conn = Connect(path, SqliteOpenMode.ReadWrite);
            Exec(conn, "PRAGMA journal_mode = WAL");
            Exec(conn, "PRAGMA synchronous = FULL");
            KeepUnusableWalAside(conn, path);
            return new CloudStoreFile(path, conn);
        }
        catch (Exception e) when (e is CloudStoreException or SqliteException or IOException or UnauthorizedAccessException)
        {
            conn?.Dispose();
            if (e is CloudStoreException) throw;
            throw Failed(path, e);
        }
    }

    /// <summary>
    /// Makes a new store under a name of its own and gives it the store's name only once its schema is in, so a
    /// process killed meanwhile leaves no half-made store behind. A store another process made first is kept.
    /// </summary>
    static void Create(string path)
    {
        DataFiles.CreateFolder(System.IO.Path.GetDirectoryName(path)!);
        string temp = path + ".creating-" + CloudPaths.RandomId(8);
        try
        {
            // made here so that it is the user's only; SQLite gives its -wal and -shm the same mode
            DataFiles.Open(temp, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite).Dispose();
            using (var conn = Connect(temp, SqliteOpenMode.ReadWrite))
            {
                Exec(conn, "PRAGMA journal_mode = WAL");
                Exec(conn, "PRAGMA synchronous = FULL");
                CreateSchema(conn);
                // everything into the file itself: the -wal stays behind under the temporary name
                Exec(conn, "PRAGMA wal_checkpoint(TRUNCATE)");
            }
            try
            {
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                // another process on this data folder made the store at the same moment: both use that one
            }
        }
        finally
        {
            foreach (var f in StoreFiles(temp)) TryDelete(f);
        }
    }

    /// <summary>True for a store file without a -wal that holds no table at all: nothing of the player's can be in it.</summary>
    static bool HoldsNothing(string path)
    {
        if (File.Exists(path + "-wal") || !File.Exists(path)) return false;
        if (new FileInfo(path).Length == 0) return true;
        try
        {
            return ReadOnly(path, static conn =>
            {
                using var cmd = conn.CreateCommand();
                cmd.CommandText = "SELECT count(*) FROM sqlite_master";
                return (long)cmd.ExecuteScalar()! == 0;
            });
        }
        catch (SqliteException)
        {
            // not readable as a database: the check that follows refuses it as it is
            return false;
        }
    }

    /// <summary>Moves a store file that holds nothing out of the way, under a name that tells why; never deletes it.</summary>
    static void KeepAside(string path, string why)
    {
        string kept = path + ".empty-" + Stamp();
        for (int n = 2; File.Exists(kept); n++) kept = path + ".empty-" + Stamp() + "~" + n;
        File.Move(path, kept, overwrite: false);
        TryDelete(path + "-shm");
        Log.Warning($"local cloud store: {path} {why}; it is kept as {kept} and a new store is made");
    }

    /// <summary>The time in the names of files kept aside.</summary>
    internal static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);

    static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA busy_timeout = 5000");
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Checks an existing store through a read-only connection: closing a read-write one folds the -wal into the
    /// store file and deletes it, so a store that is refused would not be left as it was.
    /// </summary>
    static void Check(string path)
    {
        string shm = path + "-shm", wal = path + "-wal";
        bool hadShm = File.Exists(shm), hadWal = File.Exists(wal);
        try
        {
            using var conn = Connect(path, SqliteOpenMode.ReadOnly);
            Validate(conn, path);
        }
        catch (Exception e) when (e is CloudStoreException or SqliteException)
        {
            // the -shm is only an index SQLite made for reading, an empty -wal holds nothing: new ones go again
            if (!hadShm) TryDelete(shm);
            if (!hadWal && File.Exists(wal) && new FileInfo(wal).Length == 0) TryDelete(wal);
            if (e is CloudStoreException) throw;
            throw Failed(path, e);
        }
    }

    /// <summary>
    /// True when the store holds the account in its file alone but not with its -wal: read through a copy of the file,
    /// so nothing beside the store is touched (a read-write open would fold that -wal into the file).
    /// </summary>
    static bool WalHidesAccount(string path, string account)
    {
        string wal = path + "-wal";
        if (!File.Exists(wal) || new FileInfo(wal).Length == 0) return false;
        try
        {
            if (ReadOnly(path, conn => HasAccount(conn, account))) return false;
        }
        catch (SqliteException)
        {
            // with its -wal the store cannot even be read: whether the file alone holds the account tells
        }
        string copy = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brimlow-store-" + CloudPaths.RandomId(12));
        DataFiles.CreateFolder(copy);
        try
        {
            string alone = System.IO.Path.Combine(copy, "cloud.db");
            File.Copy(path, alone);
            return ReadOnly(alone, conn => HasAccount(conn, account));
        }
        catch (SqliteException)
        {
            // the file alone is not readable: the -wal is not what hides the account
            return false;
        }
        finally
        {
            try { Directory.Delete(copy, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static bool HasAccount(SqliteConnection conn, string account)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM accounts WHERE uid = $u";
        cmd.Parameters.AddWithValue("$u", account);
        return cmd.ExecuteScalar() != null;
    }

    /// <summary>Runs a read on a read-only connection; a -shm SQLite made for it goes again.</summary>
    static T ReadOnly<T>(string path, Func<SqliteConnection, T> read)
    {
        string shm = path + "-shm";
        bool hadShm = File.Exists(shm);
        try
        {
            using var conn = Connect(path, SqliteOpenMode.ReadOnly);
            return read(conn);
        }
        finally
        {
            if (!hadShm) TryDelete(shm);
        }
    }

    /// <summary>Moves a -wal of another store (and its -shm) out of the way, never deleting it.</summary>
    static void KeepUnmatchedWalAside(string path, string account)
    {
        string stamp = ".unmatched-" + Stamp();
        string wal = path + "-wal", shm = path + "-shm";
        File.Move(wal, wal + stamp, overwrite: false);
        if (File.Exists(shm)) File.Move(shm, shm + stamp, overwrite: false);
        Log.Warning($"local cloud store: {wal} does not belong to {path}: with it the store lacks the signed-in account " +
                    $"{account}, which the store file holds. It is kept unused as {wal + stamp}");
    }

    /// <summary>The store file and the -wal and -shm beside it.</summary>
    static string[] StoreFiles(string path) => [path, path + "-wal", path + "-shm"];

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A -wal left by a process that did not close the store, of which SQLite can use nothing (a damaged header or
    /// first frame), would be overwritten by the next write: a copy of it and its -shm is kept aside first.
    /// </summary>
    static void KeepUnusableWalAside(SqliteConnection conn, string path)
    {
        string wal = path + "-wal";
        long length = File.Exists(wal) ? new FileInfo(wal).Length : 0;
        if (length == 0) return;
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        long frames;
        using (var r = cmd.ExecuteReader())
        {
            r.Read();
            frames = r.GetInt64(1);
        }
        if (frames > 0) return;
        string stamp = ".kept-" + Stamp();
        foreach (var f in new[] { wal, path + "-shm" })
            if (File.Exists(f)) File.Copy(f, f + stamp, overwrite: false);
        Log.Warning($"local cloud store: {wal} ({length} bytes) holds nothing SQLite can read; a copy is kept as {wal + stamp}");
    }

    static void Validate(SqliteConnection conn, string path)
    {
        string? format = null;
        long version = 0;
        try
        {
            using (var check = conn.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw Damaged(path, "integrity check failed: " + result);
            }
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'meta'";
            if (cmd.ExecuteScalar() == null) throw Damaged(path, "it is not a Brimlow cloud store");
            cmd.CommandText = "SELECT key, value FROM meta";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.GetString(0) == "format") format = r.GetString(1);
                else if (r.GetString(0) == "version") long.TryParse(r.GetString(1), out version);
            }
        }
        catch (SqliteException e) when (CloudStoreException.FaultOf(e) == CloudStoreFault.Damaged)
        {
            throw Damaged(path, e.Message, e);
        }
        if (format != FormatName) throw Damaged(path, "it is not a Brimlow cloud store");
        if (version != FormatVersion) throw Damaged(path, $"it has format version {version}, this build reads version {FormatVersion}");
    }

    static CloudStoreException Damaged(string path, string why, Exception? inner = null)
    {
        string files = string.Join(", ", StoreFiles(path).Where(File.Exists).DefaultIfEmpty(path));
        return new($"The local cloud store {path} cannot be used: {why}. It was left untouched; move these files away " +
                   $"together, or restore a backup, to start with a new store: {files}.", inner);
    }

    /// <summary>
    /// The error of a store that could not be opened: a full or failing disk says so, and that the files were not
    /// changed (moving good files away would lose them); anything else is damage.
    /// </summary>
    static CloudStoreException Failed(string path, Exception e) => FaultAt(path, e) switch
    {
        CloudStoreFault.DiskFull => new($"The local cloud store {path} could not be opened: the disk is full ({e.Message}). " +
                                        "Nothing was changed; free some space on the disk and start again.", e, CloudStoreFault.DiskFull),
        CloudStoreFault.DiskError => new($"The local cloud store {path} could not be opened: the system could not read or write it " +
                                         $"({e.Message}). Nothing was changed; check the disk and the folder's permissions and start again.",
                                         e, CloudStoreFault.DiskError),
        _ => Damaged(path, $"it cannot be opened ({e.Message})", e),
    };

    /// <summary>
    /// The failure's fault; an I/O error on a disk with no room left is the full disk (SQLite reports a -shm it cannot
    /// grow only as an I/O error).
    /// </summary>
    internal static CloudStoreFault FaultAt(string path, Exception e)
    {
        var fault = CloudStoreException.FaultOf(e);
        if (fault != CloudStoreFault.DiskError) return fault;
        try
        {
            var drive = new DriveInfo(System.IO.Path.GetDirectoryName(path)!);
            if (drive.AvailableFreeSpace < 64 * 1024) return CloudStoreFault.DiskFull;
        }
        catch (Exception x) when (x is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // the free space is unknown: the error stays as the system gave it
        }
        return fault;
    }

    static void CreateSchema(SqliteConnection conn)
    {
        using var tx = conn.BeginTransaction();
        Exec(conn, """
            CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE documents (parent TEXT NOT NULL, id TEXT NOT NULL, data BLOB NOT NULL, PRIMARY KEY (parent, id)) WITHOUT ROWID;
            CREATE TABLE accounts (
                uid TEXT PRIMARY KEY, email TEXT, email_key TEXT UNIQUE,
                salt BLOB, hash BLOB, iterations INTEGER NOT NULL DEFAULT 0, created_at INTEGER NOT NULL);
            """, tx);
        Exec(conn, $"INSERT INTO meta (key, value) VALUES ('format', '{FormatName}'), ('version', '{FormatVersion}')", tx);
        tx.Commit();
    }

    static void Exec(SqliteConnection conn, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    long DataVersion()
    {
        using var cmd = _conn.CreateCommand();
        cmd.CommandText = "PRAGMA data_version";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>Queues a job for the worker; jobs run one at a time in the order queued.</summary>
    public void Enqueue(Action<SqliteConnection> job)
    {
        try
        {
            _jobs.Add(job);
            Interlocked.Increment(ref _enqueued);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(CloudStoreFile), "the local cloud store is closed");
        }
    }

    long _enqueued;

    /// <summary>Jobs queued so far (tests tell from it whether work caused more work).</summary>
    internal long Enqueued => Interlocked.Read(ref _enqueued);

    /// <summary>Runs a job on the worker and waits for it (start-up only: never from a job).</summary>
    public T RunAndWait<T>(Func<SqliteConnection, T> job)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(c =>
        {
            try { tcs.SetResult(job(c)); }
            catch (Exception e) { tcs.SetException(e); }
        });
        return tcs.Task.GetAwaiter().GetResult();
    }

    volatile bool _cut;
    int _closed;

    void Run()
    {
        int dropped = 0;
        while (true)
        {
            Action<SqliteConnection>? job;
            try
            {
                if (!_jobs.TryTake(out job, 250))
                {
                    if (_jobs.IsAddingCompleted) break;
                    CheckExternalChange();
                    continue;
                }
            }
            catch (InvalidOperationException)
            {
                break;
            }
            if (_cut)
            {
                dropped++;
                continue;
            }
            try
            {
                job(_conn);
            }
            catch (Exception e)
            {
                Log.Exception(e, "cloud store job failed");
            }
        }
        if (dropped > 0) Log.Warning($"local cloud store: closed with {dropped} queued reads or writes not done");
        Shut();
    }

    /// <summary>Folds the -wal into the store file and closes it (worker thread, once the queue is done).</summary>
    void Shut()
    {
        try
        {
            Exec(_conn, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException e)
        {
            Log.Warning("local cloud store: the -wal could not be folded into the store file on closing: " + e.Message);
        }
        _conn.Dispose();
    }

    void CheckExternalChange()
    {
        if (ExternalChange == null) return;
        try
        {
            long v = DataVersion();
            if (v == _dataVersion) return;
            _dataVersion = v;
            ExternalChange(_conn);
        }
        catch (Exception e)
        {
            Log.Exception(e, "cloud store: refreshing after an outside change failed");
        }
    }

    /// <summary>How long closing waits for queued work before it cuts the rest.</summary>
    public static readonly TimeSpan CloseTime = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Finishes the queued reads and writes, waiting at most <paramref name="timeout"/> (what is left then is not
    /// done, and logged), folds the -wal into the store file and closes it. False when work was cut.
    /// </summary>
    public bool Close(TimeSpan timeout)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return true;
        _jobs.CompleteAdding();
        // a job closing its own store: the worker closes it once that job returns
        if (Thread.CurrentThread == _worker) return true;
        if (_worker.Join(timeout)) return true;
        _cut = true;
        if (!_worker.Join(timeout)) Log.Warning("local cloud store: a job still runs after closing; the store is left to the process's end");
        return false;
    }

    public void Dispose() => Close(CloseTime);
}
