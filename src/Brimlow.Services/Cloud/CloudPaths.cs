using System.Security.Cryptography;

namespace Brimlow.Services.Cloud;

/// <summary>Document and collection paths ("users/{uid}/scoreData/{id}") and generated ids.</summary>
public static class CloudPaths
{
    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>A random id of <paramref name="length"/> characters from [A-Za-z0-9].</summary>
    public static string RandomId(int length = 20) => RandomNumberGenerator.GetString(Alphabet, length);

    /// <summary>Checks one path segment (a collection name or a document id).</summary>
    public static string CheckSegment(string segment, string what)
    {
        ArgumentNullException.ThrowIfNull(segment, what);
        if (segment.Length == 0) throw new ArgumentException($"a {what} must not be empty");
        if (segment.Contains('/')) throw new ArgumentException($"a {what} must not contain '/': \"{segment}\"");
        if (segment is "." or "..") throw new ArgumentException($"\"{segment}\" is not a valid {what}");
        if (System.Text.Encoding.UTF8.GetByteCount(segment) > 1500) throw new ArgumentException($"a {what} is longer than 1500 bytes");
        return segment;
    }

    /// <summary>Splits and checks a path; collections have an odd number of segments, documents an even one.</summary>
    public static string[] Split(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Split('/');
        foreach (var p in parts) CheckSegment(p, "path segment");
        return parts;
    }
}
