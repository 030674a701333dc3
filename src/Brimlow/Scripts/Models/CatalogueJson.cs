using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

/// <summary>How the content files are read: keys by exact name onto fields, unknown keys ignored, strict types.</summary>
static class CatalogueJson
{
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
}

// Generated readers: the catalogue is read at every start, so no reflection warm-up on that path.
[JsonSourceGenerationOptions(IncludeFields = true, RespectNullableAnnotations = true, AllowTrailingCommas = false,
    ReadCommentHandling = JsonCommentHandling.Disallow, PropertyNameCaseInsensitive = false, MaxDepth = 32)]
[JsonSerializable(typeof(MasterData))]
[JsonSerializable(typeof(RecommendSongs))]
[JsonSerializable(typeof(SongRankingData))]
[JsonSerializable(typeof(StageSongsData))]
partial class CatalogueJsonContext : JsonSerializerContext;
