namespace Brimlow.Services.Cloud;

/// <summary>A read-only image of one document at one moment; a missing document has Exists false and no fields.</summary>
public sealed class DocumentSnapshot
{
    static readonly Dictionary<string, object?> NoFields = new(StringComparer.Ordinal);
    readonly Dictionary<string, object?> _fields;

    internal DocumentSnapshot(DocumentReference reference, Dictionary<string, object?>? fields)
    {
        Reference = reference;
        Exists = fields != null;
        _fields = fields ?? NoFields;
    }

    internal Dictionary<string, object?> Fields => _fields;

    public DocumentReference Reference { get; }
    public string Id => Reference.Id;
    public bool Exists { get; }

    /// <summary>The names of the top-level fields, in the document's order.</summary>
    public IEnumerable<string> FieldNames => _fields.Keys;

    public bool ContainsField(string name) => _fields.ContainsKey(name);

    /// <summary>One top-level field converted to T; fails when the field is missing or does not convert.</summary>
    public T GetValue<T>(string name)
    {
        if (!_fields.TryGetValue(name, out var v))
            throw new KeyNotFoundException($"field \"{name}\" does not exist in {Reference.Path}");
        return CloudValues.ConvertTo<T>(v, Reference.Path + ":" + name);
    }

    /// <summary>False when the field is missing; a field that does not convert still fails.</summary>
    public bool TryGetValue<T>(string name, out T value)
    {
        if (!_fields.TryGetValue(name, out var v))
        {
            value = default!;
            return false;
        }
        value = CloudValues.ConvertTo<T>(v, Reference.Path + ":" + name);
        return true;
    }

    /// <summary>
    /// The document mapped onto a new record by exact field names; fields the record lacks are ignored and
    /// members the document lacks keep their initial values. Null (default) when the document does not exist.
    /// </summary>
    public T? ConvertTo<T>() => Exists ? CloudValues.ConvertTo<T>(_fields, Reference.Path) : default;

    /// <summary>A fresh copy of the fields (empty for a missing document).</summary>
    public Dictionary<string, object?> ToDictionary() => CloudValues.CopyMap(_fields);

    public override string ToString() => Reference.Path + (Exists ? " " + CloudValues.Describe(_fields) : " (missing)");
}

/// <summary>The documents of a collection at one moment, sorted by id (ordinal).</summary>
public sealed class QuerySnapshot
{
    internal QuerySnapshot(CollectionReference collection, DocumentSnapshot[] documents)
    {
        Collection = collection;
        Documents = documents;
    }

    public CollectionReference Collection { get; }
    public IReadOnlyList<DocumentSnapshot> Documents { get; }
    public int Count => Documents.Count;
}
