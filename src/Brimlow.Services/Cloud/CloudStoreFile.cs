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
    /// Opens the store, creating it only when no file (or an empty one) is there. A file that is not ours, is not a
    /// database, or fails its check is never written to: the caller gets a <see cref="CloudStoreException"/>.
    /// </summary>
    public static CloudStoreFile Open(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        bool existing = File.Exists(path) && new FileInfo(path).Length > 0;
        SqliteConnection? conn = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = existing ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            conn.Open();
            Exec(conn, "PRAGMA busy_timeout = 5000");
            if (existing) Validate(conn, path);
            Exec(conn, "PRAGMA journal_mode = WAL");
            Exec(conn, "PRAGMA synchronous = FULL");
            if (!existing) CreateSchema(conn);
            return new CloudStoreFile(path, conn);
        }
        catch (CloudStoreException)
        {
            conn?.Dispose();
            throw;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            conn?.Dispose();
            throw new CloudStoreException(
                $"The local cloud store {path} cannot be opened ({e.Message}). It was left untouched; " +
                "move it away or restore a backup to start with a new store.", e);
        }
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

    static CloudStoreException Damaged(string path, string why, Exception? inner = null) =>
        new($"The local cloud store {path} cannot be used: {why}. It was left untouched; " +
            "move it away or restore a backup to start with a new store.", inner);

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
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(CloudStoreFile), "the local cloud store is closed");
        }
    }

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

    void Run()
    {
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
            try
            {
                job(_conn);
            }
            catch (Exception e)
            {
                Log.Exception(e, "cloud store job failed");
            }
        }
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

    public void Dispose()
    {
        if (_jobs.IsAddingCompleted) return;
        _jobs.CompleteAdding();
        if (Thread.CurrentThread != _worker) _worker.Join();
        _conn.Dispose();
        _jobs.Dispose();
    }
}
