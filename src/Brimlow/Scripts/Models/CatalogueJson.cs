using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Brimlow.Scripts.Models;

/// <summary>How the content files are read: keys by exact name onto fields, unknown keys ignored, strict types.</summary>
static class CatalogueJson
{
    // The record-by-record reading holds the whole file; each record is then read under the records' own depth
    // limit, so one over-deep record is dropped alone. The file's size limit bounds this depth.
    static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = int.MaxValue,
    };

    /// <summary>Parses one content file; anything that is not a well-typed JSON object fails with a clear error.</summary>
    public static T Parse<T>(string text, JsonTypeInfo<T> type, string what) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException($"{what} is empty");
        try
        {
            return JsonSerializer.Deserialize(text, type) ?? throw new InvalidDataException($"{what} is null, not an object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what} is not valid: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads a content file whose lists may hold bad records: as a whole when it is all good (the quick way),
    /// else record by record with <paramref name="byRecord"/>, which drops what does not read. Only a file that
    /// is no JSON object at all, or whose structure <paramref name="byRecord"/> rejects, fails.
    /// </summary>
    public static T ParseLenient<T>(string text, JsonTypeInfo<T> type, string what, Func<JsonElement, T> byRecord) where T : class
    {
        try
        {
            return Parse(text, type, what);
        }
        catch (InvalidDataException whole) when (whole.InnerException is JsonException)
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(text, DocumentOptions);
            }
            catch (JsonException)
            {
                throw whole;
            }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what} is not valid: not a JSON object", whole.InnerException);
                return byRecord(doc.RootElement);
            }
        }
    }

    /// <summary>A part the file cannot do without (an object); failing it fails the file.</summary>
    public static T Required<T>(JsonElement root, string key, JsonTypeInfo<T> type, string what)
    {
        if (!root.TryGetProperty(key, out var part) || part.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{what} has no {key}");
        try
        {
            return part.Deserialize(type) ?? throw new InvalidDataException($"{what} {key} is null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what} {key} is not valid: {e.Message}", e);
        }
    }

    /// <summary>
    /// The records of a list, each read on its own: one that does not read is left out and reported through
    /// <paramref name="drop"/>. A missing list is empty; a value that is no list drops the whole list.
    /// </summary>
    public static List<T> Records<T>(JsonElement root, string key, JsonTypeInfo<T> type, string what, Action<string> drop)
    {
        if (!root.TryGetProperty(key, out var list) || list.ValueKind == JsonValueKind.Null) return new List<T>();
        if (list.ValueKind != JsonValueKind.Array)
        {
            drop($"\"{key}\" is not a list; none of it is kept");
            return new List<T>();
        }
        var result = new List<T>(list.GetArrayLength());
        int index = 0;
        foreach (var element in list.EnumerateArray())
        {
            try
            {
                if (element.Deserialize(type) is { } record) result.Add(record);
                else drop($"{what} {Name(element, index)}: null");
            }
            catch (JsonException e)
            {
                drop($"{what} {Name(element, index)}: {e.Message}");
            }
            index++;
        }
        return result;
    }

    /// <summary>A record as a log line names it: by its id when it has a readable one, else by its place.</summary>
    static string Name(JsonElement record, int index) =>
        record.ValueKind == JsonValueKind.Object && record.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.Number
            ? id.GetRawText()
            : $"at index {index}";
}

// Generated readers: the catalogue is read at every start, so no reflection warm-up on that path.
[JsonSourceGenerationOptions(IncludeFields = true, RespectNullableAnnotations = true, AllowTrailingCommas = false,
    ReadCommentHandling = JsonCommentHandling.Disallow, PropertyNameCaseInsensitive = false, MaxDepth = 32)]
[JsonSerializable(typeof(MasterData))]
[JsonSerializable(typeof(RecommendSongs))]
[JsonSerializable(typeof(SongRankingData))]
[JsonSerializable(typeof(StageSongsData))]
[JsonSerializable(typeof(SongRankingData.SongPlayCount))]
[JsonSerializable(typeof(StageSongData))]
partial class CatalogueJsonContext : JsonSerializerContext;
