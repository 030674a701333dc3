/*
 * Covers documents and collections: merging, reading, listening, transactions and the conversion
 * between stored values and C# types. The constructor opens one backend per test and keeps its
 * database in _db; tests that need a second connection open another backend on the same store.
 * Listener callbacks and completions are queued to the fixture's loop and run when the test pumps
 * it, so the order of Run, Settle, WaitUntilQueued and RunPending calls is part of what is tested.
 * The conversion tests call CloudValues directly and write nothing.
 */
using System.Text.RegularExpressions;
using Brimlow.Services.Cloud;

namespace Brimlow.Tests.Services;

public sealed class DocumentStoreTests : IDisposable
{
    readonly CloudFixture _fx = new();
    readonly CloudBackend _cloud;
    readonly CloudDatabase _db;

    public DocumentStoreTests()
    {
        _cloud = _fx.Open();
        _db = _cloud.Database;
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Shortens the nested field maps used below. Naming a key twice throws, as ToDictionary does
    /// not accept duplicates.
    /// </summary>
    static Dictionary<string, object?> Map(params (string k, object? v)[] pairs) => pairs.ToDictionary(p => p.k, p => p.v);

    [Fact]
    public void MergeCreatesReplacesMergesMapsReplacesArraysAndNeverDeletes()
    {
        var doc = _db.Collection("users").Document("u1");
        var snap = _fx.Loop.Run(async () =>
        {
            // Sets up one case for each rule: a plain field, an array, and a map two levels deep.
            // The next merge touches part of each, so what survives shows how deep the merging
            // goes.
            await doc.MergeAsync(Map(("a", 1), ("list", new[] { 1, 2, 3 }), ("nested", Map(("x", 1), ("y", Map(("deep", "d")))))));
            await doc.MergeAsync(Map(("b", "two"), ("list", new[] { 9 }), ("nested", Map(("y", Map(("other", true))), ("z", 2.5)))));
            await doc.MergeAsync(Map(("a", 7L)));
            await doc.MergeAsync(Map(("a", 7L))); // changes nothing; the read after it must still work
            return await doc.GetSnapshotAsync();
        });
        var fields = snap.ToDictionary();
        // Integers come back as long although an int was stored first, hence the L here and in the
        // checks below.
        Assert.Equal(7L, fields["a"]);
        Assert.Equal("two", fields["b"]);
        // The array is replaced as a whole: [1, 2, 3] merged with [9] gives [9].
        Assert.Equal(new List<object?> { 9L }, fields["list"]);
        var nested = (Dictionary<string, object?>)fields["nested"]!;
        Assert.Equal(1L, nested["x"]);
        Assert.Equal(2.5, nested["z"]);
        var y = (Dictionary<string, object?>)nested["y"]!;
        // The second merge gave y just the field other, so deep surviving shows that nested maps
        // are merged and not replaced.
        Assert.Equal("d", y["deep"]);
        Assert.Equal(true, y["other"]);
    }

    [Fact]
    public void MissingDocumentHasExistsFalseAndAUsableReference()
    {
        var snap = _fx.Loop.Run(() => _db.Collection("users").Document("nobody").GetSnapshotAsync());
        Assert.False(snap.Exists);
        Assert.False(snap.ContainsField("a"));
        // A missing document converts to null, not to a Record holding its initial values.
        Assert.Null(snap.ConvertTo<Record>());
        var after = _fx.Loop.Run(async () =>
        {
            // The reference of a missing document still points to its path, so writing through it
            // creates users/nobody.
            await snap.Reference.MergeAsync(Map(("a", 1)));
            return await _db.Document("users/nobody").GetSnapshotAsync();
        });
        Assert.True(after.Exists);
        Assert.Equal(1, after.GetValue<int>("a"));
    }

    [Fact]
    public void ValuesRoundTripThroughTheFileWithTheirKinds()
    {
        var folder = _fx.Folder;
        _fx.Loop.Run(() => _db.Document("k/v").MergeAsync(Map(
            ("i", 1L), ("d", 1.0), ("f", 0.5f), ("b", false), ("s", "ななしさん"), ("n", null),
            ("e", Array.Empty<int>()), ("m", new Dictionary<string, object?>()), ("u", uint.MaxValue),
            ("nan", double.NaN), ("big", long.MinValue))));
        // A second backend on the same store has none of the first one's memory, so the values
        // must have passed through the file.
        using var again = new CloudBackend(_fx.Options("other"), _fx.Loop.Poster);
        var f = _fx.Loop.Run(() => again.Database.Document("k/v").GetSnapshotAsync()).ToDictionary();
        // 1L and 1.0 are equal as numbers, so the types are checked: an integer must not return as
        // a double, nor the reverse.
        Assert.IsType<long>(f["i"]);
        Assert.IsType<double>(f["d"]);
        Assert.Equal(0.5, f["f"]);
        Assert.Equal(false, f["b"]);
        Assert.Equal("ななしさん", f["s"]);
        // A field stored as null is present with a null value, which is different from a field
        // that is absent.
        Assert.True(f.ContainsKey("n") && f["n"] == null);
        Assert.Empty((List<object?>)f["e"]!);
        Assert.Empty((Dictionary<string, object?>)f["m"]!);
        // uint.MaxValue is 4294967295, which fits in a long, so unsigned values that size are
        // stored without loss.
        Assert.Equal((long)uint.MaxValue, f["u"]);
        Assert.True(double.IsNaN((double)f["nan"]!));
        Assert.Equal(long.MinValue, f["big"]);
        Assert.True(Directory.Exists(folder));
    }

    /// <summary>
    /// Target of the mapping tests. It mixes public fields, a settable property and a computed one.
    /// The order of the members matters, because a test below compares the written keys in
    /// sequence.
    /// </summary>
    public sealed class Record
    {
        public int count;
        public uint id;
        public float rate;
        public string? name;
        public bool flag;
        public List<uint> songs = new();
        /// <summary>
        /// The unusual initial value shows whether a field missing from the stored data is left
        /// alone or reset to zero.
        /// </summary>
        public long createdAt = 42;
        public Kind kind;
        public int Property { get; set; }
        /// <summary>
        /// Has no setter, so it cannot be filled from stored data, and it is left out when a record
        /// is written.
        /// </summary>
        public int Computed => count * 2;
    }

    public enum Kind { A, B, C }

    /// <summary>
    /// Doubles lose their fraction toward zero: -1.5 gives -1 and -0.9 gives 0, where rounding down
    /// would give -2 and -1. The last two rows are the exact ends of the int range.
    /// </summary>
    [Theory]
    [InlineData(5L, 5)]
    [InlineData(1.5, 1)]
    [InlineData(-1.5, -1)]
    [InlineData(-0.9, 0)]
    [InlineData(2147483647L, int.MaxValue)]
    [InlineData(-2147483648L, int.MinValue)]
    public void IntReadsIntegersAsIsAndDoublesTruncatedTowardZero(object stored, int expected) =>
        Assert.Equal(expected, CloudValues.ConvertTo<int>(stored));

    /// <summary>
    /// Several rows lie one step outside a range: 2147483648 for int, 4294967296 and -1 for uint.
    /// -1.5 truncates to -1, which uint cannot hold either, and 1e19 exceeds long's limit of about
    /// 9.22e18. The others show that kinds are not converted into each other: "3" is not parsed and
    /// 1 is not true.
    /// </summary>
    [Theory]
    [InlineData(2147483648L, typeof(int))]
    [InlineData(-2147483649L, typeof(int))]
    [InlineData(3e9, typeof(int))]
    [InlineData(double.NaN, typeof(int))]
    [InlineData(-1L, typeof(uint))]
    [InlineData(-1.5, typeof(uint))]
    [InlineData(4294967296L, typeof(uint))]
    [InlineData(1e19, typeof(long))]
    [InlineData("3", typeof(int))]
    [InlineData("x", typeof(float))]
    [InlineData(1L, typeof(bool))]
    [InlineData(true, typeof(string))]
    [InlineData(1L, typeof(List<int>))]
    [InlineData(null, typeof(int))]
    public void OutOfRangeOrWrongKindFails(object? stored, Type target) =>
        Assert.Throws<CloudConversionException>(() => CloudValues.ConvertTo(stored, target, "f"));

    [Fact]
    public void FloatsReadIntegersAndDoubles()
    {
        Assert.Equal(3f, CloudValues.ConvertTo<float>(3L));
        Assert.Equal(1.5f, CloudValues.ConvertTo<float>(1.5));
        Assert.Equal(-7.0, CloudValues.ConvertTo<double>(-7L));
    }

    [Fact]
    public void RecordsMapByExactFieldNamesAndMissingFieldsKeepInitialValues()
    {
        // Count differs from count in its case alone and must not overwrite the 3, and unknown has
        // no member to go to. flag and createdAt are left out so that their initial values can be
        // checked.
        var stored = CloudValues.ToStored(new Dictionary<string, object?>
        {
            ["count"] = 3L, ["id"] = 7.9, ["rate"] = 2L, ["name"] = "n", ["songs"] = new List<object?> { 1L, 2L },
            ["Count"] = 99L, ["kind"] = 2L, ["Property"] = 5L, ["unknown"] = "ignored",
        });
        var r = CloudValues.ConvertTo<Record>(stored);
        Assert.Equal(3, r.count);
        // The double 7.9 is truncated to 7 for the uint field, by the same rule as for int.
        Assert.Equal(7u, r.id);
        Assert.Equal(2f, r.rate);
        Assert.Equal("n", r.name);
        Assert.False(r.flag);
        Assert.Equal(new List<uint> { 1, 2 }, r.songs);
        Assert.Equal(42, r.createdAt);
        Assert.Equal(Kind.C, r.kind);
        Assert.Equal(5, r.Property);

        var back = CloudValues.ToStoredFields(r);
        // Fields come first in the order of declaration, then the property, while Computed is
        // absent.
        Assert.Equal(new[] { "count", "id", "rate", "name", "flag", "songs", "createdAt", "kind", "Property" }, back.Keys);
        // An enum is stored as its number: C is the third member, so 2.
        Assert.Equal(2L, back["kind"]);
        Assert.Equal(7L, back["id"]);

        var empty = CloudValues.ConvertTo<Record>(new Dictionary<string, object?>());
        Assert.Empty(empty.songs);
        Assert.Null(empty.name);
    }

    [Fact]
    public void BadValuesFailBeforeAnythingIsWritten()
    {
        var doc = _db.Document("bad/one");
        // The task is discarded, so the exception has to be thrown by the call itself. A failure
        // placed in the task would go unseen here and the assertion would fail.
        Assert.Throws<CloudConversionException>(() => { _ = doc.MergeAsync(Map(("x", ulong.MaxValue))); });
        Assert.Throws<CloudConversionException>(() => { _ = doc.MergeAsync(Map(("x", new Dictionary<int, int> { [1] = 1 }))); });
        Assert.Throws<CloudConversionException>(() => { _ = doc.MergeAsync(42); });
        // Reading back shows that none of the three refused calls created the document.
        Assert.False(_fx.Loop.Run(() => doc.GetSnapshotAsync()).Exists);
    }

    [Fact]
    public void FirstSnapshotIsPostedAfterAttachingAlsoForMissingDocumentAndEmptyCollection()
    {
        var docSnaps = new List<DocumentSnapshot>();
        var colSnaps = new List<QuerySnapshot>();
        var r1 = _db.Document("users/none").Listen(docSnaps.Add);
        var r2 = _db.Collection("empty").Listen(colSnaps.Add);
        // Listen returns without calling back, so a caller can store the registration before the
        // first snapshot arrives.
        Assert.Empty(docSnaps);
        Assert.Empty(colSnaps);
        // Waits for both snapshots to be queued but runs nothing, which the following check
        // confirms; RunPending then delivers them.
        _fx.Loop.WaitUntilQueued(2);
        Assert.Empty(docSnaps);
        _fx.Loop.RunPending();
        Assert.False(Assert.Single(docSnaps).Exists);
        Assert.Equal(0, Assert.Single(colSnaps).Count);
        r1.Stop();
        r2.Stop();
    }

    [Fact]
    public void WriteIsStoredThenSnapshotsPostedThenCompletion()
    {
        var events = new List<string>();
        var doc = _db.Document("users/u");
        doc.Listen(s => events.Add("doc " + (s.Exists ? s.GetValue<int>("n") : 0)));
        _db.Collection("users").Listen(s => events.Add("col " + s.Count));
        // Delivers both first snapshots now, so that "doc 0" and "col 0" come before anything the
        // writes cause.
        _fx.Loop.Settle(_cloud);
        _fx.Loop.Run(async () =>
        {
            await doc.MergeAsync(Map(("n", 1)));
            events.Add("done 1");
            // Writes the value already stored: the call completes, but no snapshot is posted.
            await doc.MergeAsync(Map(("n", 1)));
            events.Add("done unchanged");
            // Another document in the same collection, so the collection listener hears of it and
            // the listener on users/u does not.
            await _db.Document("users/v").MergeAsync(Map(("n", 2)));
            events.Add("done 2");
        });
        Assert.Equal(new[] { "doc 0", "col 0", "doc 1", "col 1", "done 1", "done unchanged", "col 2", "done 2" }, events);
    }

    [Fact]
    public void StopTakesEffectAtOnceAndDropsQueuedSnapshots()
    {
        var seen = new List<DocumentSnapshot>();
        var doc = _db.Document("users/s");
        var reg = doc.Listen(seen.Add);
        _fx.Loop.Settle(_cloud);
        Assert.Single(seen);
        // Started but not awaited, so its snapshot can sit in the queue while the listener is
        // stopped.
        var write = doc.MergeAsync(Map(("x", 1)));
        _fx.Loop.WaitUntilQueued(1); // the snapshot and the completion, one item
        reg.Stop();
        // Runs the queued item after the stop: the write still completes, while its snapshot is
        // dropped.
        _fx.Loop.Run(() => write);
        _fx.Loop.Run(() => doc.MergeAsync(Map(("x", 2))));
        Assert.Single(seen);
        Assert.True(reg.IsStopped);
    }

    [Fact]
    public void CollectionListenerSeesDirectDocumentsSortedByOrdinalId()
    {
        QuerySnapshot? last = null;
        var col = _db.Collection("users").Document("u").Collection("scoreData");
        col.Listen(s => last = s);
        _fx.Loop.Run(async () =>
        {
            // Ordinal order goes by character code: capitals, then the underscore, then small
            // letters. A digit comes before a letter, so a0 precedes aa. A culture-aware sort
            // would mix the cases.
            foreach (var id in new[] { "b", "a", "B", "aa", "_", "a0", "Z" })
                await col.Document(id).MergeAsync(Map(("v", id)));
            // Neither this document in a nested collection nor the next one, in a collection whose
            // name merely begins with scoreData, may show up in the listener.
            await col.Document("a").Collection("missions").Document("1").MergeAsync(Map(("clear", true)));
            await _db.Collection("users").Document("u").Collection("scoreDataX").Document("q").MergeAsync(Map(("v", 1)));
        });
        var expected = new[] { "B", "Z", "_", "a", "a0", "aa", "b" };
        Assert.Equal(expected, last!.Documents.Select(d => d.Id));
        var read = _fx.Loop.Run(() => col.GetSnapshotAsync());
        Assert.Equal(expected, read.Documents.Select(d => d.Id));
        Assert.Equal("users/u/scoreData/a", read.Documents[3].Reference.Path);
    }

    [Fact]
    public void GeneratedIdsAre20AlphanumericCharactersAndDistinct()
    {
        var col = _db.Collection("userQuestionnaireResults");
        var ids = Enumerable.Range(0, 2000).Select(_ => col.Document().Id).ToList();
        Assert.All(ids, id => Assert.Matches(new Regex("^[A-Za-z0-9]{20}$"), id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Letters and digits make 62 characters. The 2000 ids hold 40000 of them, so 50 or fewer
        // distinct ones would mean a generator using part of the alphabet.
        Assert.True(ids.SelectMany(i => i).Distinct().Count() > 50);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData(".")]
    public void HostileIdsAreRefused(string id)
    {
        // The call that builds the reference throws, so such an id is refused before any read or
        // write can use it. A slash matters because it separates the parts of a path.
        Assert.Throws<ArgumentException>(() => _db.Collection("users").Document(id));
        Assert.Throws<ArgumentException>(() => _db.Collection(id));
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndOthersStillGetTheSnapshot()
    {
        using var errors = new LogLines(Brimlow.Engine.LogLevel.Error);
        int calls = 0;
        var doc = _db.Document("users/t");
        // The throwing listener is registered first, so the second one is reached just if the
        // exception is contained.
        doc.Listen(_ => throw new InvalidOperationException("boom"));
        doc.Listen(_ => calls++);
        _fx.Loop.Run(() => doc.MergeAsync(Map(("a", 1))));
        // Two calls are the first snapshot of the missing document and the one after the write.
        Assert.Equal(2, calls);
        Assert.Contains(errors.Lines, e => e.Contains("boom"));
    }

    [Fact]
    public void AnotherProfileWritingToTheSharedStoreReachesListeners()
    {
        using var other = new CloudBackend(_fx.Options("phone2"), _fx.Loop.Poster);
        var seen = new List<DocumentSnapshot>();
        _db.Document("users/shared").Listen(seen.Add);
        // Takes the first snapshot of the missing document, so the second one to arrive must come
        // from the other backend's write.
        _fx.Loop.Settle(_cloud);
        _fx.Loop.Run(() => other.Database.Document("users/shared").MergeAsync(Map(("from", "phone2"))));
        // The other backend's write is noticed with a delay, so the loop is pumped until it shows
        // up or ten seconds pass.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (seen.Count < 2 && DateTime.UtcNow < until) _fx.Loop.Settle(50);
        Assert.Equal("phone2", seen.Last().GetValue<string>("from"));
    }

    /// <summary>
    /// Adds one to n by reading and writing inside a transaction, counting a missing document as 0.
    /// If two callers could read the same value, one increment would be lost. The returned true
    /// carries no meaning.
    /// </summary>
    static Task<bool> AddOne(CloudDatabase db, string path) => db.RunTransactionAsync(t =>
    {
        var doc = db.Document(path);
        var held = t.Get(doc);
        t.Merge(doc, Map(("n", (held.Exists ? held.GetValue<long>("n") : 0) + 1)));
        return true;
    });

    [Fact]
    public void TransactionsOfTwoProcessesOnOneStoreNeverLoseAnUpdate()
    {
        // a second backend on the same file is a second connection, as another process on the store is
        var other = _fx.Open("other");
        var writes = new List<Task<bool>>();
        // The calls are queued alternately and not awaited, so both connections compete for the
        // same document. 100 rounds of two make 200, and a lost update would give less.
        for (int i = 0; i < 100; i++)
        {
            writes.Add(AddOne(_db, "counters/c"));
            writes.Add(AddOne(other.Database, "counters/c"));
        }
        _fx.Loop.Run(() => Task.WhenAll(writes));
        Assert.Equal(200, _fx.Loop.Run(() => _db.Document("counters/c").GetSnapshotAsync()).GetValue<int>("n"));
    }

    [Fact]
    public void ATransactionStoresAllOrNothingAndItsSnapshotsComeBeforeItsCompletion()
    {
        var a = _db.Document("t/a");
        var b = _db.Document("t/b");
        _fx.Loop.Run(() => a.MergeAsync(Map(("v", 1))));
        var seen = new List<string>();
        var listener = b.Listen(s => seen.Add(s.Exists ? "b=" + s.GetValue<int>("v") : "b missing"));
        _fx.Loop.Settle(_cloud);

        // a failing update: its write to b is not stored, and nothing is posted
        var e = Assert.Throws<InvalidOperationException>(() => _fx.Loop.Run(() => _db.RunTransactionAsync<int>(t =>
        {
            t.Merge(b, Map(("v", 5)));
            throw new InvalidOperationException("not enough");
        })));
        // The exception of the update reaches the caller as it was thrown, not wrapped.
        Assert.Equal("not enough", e.Message);
        // Gives a wrongly posted snapshot the chance to arrive, so it would show up in the final
        // list.
        _fx.Loop.Settle(_cloud);
        Assert.False(_fx.Loop.Run(() => b.GetSnapshotAsync()).Exists);

        // reads see the transaction's own writes; the listener has the last one when the caller resumes
        int read = _fx.Loop.Run(async () =>
        {
            int v = await _db.RunTransactionAsync(t =>
            {
                // a holds 1, so b becomes 2 here and 2 * 10 = 20 on the next line, which works
                // only if Get sees the uncommitted write.
                t.Merge(b, Map(("v", t.Get(a).GetValue<int>("v") + 1)));
                t.Merge(b, Map(("v", t.Get(b).GetValue<int>("v") * 10)));
                return t.Get(b).GetValue<int>("v");
            });
            seen.Add("done");
            return v;
        });
        listener.Stop();
        Assert.Equal(20, read);
        // The intermediate 2 is missing: a transaction posts its final state, and does so before
        // the awaiting caller adds "done".
        Assert.Equal(new[] { "b missing", "b=20", "done" }, seen);
    }
}
