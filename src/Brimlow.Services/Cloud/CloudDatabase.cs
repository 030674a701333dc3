using Brimlow.Engine;
using Microsoft.Data.Sqlite;

namespace Brimlow.Services.Cloud;

/// <summary>
/// The document database: collections of documents, collections under documents, merge writes and listeners.
/// All work runs in order on the store's worker; every result reaches the caller through the poster (the main
/// thread). A write is committed first, then the snapshots of the listeners it changed are posted, then its
/// completion, so code resuming after an awaited write already sees its snapshots handled.
/// </summary>
public sealed class CloudDatabase
{
    readonly CloudStoreFile _file;
    readonly Action<Action> _post;

    // worker-thread state
    readonly Dictionary<string, DocWatch> _docWatches = new(StringComparer.Ordinal);
    readonly Dictionary<string, CollectionWatch> _collectionWatches = new(StringComparer.Ordinal);
    SqliteCommand? _select, _upsert, _selectCollection;

    sealed class Listener(ListenerRegistration handle, Action<object> deliver)
    {
        public readonly ListenerRegistration Handle = handle;
        public readonly Action<object> Deliver = deliver;
    }

    sealed class DocWatch(DocumentReference reference)
    {
        public readonly DocumentReference Reference = reference;
        public readonly List<Listener> Listeners = new();
        public DocumentSnapshot? Last;
    }

    sealed class CollectionWatch(CollectionReference collection)
    {
        public readonly CollectionReference Collection = collection;
        public readonly List<Listener> Listeners = new();
        public SortedDictionary<string, DocumentSnapshot> Documents = new(StringComparer.Ordinal);
    }

    internal CloudDatabase(CloudStoreFile file, Action<Action> post)
    {
        _file = file;
        _post = post;
        _file.ExternalChange = RefreshAfterExternalChange;
    }

    /// <summary>A top-level collection.</summary>
    public CollectionReference Collection(string name) => new(this, CloudPaths.CheckSegment(name, "collection name"));

    /// <summary>A document by its full path ("users/abc").</summary>
    public DocumentReference Document(string path)
    {
        var parts = CloudPaths.Split(path);
        if (parts.Length % 2 != 0) throw new ArgumentException($"\"{path}\" is not a document path");
        int slash = path.LastIndexOf('/');
        return new DocumentReference(this, path[..slash], path[(slash + 1)..]);
    }

    // ---------------------------------------------------------------- reads

    internal Task<DocumentSnapshot> ReadDocumentAsync(DocumentReference reference)
    {
        var tcs = new TaskCompletionSource<DocumentSnapshot>();
        _file.Enqueue(conn =>
        {
            DocumentSnapshot snap;
            try { snap = new DocumentSnapshot(reference, Load(conn, reference)); }
            catch (Exception e) { Fail(tcs, e); return; }
            Post(() => tcs.SetResult(snap));
        });
        return tcs.Task;
    }

    internal Task<QuerySnapshot> ReadCollectionAsync(CollectionReference collection)
    {
        var tcs = new TaskCompletionSource<QuerySnapshot>();
        _file.Enqueue(conn =>
        {
            QuerySnapshot snap;
            try { snap = new QuerySnapshot(collection, LoadCollection(conn, collection).Values.ToArray()); }
            catch (Exception e) { Fail(tcs, e); return; }
            Post(() => tcs.SetResult(snap));
        });
        return tcs.Task;
    }

    /// <summary>The stored fields, or null for a missing document; a damaged one fails with its path named.</summary>
    Dictionary<string, object?>? Load(SqliteConnection conn, DocumentReference reference) =>
        SelectStored(conn, reference) is { } stored ? Decode(reference.Path, stored) : null;

