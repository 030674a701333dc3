using System.Text.RegularExpressions;

namespace Brimlow.Engine;

/// <summary>Addresses as they may be logged or shown: without the user-info part ("user:password@").</summary>
public static partial class Addresses
{
    // scheme "://" then everything up to the last "@" before the host, within the authority
    [GeneratedRegex(@"(?<scheme>\b[A-Za-z][A-Za-z0-9+.\-]*://)[^/?#\s]*@")]
    private static partial Regex UserInfo();

    /// <summary>The text with the user-info of every address in it removed.</summary>
    public static string WithoutUserInfo(string text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains("://", StringComparison.Ordinal) || !text.Contains('@')) return text;
        return UserInfo().Replace(text, "${scheme}");
    }
}
