namespace Brimlow.Services.Cloud;

/// <summary>A collection of documents, at the top level or under a document.</summary>
public sealed class CollectionReference
{
    readonly CloudDatabase _db;

    internal CollectionReference(CloudDatabase db, string path)
    {
        _db = db;
        Path = path;
        int slash = path.LastIndexOf('/');
        Id = slash < 0 ? path : path[(slash + 1)..];
    }

    public CloudDatabase Database => _db;
    public string Id { get; }
    /// <summary>The full path, e.g. "users/abc/scoreData".</summary>
    public string Path { get; }

    /// <summary>The document of the given id in this collection.</summary>
    public DocumentReference Document(string id) => new(_db, Path, CloudPaths.CheckSegment(id, "document id"));

    /// <summary>A document with a new generated id (20 characters [A-Za-z0-9]); nothing is written yet.</summary>
    public DocumentReference Document() => new(_db, Path, CloudPaths.RandomId());

    /// <summary>Reads the documents of this collection once, sorted by id.</summary>
    public Task<QuerySnapshot> GetSnapshotAsync() => _db.ReadCollectionAsync(this);

    /// <summary>Watches the direct documents of this collection; the first snapshot comes after this returns.</summary>
    public ListenerRegistration Listen(Action<QuerySnapshot> onSnapshot) => _db.ListenCollection(this, onSnapshot);

    public override string ToString() => Path;
    public override bool Equals(object? obj) => obj is CollectionReference c && c._db == _db && c.Path == Path;
    public override int GetHashCode() => Path.GetHashCode(StringComparison.Ordinal);
}

/// <summary>One document's place in the store; it may or may not exist.</summary>
public sealed class DocumentReference
{
    readonly CloudDatabase _db;

    internal DocumentReference(CloudDatabase db, string parentPath, string id)
    {
        _db = db;
        ParentPath = parentPath;
        Id = id;
    }

    public CloudDatabase Database => _db;
    public string Id { get; }
    internal string ParentPath { get; }
    /// <summary>The full path, e.g. "users/abc".</summary>
    public string Path => ParentPath + "/" + Id;
    public CollectionReference Parent => new(_db, ParentPath);

    /// <summary>A collection under this document.</summary>
    public CollectionReference Collection(string name) => new(_db, Path + "/" + CloudPaths.CheckSegment(name, "collection name"));

    /// <summary>Reads the document once; a missing document gives a snapshot whose Exists is false.</summary>
    public Task<DocumentSnapshot> GetSnapshotAsync() => _db.ReadDocumentAsync(this);

    /// <summary>
    /// Merge write of a map or a record: creates the document when missing, replaces each named top-level field,
    /// merges nested maps key by key, replaces arrays whole, deletes nothing. Completes once stored, after the
    /// snapshots it causes have been posted.
    /// </summary>
    public Task MergeAsync(object data) => _db.MergeAsync(this, data);

    /// <summary>Watches this document; the first snapshot comes after this returns.</summary>
    public ListenerRegistration Listen(Action<DocumentSnapshot> onSnapshot) => _db.ListenDocument(this, onSnapshot);

    public override string ToString() => Path;
    public override bool Equals(object? obj) => obj is DocumentReference d && d._db == _db && d.Path == Path;
    public override int GetHashCode() => Path.GetHashCode(StringComparison.Ordinal);
}

/// <summary>
/// The reads and merge writes of one <see cref="CloudDatabase.RunTransactionAsync{T}"/>, stored together or not at
/// all. Usable only inside the update it was given to.
/// </summary>
public sealed class CloudTransaction
{
    readonly CloudDatabase _db;
    readonly Microsoft.Data.Sqlite.SqliteConnection _conn;
    readonly Microsoft.Data.Sqlite.SqliteTransaction _tx;
    readonly List<DocumentSnapshot> _changed = new();
    bool _closed;

    internal CloudTransaction(CloudDatabase db, Microsoft.Data.Sqlite.SqliteConnection conn, Microsoft.Data.Sqlite.SqliteTransaction tx)
    {
        _db = db;
        _conn = conn;
        _tx = tx;
    }

    /// <summary>The document as the store holds it now, with this transaction's own writes.</summary>
    public DocumentSnapshot Get(DocumentReference reference) => _db.ReadIn(_conn, Open(reference), reference);

    /// <summary>A merge write, as <see cref="DocumentReference.MergeAsync"/> does, stored when the transaction commits.</summary>
    public void Merge(DocumentReference reference, object data)
    {
        if (_db.WriteIn(_conn, Open(reference), reference, data) is { } snapshot) _changed.Add(snapshot);
    }

    /// <summary>The newest state of every document changed, in the order last changed.</summary>
    internal IEnumerable<DocumentSnapshot> Changed =>
        _changed.Where((doc, i) => !_changed.Skip(i + 1).Any(later => later.Reference.Path == doc.Reference.Path));

    internal void Close() => _closed = true;

    Microsoft.Data.Sqlite.SqliteTransaction Open(DocumentReference reference)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        if (reference.Database != _db) throw new ArgumentException($"{reference.Path} is not a document of this store", nameof(reference));
        return _tx;
    }
}

/// <summary>A live listener; <see cref="Stop"/> ends it at once, dropping snapshots already on their way.</summary>
public sealed class ListenerRegistration
{
    readonly Action<ListenerRegistration> _onStop;
    volatile bool _stopped;

    internal ListenerRegistration(Action<ListenerRegistration> onStop) => _onStop = onStop;

    public bool IsStopped => _stopped;

    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _onStop(this);
    }
}
