/*
 * Converts .NET values to and from a small closed set of stored types, and turns maps of those
 * types into bytes and back. On the way in, ToStored normalises a value, after which MergeInto,
 * DeepEquals, DeepCopy and Encode can work on it; on the way out, Decode rebuilds the map and
 * ConvertTo shapes it to a requested type. Both conversions treat otherwise unhandled types as
 * records, whose members RecordMembers finds by reflection. The member cache is the only shared
 * mutable state; the rest works on its arguments, and MergeInto alone changes one of them.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Brimlow.Services.Cloud;

/// <summary>A value that cannot be stored, or a stored value that does not fit the type asked for.</summary>
public sealed class CloudConversionException(string message) : Exception(message);

/// <summary>Leaves a public field or property out of record mapping.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class CloudIgnoreAttribute : Attribute;

/// <summary>
/// The value model of the document store. Stored values are exactly: null, long, double, bool, string,
/// <see cref="List{T}"/> of values (array) and <see cref="Dictionary{TKey,TValue}"/> of text to value (map).
/// </summary>
public static class CloudValues
{
    /// <summary>
    /// The outermost value has depth 0, so depth 64 is accepted and 65 throws. The limit also ends
    /// the walk over an object graph that refers back to itself, which would otherwise recurse
    /// until the stack overflows.
    /// </summary>
    const int MaxDepth = 64;

    // ---------------------------------------------------------------- to stored form

    /// <summary>Turns a .NET value (number, text, list, map, record) into its stored form (a fresh copy).</summary>
    public static object? ToStored(object? value) => ToStored(value, 0, "value");

    /// <summary>The stored form of a map or record holding a document's fields.</summary>
    public static Dictionary<string, object?> ToStoredFields(object data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The type test runs on the converted result, so scalars and sequences are refused here: 5
        // has become a long and an array a List. The message names the caller's own type instead
        // of the stored one.
        if (ToStored(data, 0, "document") is Dictionary<string, object?> map) return map;
        throw new CloudConversionException($"a document's data must be a map or a record, not {data.GetType().Name}");
    }

    /// <summary>
    /// Recursion extends the where path at each level, so a failure deep inside reads like
    /// "document.scores[].x". Case order matters, because several of the types handled here also
    /// match a later, more general case.
    /// </summary>
    static object? ToStored(object? v, int depth, string where)
    {
        if (depth > MaxDepth) throw new CloudConversionException($"{where}: nested too deeply");
        switch (v)
        {
            case null: return null;
            case bool b: return b;
            // Must stay ahead of the IEnumerable case: a string is also a sequence of characters
            // and would be stored as an array.
            case string s: return s;
            case long l: return l;
            case int i: return (long)i;
            case uint u: return (long)u;
            case short sh: return (long)sh;
            case ushort ush: return (long)ush;
            case byte by: return (long)by;
            case sbyte sb: return (long)sb;
            case ulong ul:
                // Without this test the cast could wrap: 9223372036854775808, one past
                // long.MaxValue, would become a negative number.
                if (ul > long.MaxValue) throw new CloudConversionException($"{where}: {ul} is too large for a stored integer");
                return (long)ul;
            case double d: return d;
            case float f: return (double)f;
            // A double holds about 15 to 17 significant digits, so a decimal with more is rounded.
            case decimal m: return (double)m;
            case char c: return c.ToString();
            // Enums are stored by number, not by name. Renaming a member leaves stored data
            // readable, while renumbering changes what it means.
            case Enum e: return Convert.ToInt64(e, CultureInfo.InvariantCulture);
            // Must come before the IEnumerable case, since a dictionary is also a sequence and
            // would otherwise become an array of entries.
            case IDictionary dict:
            {
                var map = new Dictionary<string, object?>(dict.Count, StringComparer.Ordinal);
                foreach (DictionaryEntry entry in dict)
                {
                    if (entry.Key is not string key) throw new CloudConversionException($"{where}: map keys must be text");
                    map[key] = ToStored(entry.Value, depth + 1, where + "." + key);
                }
                return map;
            }
            case IEnumerable seq:
            {
                // Covers arrays and lists as well as lazy sequences, which are enumerated once
                // here. The path gets a bare "[]", so an error doesn't tell which element failed.
                var list = new List<object?>();
                foreach (var item in seq) list.Add(ToStored(item, depth + 1, where + "[]"));
                return list;
            }
        }
        // What gets this far is treated as a record. Native-sized integers and delegates are
        // refused first, as they would otherwise be stored as a map of whatever members they
        // expose.
        var type = v.GetType();
        if (type.IsPrimitive || type == typeof(IntPtr) || typeof(Delegate).IsAssignableFrom(type))
            throw new CloudConversionException($"{where}: values of type {type.Name} cannot be stored");
        // A null member is stored as an explicit null rather than left out, so merging a record
        // over a document overwrites the fields whose members are null.
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var m in RecordMembers(type))
            fields[m.Name] = ToStored(m.Get(v), depth + 1, where + "." + m.Name);
        return fields;
    }

    // ---------------------------------------------------------------- from stored form

    public static T ConvertTo<T>(object? stored, string where = "value") => (T)ConvertTo(stored, typeof(T), where, 0)!;

    /// <summary>
    /// Tests run from special to general: object, nullable, null, enum, simple types, arrays,
    /// generic collections, then records. Unwrapping a nullable or an enum keeps the same depth,
    /// because it goes deeper into the type and not into the data.
    /// </summary>
    public static object? ConvertTo(object? stored, Type target, string where, int depth = 0)
    {
        if (depth > MaxDepth) throw new CloudConversionException($"{where}: nested too deeply");
        // An untyped target gets the stored value itself, copied so that changes to its lists and
        // maps don't reach the source.
        if (target == typeof(object)) return DeepCopy(stored);
        // Has to precede the null test below, which rejects null for value types, and a nullable
        // is a value type too.
        var underlying = Nullable.GetUnderlyingType(target);
        if (underlying != null)
            return stored == null ? null : ConvertTo(stored, underlying, where, depth);
        if (stored == null)
        {
            // Null read as int throws, while null read as string or as a class gives null.
            if (target.IsValueType) throw Mismatch(where, stored, target);
            return null;
        }
        // Has to come before the type code switch, because GetTypeCode reports an enum as its
        // underlying type and the result would be a plain number. The underlying type sets the
        // range: 300 for a byte enum throws. A number within range that matches no named member is
        // accepted.
        if (target.IsEnum)
        {
            var raw = ConvertTo(stored, Enum.GetUnderlyingType(target), where, depth);
            return Enum.ToObject(target, raw!);
        }
        // Text, booleans and numbers are not converted into each other: a stored "5" read as int
        // is a mismatch. Only integer and double are interchangeable.
        switch (Type.GetTypeCode(target))
        {
            case TypeCode.Boolean: return stored is bool b ? b : throw Mismatch(where, stored, target);
            case TypeCode.String: return stored is string s ? s : throw Mismatch(where, stored, target);
            case TypeCode.Double: return ToDouble(stored, where, target);
            case TypeCode.Single: return (float)ToDouble(stored, where, target);
            // The cast to decimal throws for NaN, infinities and magnitudes beyond decimal's
            // range, and that is turned into this class's own exception. The cast to float above
            // doesn't throw; a double too large for it becomes infinity.
            case TypeCode.Decimal:
                try { return (decimal)ToDouble(stored, where, target); }
                catch (OverflowException) { throw OutOfRange(where, stored, target); }
            // ToInteger has checked the bounds given for each type, so these narrowing casts can't
            // wrap: 200 passes as byte but throws as sbyte.
            case TypeCode.SByte: return (sbyte)ToInteger(stored, where, target, sbyte.MinValue, sbyte.MaxValue);
            case TypeCode.Byte: return (byte)ToInteger(stored, where, target, byte.MinValue, byte.MaxValue);
            case TypeCode.Int16: return (short)ToInteger(stored, where, target, short.MinValue, short.MaxValue);
            case TypeCode.UInt16: return (ushort)ToInteger(stored, where, target, ushort.MinValue, ushort.MaxValue);
            case TypeCode.Int32: return (int)ToInteger(stored, where, target, int.MinValue, int.MaxValue);
            case TypeCode.UInt32: return (uint)ToInteger(stored, where, target, uint.MinValue, uint.MaxValue);
            case TypeCode.Int64: return ToInteger(stored, where, target, long.MinValue, long.MaxValue);
            // The upper bound is long.MaxValue, the largest integer the store can hold and the
            // same limit ToStored applies to ulong.
            case TypeCode.UInt64: return (ulong)ToInteger(stored, where, target, 0, long.MaxValue);
        }
        if (target.IsArray)
        {
            var list = stored as List<object?> ?? throw Mismatch(where, stored, target);
            var elem = target.GetElementType()!;
            var arr = Array.CreateInstance(elem, list.Count);
            // Elements are converted one level deeper, and the path carries the index, so a bad
            // third element is reported as "value[2]".
            for (int i = 0; i < list.Count; i++) arr.SetValue(ConvertTo(list[i], elem, $"{where}[{i}]", depth + 1), i);
            return arr;
        }
        if (target.IsGenericType)
        {
            var def = target.GetGenericTypeDefinition();
            var args = target.GetGenericArguments();
            // The interfaces listed here are all satisfied by a List, so that is what gets built
            // whichever one was asked for.
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IEnumerable<>) ||
                def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
            {
                var list = stored as List<object?> ?? throw Mismatch(where, stored, target);
                var result = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(args[0]), list.Count)!;
                for (int i = 0; i < list.Count; i++) result.Add(ConvertTo(list[i], args[0], $"{where}[{i}]", depth + 1));
                return result;
            }
            // Only text keys qualify, matching stored maps. Here too the interfaces receive a
            // concrete Dictionary.
            if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string))
            {
                var map = stored as Dictionary<string, object?> ?? throw Mismatch(where, stored, target);
                var result = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), args[1]))!;
                foreach (var (k, val) in map) result[k] = ConvertTo(val, args[1], where + "." + k, depth + 1);
                return result;
            }
        }
        // Every type not handled above is taken as a record and needs a stored map to fill it
        // from.
        if (stored is not Dictionary<string, object?> fields) throw Mismatch(where, stored, target);
        return ToRecord(fields, target, where, depth);
    }

    /// <summary>
    /// Lets documents and classes differ: a member with no stored field keeps the value its
    /// constructor gave it, and a stored field with no matching member is ignored. Names must match
    /// exactly, including case.
    /// </summary>
    static object ToRecord(Dictionary<string, object?> fields, Type target, string where, int depth)
    {
        // Structs are exempt from the constructor test, because reflection finds none on a struct
        // that declares none, yet Activator can still create it.
        if (target.IsAbstract || target.IsInterface || (!target.IsValueType && target.GetConstructor(Type.EmptyTypes) == null))
            throw new CloudConversionException($"{where}: {target.Name} has no parameterless constructor to map a map onto");
        // Kept as object on purpose: a struct stays in one box that the setters change in place.
        // Held in a typed variable, it would be boxed anew for each setter and the writes lost.
        object record = Activator.CreateInstance(target)!;
        foreach (var m in RecordMembers(target))
            if (fields.TryGetValue(m.Name, out var value))
                m.Set(record, ConvertTo(value, m.Type, where + "." + m.Name, depth + 1));
        return record;
    }

    /// <summary>
    /// Integers are accepted too, but past 2^53 they may be rounded: 9007199254740993 becomes
    /// 9007199254740992.
    /// </summary>
    static double ToDouble(object stored, string where, Type target) => stored switch
    {
        long l => l,
        double d => d,
        _ => throw Mismatch(where, stored, target),
    };

    /// <summary>
    /// Doubles are cut toward zero before the range test, so 3.9 gives 3, -3.9 gives -3, and 255.7
    /// still fits a byte.
    /// </summary>
    static long ToInteger(object stored, string where, Type target, long min, long max)
    {
        long value;
        switch (stored)
        {
            case long l: value = l; break;
            case double d:
            {
                // Truncating leaves NaN as it is, and it needs its own test because each
                // comparison with it is false. The lower bound itself is allowed, since -2^63 is
                // exactly long.MinValue.
                double t = Math.Truncate(d);
                // 2^63 is the first double past long.MaxValue
                if (double.IsNaN(t) || t < -9.2233720368547758E18 || t >= 9.2233720368547758E18) throw OutOfRange(where, stored, target);
                value = (long)t;
                break;
            }
            default: throw Mismatch(where, stored, target);
        }
        // Applies the bounds of the requested type to both sources, so a stored 300 read as byte
        // fails here.
        if (value < min || value > max) throw OutOfRange(where, stored, target);
        return value;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw inside an
    /// expression. The message gives the kind of the value but not its content.
    /// </summary>
    static CloudConversionException Mismatch(string where, object? stored, Type target) =>
        new($"{where}: a stored {KindName(stored)} cannot be read as {target.Name}");

    /// <summary>
    /// Unlike Mismatch, this puts the value itself in the message.
    /// </summary>
    static CloudConversionException OutOfRange(string where, object stored, Type target) =>
        new($"{where}: {Describe(stored)} is outside the range of {target.Name}");

    /// <summary>The kind of a stored value as the store names it.</summary>
    public static string KindName(object? stored) => stored switch
    {
        null => "null",
        bool => "boolean",
        long => "integer",
        double => "double",
        string => "string",
        List<object?> => "array",
        Dictionary<string, object?> => "map",
        _ => stored.GetType().Name,
    };

    /// <summary>
    /// Output is for reading, not parsing: quotes inside text are not escaped, and the double 3.0
    /// prints as 3, like the integer. A map looks like {a: 1, b: "x"}.
    /// </summary>
    public static string Describe(object? stored) => stored switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        string s => "\"" + s + "\"",
        List<object?> list => "[" + string.Join(", ", list.Select(Describe)) + "]",
        Dictionary<string, object?> map => "{" + string.Join(", ", map.Select(kv => kv.Key + ": " + Describe(kv.Value))) + "}",
        _ => stored.ToString() ?? "",
    };

    // ---------------------------------------------------------------- records

    internal sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    /// <summary>
    /// Reflection results are kept per type for the life of the process. Threads racing on a new
    /// type may both build the array, but one result is kept. Callers share that array and must not
    /// modify it.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Member[]> MemberCache = new();

    /// <summary>Public instance fields and read-write properties, in declaration order, by their exact names.</summary>
    internal static Member[] RecordMembers(Type type) => MemberCache.GetOrAdd(type, static t =>
    {
        var list = new List<Member>();
        // Reflection promises no order for members, so sorting by token makes it repeatable, and
        // with it the order of the fields in a stored record.
        foreach (var m in t.GetMembers(BindingFlags.Public | BindingFlags.Instance).OrderBy(m => m.MetadataToken))
        {
            if (m.IsDefined(typeof(CloudIgnoreAttribute))) continue;
            // Readonly fields are skipped, as are properties lacking a public getter or setter and
            // indexers. An init accessor counts as a public setter, so init-only properties are
            // mapped.
            if (m is FieldInfo f && !f.IsInitOnly)
                list.Add(new Member(f.Name, f.FieldType, f.GetValue, f.SetValue));
            else if (m is PropertyInfo p && p.GetIndexParameters().Length == 0 &&
                     p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true })
                list.Add(new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue));
        }
        return list.ToArray();
    });

    // ---------------------------------------------------------------- merge, equality, copies

    /// <summary>
    /// Merges <paramref name="update"/> into <paramref name="target"/>: each named field is replaced, except that a
    /// map over a map is merged key by key. Nothing is ever deleted. Returns whether anything changed.
    /// </summary>
    public static bool MergeInto(Dictionary<string, object?> target, Dictionary<string, object?> update)
    {
        bool changed = false;
        foreach (var (key, value) in update)
        {
            // Merging {a: {y: 2}} into {a: {x: 1}} gives {a: {x: 1, y: 2}}. If either side isn't a
            // map, the code falls through and the whole field is replaced.
            if (value is Dictionary<string, object?> inner && target.TryGetValue(key, out var existing) &&
                existing is Dictionary<string, object?> existingMap)
            {
                // The |= operator evaluates its right side even when changed is already true; a
                // short-circuiting || would skip the remaining nested merges.
                changed |= MergeInto(existingMap, inner);
                continue;
            }
            // An equal value is left alone, so repeating the same write reports no change. A null
            // for a key the target lacks does count as a change, since the lookup fails.
            if (target.TryGetValue(key, out var old) && DeepEquals(old, value)) continue;
            // Copied so that target and update share no nested list or map.
            target[key] = DeepCopy(value);
            changed = true;
        }
        return changed;
    }

    /// <summary>Equality of stored values; an integer and a double are never equal.</summary>
    public static bool DeepEquals(object? a, object? b)
    {
        switch (a)
        {
            case null: return b == null;
            case long l: return b is long lb && l == lb;
            // Equals treats NaN as equal to NaN, where == would not, and merging an unchanged NaN
            // would then report a change each time.
            case double d: return b is double db && d.Equals(db);
            case bool x: return b is bool xb && x == xb;
            case string s: return b is string sb && string.Equals(s, sb, StringComparison.Ordinal);
            case List<object?> la:
                if (b is not List<object?> lb2 || la.Count != lb2.Count) return false;
                for (int i = 0; i < la.Count; i++) if (!DeepEquals(la[i], lb2[i])) return false;
                return true;
            case Dictionary<string, object?> ma:
                // With equal counts, finding each key of one map in the other is enough, in
                // whatever order. TryGetValue keeps a missing key distinct from one holding null.
                if (b is not Dictionary<string, object?> mb || ma.Count != mb.Count) return false;
                foreach (var (k, v) in ma)
                    if (!mb.TryGetValue(k, out var w) || !DeepEquals(v, w)) return false;
                return true;
            default: return Equals(a, b);
        }
    }

    /// <summary>
    /// Only lists and maps are rebuilt; the scalar kinds are immutable and can be shared.
    /// </summary>
    public static object? DeepCopy(object? v) => v switch
    {
        List<object?> list => list.Select(DeepCopy).ToList(),
        Dictionary<string, object?> map => CopyMap(map),
        _ => v,
    };

    public static Dictionary<string, object?> CopyMap(Dictionary<string, object?> map)
    {
        var copy = new Dictionary<string, object?>(map.Count, StringComparer.Ordinal);
        foreach (var (k, v) in map) copy[k] = DeepCopy(v);
        return copy;
    }

    // ---------------------------------------------------------------- binary form

    const byte FormatVersion = 1;
    /// <summary>
    /// These numbers are written into the encoded bytes, so changing one makes existing documents
    /// unreadable or misread. A boolean has a tag for each value and no payload.
    /// </summary>
    enum Tag : byte { Null = 0, False = 1, True = 2, Integer = 3, Double = 4, String = 5, Array = 6, Map = 7 }

    /// <summary>
    /// Writes the version byte, then one tagged value. {a: 1} takes 14 bytes: version 1, tag 7,
    /// count 1, key length 1, the letter a, tag 3, and eight bytes for the integer.
    /// </summary>
    public static byte[] Encode(Dictionary<string, object?> fields)
    {
        using var ms = new MemoryStream();
        // The writer is disposed before the bytes are taken, so nothing is left unflushed, and
        // leaveOpen keeps the stream usable for that.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(FormatVersion);
            WriteValue(w, fields);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Bad input surfaces as InvalidDataException. Those thrown in the body pass the filter
    /// unchanged, while a truncated stream, a malformed length or a null array is wrapped with its
    /// cause.
    /// </summary>
    public static Dictionary<string, object?> Decode(byte[] data)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
            if (r.ReadByte() != FormatVersion) throw new InvalidDataException("unknown document format");
            var value = ReadValue(r, 0);
            // ReadValue stops at the end of one value, so leftover bytes would go unnoticed
            // without this test.
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("trailing bytes after a document");
            return value as Dictionary<string, object?> ?? throw new InvalidDataException("a stored document is not a map");
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or FormatException)
        {
            throw new InvalidDataException("a stored document is damaged: " + e.Message, e);
        }
    }

    /// <summary>
    /// Accepts only exact stored types, so even an int is refused; pass values through ToStored
    /// first. Maps are written in enumeration order, so equal maps may encode differently: compare
    /// with DeepEquals, not by bytes.
    /// </summary>
    static void WriteValue(BinaryWriter w, object? v)
    {
        switch (v)
        {
            case null: w.Write((byte)Tag.Null); break;
            case bool b: w.Write((byte)(b ? Tag.True : Tag.False)); break;
            case long l: w.Write((byte)Tag.Integer); w.Write(l); break;
            case double d: w.Write((byte)Tag.Double); w.Write(d); break;
            case string s: w.Write((byte)Tag.String); w.Write(s); break;
            case List<object?> list:
                w.Write((byte)Tag.Array); w.Write7BitEncodedInt(list.Count);
                foreach (var item in list) WriteValue(w, item);
                break;
            case Dictionary<string, object?> map:
                w.Write((byte)Tag.Map); w.Write7BitEncodedInt(map.Count);
                foreach (var (k, item) in map) { w.Write(k); WriteValue(w, item); }
                break;
            default: throw new CloudConversionException($"not a stored value: {v.GetType().Name}");
        }
    }

    static object? ReadValue(BinaryReader r, int depth)
    {
        // Allows two levels more than ToStored does, so whatever depth that accepts can be read
        // back.
        if (depth > MaxDepth + 2) throw new InvalidDataException("nested too deeply");
        var tag = (Tag)r.ReadByte();
        switch (tag)
        {
            case Tag.Null: return null;
            case Tag.False: return false;
            case Tag.True: return true;
            case Tag.Integer: return r.ReadInt64();
            case Tag.Double: return r.ReadDouble();
            case Tag.String: return r.ReadString();
            case Tag.Array:
            {
                int n = ReadCount(r);
                // The count comes from the data, so the initial capacity is capped and the list
                // grows only as elements are really read.
                var list = new List<object?>(Math.Min(n, 1024));
                for (int i = 0; i < n; i++) list.Add(ReadValue(r, depth + 1));
                return list;
            }
            case Tag.Map:
            {
                int n = ReadCount(r);
                var map = new Dictionary<string, object?>(Math.Min(n, 1024), StringComparer.Ordinal);
                for (int i = 0; i < n; i++)
                {
                    string k = r.ReadString();
                    // If a key occurs twice, the later value wins.
                    map[k] = ReadValue(r, depth + 1);
                }
                return map;
            }
            default: throw new InvalidDataException($"unknown value tag {(byte)tag}");
        }
    }

    /// <summary>
    /// Each element takes at least one byte, so a count above the bytes remaining must be wrong: 11
    /// elements with 10 bytes left is rejected before the loop starts. The 7-bit form can also
    /// decode to a negative number.
    /// </summary>
    static int ReadCount(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("bad element count");
        return n;
    }
}
