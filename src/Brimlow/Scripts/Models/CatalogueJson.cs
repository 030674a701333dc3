using System.Text.Json;

/// <summary>How the content files are read: keys by exact name onto fields, unknown keys ignored, strict types.</summary>
static class CatalogueJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        RespectNullableAnnotations = true,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 32,
    };

    /// <summary>Parses one content file; anything that is not a well-typed JSON object fails with a clear error.</summary>
    public static T Parse<T>(string text, string what) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException($"{what} is empty");
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options) ?? throw new InvalidDataException($"{what} is null, not an object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what} is not valid: {e.Message}", e);
        }
    }
}
