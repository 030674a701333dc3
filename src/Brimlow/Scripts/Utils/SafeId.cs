namespace Velmor;

/// <summary>
/// Ids from downloaded content that end up in a URL or a file name (video ids, picture ids, announcement
/// pictures). Only letters, digits, '.', '_' and '-' pass; no leading '.', no "..": so no id can name a
/// folder above its own, add a path segment or a query.
/// </summary>
public static class SafeId
{
    public const int MaxLength = 128;

    public static bool IsSafe(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxLength || id[0] == '.' || id.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in id)
        {
            bool ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_' or '-';
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>The id itself when it is safe; otherwise an error naming <paramref name="what"/>.</summary>
    public static string Check(string? id, string what)
    {
        if (IsSafe(id)) return id!;
        string shown = id == null ? "null" : "\"" + Printable(id) + "\"";
        throw new ArgumentException($"{what} {shown} is not a safe id (1 to {MaxLength} of A-Z a-z 0-9 . _ -, no leading '.', no '..')");
    }

    /// <summary>A checked id escaped for a URL path segment or query value.</summary>
    public static string Escape(string? id, string what) => Uri.EscapeDataString(Check(id, what));

    static string Printable(string s)
    {
        var chars = s.Length > 40 ? s[..40] + "..." : s;
        return string.Concat(chars.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
    }
}