    /// <summary>A document watch's state: null when the document is damaged, so nothing is posted for it.</summary>
    DocumentSnapshot? TryLoad(SqliteConnection conn, DocumentReference reference)
    {
        if (SelectStored(conn, reference) is not { } stored) return new DocumentSnapshot(reference, null);
        return TryDecode(reference, stored) is { } fields ? new DocumentSnapshot(reference, fields) : null;
    }

    object? SelectStored(SqliteConnection conn, DocumentReference reference)
    {
        var select = Select(conn);
        select.Parameters[0].Value = reference.ParentPath;
        select.Parameters[1].Value = reference.Id;
        return select.ExecuteScalar() is { } stored and not DBNull ? stored : null;
    }

    SqliteCommand Select(SqliteConnection conn) =>
        _select ??= Prepare(conn, "SELECT data FROM documents WHERE parent = $p AND id = $i", "$p", "$i");

    /// <summary>The readable documents of a collection; a damaged one is left out (and logged once).</summary>
    SortedDictionary<string, DocumentSnapshot> LoadCollection(SqliteConnection conn, CollectionReference collection)
    {
        _selectCollection ??= Prepare(conn, "SELECT id, data FROM documents WHERE parent = $p", "$p");
        _selectCollection.Parameters[0].Value = collection.Path;
        var docs = new SortedDictionary<string, DocumentSnapshot>(StringComparer.Ordinal);
        using var r = _selectCollection.ExecuteReader();
        while (r.Read())
        {
            var reference = new DocumentReference(this, collection.Path, r.GetString(0));
            if (TryDecode(reference, r.GetValue(1)) is { } fields) docs[reference.Id] = new DocumentSnapshot(reference, fields);
        }
        return docs;
    }

    static Dictionary<string, object?> Decode(string path, object stored)
    {
        try
        {
            return CloudValues.Decode(stored as byte[] ?? throw new InvalidDataException("the stored value is not a document"));
        }
        catch (InvalidDataException e)
        {
            var damaged = new InvalidDataException($"the document {path} is damaged and cannot be read ({e.Message})", e);
            damaged.Data[DamagedDocumentKey] = path;
            throw damaged;
        }
    }

    const string DamagedDocumentKey = "Brimlow.DamagedDocument";

