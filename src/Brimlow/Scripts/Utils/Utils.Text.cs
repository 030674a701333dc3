using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Velmor;

public static partial class Utils
{
    const int FullWidthShift = 0xFEE0;

    /// <summary>
    /// What the player is shown of a failure: its kind and message, and those of its causes. The stack trace
    /// goes to the error log only; on screen it buries the message.
    /// </summary>
    public static string ErrorText(Exception e)
    {
        var parts = new List<string>();
        for (Exception? x = e; x != null && parts.Count < 4; x = x.InnerException)
        {
            if (x is AggregateException { InnerExceptions.Count: 1 } agg) { x = agg; continue; }
            string line = x.GetType().Name + ": " + x.Message;
            if (!parts.Any(p => p.EndsWith(x.Message, StringComparison.Ordinal))) parts.Add(line);
        }
        return string.Join("\n", parts);
    }

    /// <summary>Full-width digits and Latin letters to ASCII; everything else unchanged.</summary>
    [return: NotNullIfNotNull(nameof(s))]
    public static string? ZenToHan(string? s) => ZenToHanAlpha(ZenToHanNum(s));

    [return: NotNullIfNotNull(nameof(s))]
    public static string? ZenToHanNum(string? s) => Shift(s, '０', '９');

    [return: NotNullIfNotNull(nameof(s))]
    public static string? ZenToHanAlpha(string? s) => Shift(Shift(s, 'ａ', 'ｚ'), 'Ａ', 'Ｚ');

    [return: NotNullIfNotNull(nameof(s))]
    static string? Shift(string? s, char first, char last)
    {
        if (string.IsNullOrEmpty(s) || s.AsSpan().IndexOfAnyInRange(first, last) < 0) return s;
        return string.Create(s.Length, (s, first, last), static (span, a) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                char c = a.s[i];
                span[i] = c >= a.first && c <= a.last ? (char)(c - FullWidthShift) : c;
            }
        });
    }

    /// <summary>
    /// A decimal 32-bit integer, white space around it and one sign allowed.
    /// Null or empty fails with <see cref="ArgumentNullException"/>, anything else that is not such a number with <see cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public static int TryStringToInt(string? s)
    {
        if (string.IsNullOrEmpty(s)) throw new ArgumentNullException(nameof(s), "no number given");
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            throw new ArgumentOutOfRangeException(nameof(s), s, "not a decimal 32-bit integer");
        return value;
    }

    /// <summary>Display width in full-width characters: printable ASCII counts half, rounded up.</summary>
    public static int CountCharacters(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int wide = 0, narrow = 0;
        foreach (char c in text)
        {
            if (c >= '\u0020' && c <= '\u007E') narrow++;
            else wide++;
        }
        return wide + (narrow + 1) / 2;
    }
}
