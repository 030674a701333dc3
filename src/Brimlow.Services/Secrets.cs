namespace Brimlow.Services;

/// <summary>How tokens, keys and unit ids appear in logs and files: a short prefix and the length, never whole.</summary>
public static class Secrets
{
    public static string Mask(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "(empty)";
        int keep = Math.Min(4, value.Length / 4);
        return value[..keep] + "…(" + value.Length + " chars)";
    }
}