    /// <summary>
    /// The path of the document when the failure (or one it wraps) is a document of this device's store whose stored
    /// bytes cannot be read: local damage, not anything a server sent. Null otherwise.
    /// </summary>
    public static string? DamagedDocumentPath(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is InvalidDataException && e.Data[DamagedDocumentKey] is string path) return path;
        return null;
    }

    /// <summary>
    /// Copies a damaged document's stored bytes to a file of its own in the data folder ("damaged/"), before anything
    /// is written over it. Yields the file, or null when the document is missing or readable (nothing to keep).
    /// </summary>
    public Task<string?> KeepDamagedAsync(DocumentReference reference)
    {
        var tcs = new TaskCompletionSource<string?>();
        string folder = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(_file.Path)!, "damaged");
        _file.Enqueue(conn =>
        {
            string? kept = null;
            try
            {
                if (SelectStored(conn, reference) is { } stored && TryDecode(reference, stored) == null)
                {
                    byte[] bytes = stored as byte[] ?? System.Text.Encoding.UTF8.GetBytes(Convert.ToString(stored, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    DataFiles.CreateFolder(folder);
                    string prefix = reference.Path.Replace('/', '_') + "-";
                    // a start that met the same damage before kept it already
                    kept = Directory.GetFiles(folder, prefix + "*.bin").FirstOrDefault(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));
                    if (kept == null)
                    {
                        string name = prefix + CloudStoreFile.Stamp();
                        kept = System.IO.Path.Combine(folder, name + ".bin");
                        for (int n = 2; File.Exists(kept); n++) kept = System.IO.Path.Combine(folder, name + "~" + n + ".bin");
                        AtomicFile.WriteAllBytes(kept, bytes);
                        Log.Warning($"cloud store: the damaged document {reference.Path} is kept as {kept}");
                    }
                }
            }
            catch (Exception e) { Fail(tcs, e); return; }
            Post(() => tcs.SetResult(kept));
        });
        return tcs.Task;
    }

    // damaged documents already logged (worker thread): one line per document, not one per snapshot
    readonly HashSet<string> _damagedLogged = new(StringComparer.Ordinal);

    /// <summary>The fields of a stored document, or null (logged once) when it is damaged.</summary>
    Dictionary<string, object?>? TryDecode(DocumentReference reference, object stored)
    {
        try
        {
            return Decode(reference.Path, stored);
        }
        catch (InvalidDataException e)
        {
            if (_damagedLogged.Add(reference.Path)) Log.Error("cloud store: " + e.Message + "; it is left out until it is written again");
            return null;
        }
    }

    static SqliteCommand Prepare(SqliteConnection conn, string sql, params string[] names)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
        return cmd;
    }

    // ---------------------------------------------------------------- writes

    internal Task MergeAsync(DocumentReference reference, object data)
    {
        // converted on the caller's thread so a bad value fails at once and nothing is queued
        var update = CloudValues.ToStoredFields(data);
        var tcs = new TaskCompletionSource();
        _file.Enqueue(conn =>
        {
            DocumentSnapshot? changed;
            try { changed = CommitMerge(conn, reference, update); }
            catch (Exception e) { Fail(tcs, e); return; }
            // one item: nothing else on the main thread runs between the write's snapshots and its completion
            var deliveries = changed != null ? Publish(changed) : null;
            Post(() =>
            {
                if (deliveries != null) foreach (var (l, snap) in deliveries) DeliverNow(l, snap);
                tcs.SetResult();
            });
        });
        return tcs.Task;
    }

    /// <summary>One transaction: read, merge, store. Returns the new snapshot, or null when nothing changed.</summary>
    DocumentSnapshot? CommitMerge(SqliteConnection conn, DocumentReference reference, Dictionary<string, object?> update)
    {
        using var tx = conn.BeginTransaction(deferred: false);
        var changed = MergeIn(conn, tx, reference, update);
        if (changed == null) return null;
        tx.Commit();
        _damagedLogged.Remove(reference.Path);
        return changed;
    }

    /// <summary>Reads, merges and stores one document inside the caller's transaction; null when nothing changed.</summary>
    DocumentSnapshot? MergeIn(SqliteConnection conn, SqliteTransaction tx, DocumentReference reference, Dictionary<string, object?> update)
    {
        var select = Select(conn);
        _upsert ??= Prepare(conn, "INSERT INTO documents (parent, id, data) VALUES ($p, $i, $d) " +
                                  "ON CONFLICT (parent, id) DO UPDATE SET data = excluded.data", "$p", "$i", "$d");
        select.Transaction = tx;
        _upsert.Transaction = tx;
        try
        {
            var stored = SelectStored(conn, reference);
            var fields = stored == null ? null : TryDecode(reference, stored);
            bool changed;
            if (fields == null)
            {
                // a missing document is created; a damaged one is replaced by what this write holds
                if (stored != null) Log.Warning($"cloud store: the damaged document {reference.Path} is replaced by a new write");
                fields = CloudValues.CopyMap(update);
                changed = true;
            }
            else changed = CloudValues.MergeInto(fields, update);
            if (!changed) return null;

            _upsert.Parameters[0].Value = reference.ParentPath;
            _upsert.Parameters[1].Value = reference.Id;
            _upsert.Parameters[2].Value = CloudValues.Encode(fields);
            _upsert.ExecuteNonQuery();
            return new DocumentSnapshot(reference, fields);
        }
        finally
        {
            select.Transaction = null;
            _upsert.Transaction = null;
        }
    }

    // ---------------------------------------------------------------- transactions

    /// <summary>
    /// Runs <paramref name="update"/> as one transaction of the store: what it reads through the transaction and what
    /// it merges are one step, which no other write (of this process or another one on the same store) can come
    /// between. The write lock is taken before the first read, so a read-then-write such as adding to a counter never
    /// loses or doubles a change. <paramref name="update"/> runs on the store's worker and must only read and merge
    /// through the transaction; when it throws, nothing is stored and the task fails with its exception. Once
    /// committed, the snapshots of the changed documents are posted, then the completion with the update's result.
    /// </summary>
    public Task<T> RunTransactionAsync<T>(Func<CloudTransaction, T> update)
    {
        ArgumentNullException.ThrowIfNull(update);
        var tcs = new TaskCompletionSource<T>();
        _file.Enqueue(conn =>
        {
            T result;
            CloudTransaction transaction;
            try
            {
                using var tx = conn.BeginTransaction(deferred: false);
                transaction = new CloudTransaction(this, conn, tx);
                try
                {
                    result = update(transaction);
                }
                finally
                {
                    transaction.Close();
                }
                tx.Commit();
            }
            catch (Exception e) { Fail(tcs, e); return; }
            var deliveries = new List<(Listener, object)>();
            foreach (var doc in transaction.Changed)
            {
                _damagedLogged.Remove(doc.Reference.Path);
                deliveries.AddRange(Publish(doc));
            }
            Post(() =>
            {
                foreach (var (l, snap) in deliveries) DeliverNow(l, snap);
                tcs.SetResult(result);
            });
        });
        return tcs.Task;
    }

    internal DocumentSnapshot ReadIn(SqliteConnection conn, SqliteTransaction tx, DocumentReference reference)
    {
        var select = Select(conn);
        select.Transaction = tx;
        try { return new DocumentSnapshot(reference, Load(conn, reference)); }
        finally { select.Transaction = null; }
    }

    internal DocumentSnapshot? WriteIn(SqliteConnection conn, SqliteTransaction tx, DocumentReference reference, object data) =>
        MergeIn(conn, tx, reference, CloudValues.ToStoredFields(data));

    /// <summary>The snapshots a committed change causes, for the main thread to deliver (worker thread).</summary>
    List<(Listener, object)> Publish(DocumentSnapshot doc)
    {
        var deliveries = new List<(Listener, object)>();
        if (_docWatches.TryGetValue(doc.Reference.Path, out var dw))
        {
            dw.Last = doc;
            foreach (var l in dw.Listeners) deliveries.Add((l, doc));
        }
        if (_collectionWatches.TryGetValue(doc.Reference.ParentPath, out var cw))
        {
            cw.Documents[doc.Id] = doc;
            var snap = new QuerySnapshot(cw.Collection, cw.Documents.Values.ToArray());
            foreach (var l in cw.Listeners) deliveries.Add((l, snap));
        }
        return deliveries;
    }

    // ---------------------------------------------------------------- listeners

    internal ListenerRegistration ListenDocument(DocumentReference reference, Action<DocumentSnapshot> onSnapshot)
    {
        ArgumentNullException.ThrowIfNull(onSnapshot);
        Listener? listener = null;
        var handle = new ListenerRegistration(_ => EnqueueDetach(listener!, reference.Path, null));
        listener = new Listener(handle, s => onSnapshot((DocumentSnapshot)s));
        _file.Enqueue(conn =>
        {
            if (handle.IsStopped) return;
            if (!_docWatches.TryGetValue(reference.Path, out var watch))
            {
                watch = new DocWatch(reference);
                try { watch.Last = TryLoad(conn, reference); }
                catch (Exception e) { Log.Exception(e, "cloud listener on " + reference.Path); return; }
                _docWatches[reference.Path] = watch;
            }
            watch.Listeners.Add(listener);
            // a damaged document posts nothing until a write makes it readable again
            if (watch.Last != null) Deliver(listener, watch.Last);
        });
        return handle;
    }

    internal ListenerRegistration ListenCollection(CollectionReference collection, Action<QuerySnapshot> onSnapshot)
    {
        ArgumentNullException.ThrowIfNull(onSnapshot);
        Listener? listener = null;
        var handle = new ListenerRegistration(_ => EnqueueDetach(listener!, null, collection.Path));
        listener = new Listener(handle, s => onSnapshot((QuerySnapshot)s));
        _file.Enqueue(conn =>
        {
            if (handle.IsStopped) return;
            if (!_collectionWatches.TryGetValue(collection.Path, out var watch))
            {
                watch = new CollectionWatch(collection);
                try { watch.Documents = LoadCollection(conn, collection); }
                catch (Exception e) { Log.Exception(e, "cloud listener on " + collection.Path); return; }
                _collectionWatches[collection.Path] = watch;
            }
            watch.Listeners.Add(listener);
            Deliver(listener, new QuerySnapshot(collection, watch.Documents.Values.ToArray()));
        });
        return handle;
    }

    void EnqueueDetach(Listener listener, string? docPath, string? collectionPath)
    {
        // stopping after the store was closed has nothing left to detach from
        try { _file.Enqueue(_ => Detach(listener, docPath, collectionPath)); }
        catch (ObjectDisposedException) { }
    }

    void Detach(Listener listener, string? docPath, string? collectionPath)
    {
        if (docPath != null && _docWatches.TryGetValue(docPath, out var dw))
        {
            dw.Listeners.Remove(listener);
            if (dw.Listeners.Count == 0) _docWatches.Remove(docPath);
        }
        if (collectionPath != null && _collectionWatches.TryGetValue(collectionPath, out var cw))
        {
            cw.Listeners.Remove(listener);
            if (cw.Listeners.Count == 0) _collectionWatches.Remove(collectionPath);
        }
    }

    void Deliver(Listener listener, object snapshot)
    {
        if (listener.Handle.IsStopped) return;
        Post(() => DeliverNow(listener, snapshot));
    }

    /// <summary>Hands a snapshot to its listener (main thread).</summary>
    static void DeliverNow(Listener listener, object snapshot)
    {
        // a listener stopped after this was queued gets nothing more
        if (listener.Handle.IsStopped) return;
        try { listener.Deliver(snapshot); }
        catch (Exception e) { Log.Exception(e, "cloud snapshot listener failed"); }
    }

    /// <summary>Another process wrote to the store: re-read what is watched and post what changed (worker thread).</summary>
    void RefreshAfterExternalChange(SqliteConnection conn)
    {
        foreach (var dw in _docWatches.Values.ToArray())
        {
            var now = TryLoad(conn, dw.Reference);
            if (now == null || (dw.Last != null && SameDocument(dw.Last, now))) continue;
            dw.Last = now;
            foreach (var l in dw.Listeners) Deliver(l, now);
        }
        foreach (var cw in _collectionWatches.Values.ToArray())
        {
            var now = LoadCollection(conn, cw.Collection);
            bool same = now.Count == cw.Documents.Count &&
                        now.All(kv => cw.Documents.TryGetValue(kv.Key, out var old) && SameDocument(old, kv.Value));
            if (same) continue;
            cw.Documents = now;
            var snap = new QuerySnapshot(cw.Collection, now.Values.ToArray());
            foreach (var l in cw.Listeners) Deliver(l, snap);
        }
    }

    static bool SameDocument(DocumentSnapshot a, DocumentSnapshot b) =>
        a.Exists == b.Exists && CloudValues.DeepEquals(a.Fields, b.Fields);

    // ---------------------------------------------------------------- posting

    void Post(Action action)
    {
        try { _post(action); }
        catch (Exception e) { Log.Exception(e, "cloud store: posting to the main thread failed"); }
    }

    void Fail<T>(TaskCompletionSource<T> tcs, Exception e) => Post(() => tcs.SetException(e));
    void Fail(TaskCompletionSource tcs, Exception e) => Post(() => tcs.SetException(e));
}
