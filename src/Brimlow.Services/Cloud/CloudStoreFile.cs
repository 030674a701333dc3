using System.Collections.Concurrent;
using Brimlow.Engine;
using Microsoft.Data.Sqlite;

namespace Brimlow.Services.Cloud;

/// <summary>The store file could not be opened or is damaged. It is left exactly as it was.</summary>
public sealed class CloudStoreException(string message, Exception? inner = null) : Exception(message, inner);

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
    /// Opens the store, creating it only when neither the file nor its -wal is there. A file that is not ours, is not a
    /// database, or fails its check is never written to: the caller gets a <see cref="CloudStoreException"/>.
    /// </summary>
    public static CloudStoreFile Open(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        string wal = path + "-wal";
        bool isNew = !File.Exists(path) && !File.Exists(wal), created = false;
        SqliteConnection? conn = null;
        try
        {
            if (!isNew)
            {
                if (File.Exists(wal) && new FileInfo(path).Length == 0)
                    throw Damaged(path, "the store file is empty beside its -wal, which may hold every write " +
                                        "(opened like this, SQLite would delete that -wal)");
                foreach (var f in StoreFiles(path)) DataFiles.Restrict(f);
                Check(path);
            }
            else
            {
                DataFiles.CreateFolder(System.IO.Path.GetDirectoryName(path)!);
                // made here so that it is the user's only; SQLite gives its -wal and -shm the same mode
                DataFiles.Open(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite).Dispose();
                created = true;
            }
            conn = Connect(path, SqliteOpenMode.ReadWrite);
            Exec(conn, "PRAGMA journal_mode = WAL");
            Exec(conn, "PRAGMA synchronous = FULL");
            if (isNew) CreateSchema(conn);
            else KeepUnusableWalAside(conn, path);
            return new CloudStoreFile(path, conn);
        }
        catch (Exception e) when (e is CloudStoreException or SqliteException or IOException or UnauthorizedAccessException)
        {
            conn?.Dispose();
            // a store this call began and could not finish holds nothing: the next start may begin again
            if (created) foreach (var f in StoreFiles(path)) TryDelete(f);
            if (e is CloudStoreException) throw;
            throw Damaged(path, $"it cannot be opened ({e.Message})", e);
        }
    }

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
        string shm = path + "-shm";
        bool hadShm = File.Exists(shm);
        try
        {
            using var conn = Connect(path, SqliteOpenMode.ReadOnly);
            Validate(conn, path);
        }
        catch (Exception e) when (e is CloudStoreException or SqliteException)
        {
            // the -shm is only an index SQLite made for reading; one that was not there before goes again
            if (!hadShm) TryDelete(shm);
            if (e is CloudStoreException) throw;
            throw Damaged(path, $"it cannot be opened ({e.Message})", e);
        }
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
        string stamp = ".kept-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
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
        catch (SqliteException e)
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
