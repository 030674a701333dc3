namespace Brimlow.Engine.UI;

/// <summary>
/// Breaks one paragraph into lines that fit a width, by the usual Japanese rules: no line starts with closing
/// punctuation, small kana or the long-vowel mark (a comma or full stop may hang past the line's end instead),
/// none ends with an opening bracket; a break after punctuation or at the end of a word with its particle is
/// preferred to one inside a word; a Latin word or a file name is split only when it cannot fit a line on its
/// own (then after a '/' where it can).
/// </summary>
public static class LineBreaker
{
    // closing brackets and quotes, stops and commas, marks that lean on the character before them
    const string Closing = "、。，．,.!?！？）」』】〉》〕］｝〙〗)]}”’»›:;：；・‥…";
    const string NoLineStart = Closing + "ー－～〜‐゠々ゝゞヽヾ゛゜ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ％%";
    const string NoLineEnd = "（「『【〈《〔［｛〘〖([{“‘«‹";
    // a comma or full stop that does not fit may hang past the line's end rather than pull a character down
    const string Hanging = "、。，．";
    // inside a word too long for a line: the places a path or a file name reads best split at
    const string InWordBreakAfter = "/\\_-";

    /// <summary>A break in the first third of a line would leave it too short: take a plain break further on.</summary>
    const float MinPreferredShare = 1f / 3;

    enum Script { Other, Hiragana, Katakana, Kanji, Word }

    /// <summary>
    /// Adds the lines of <paramref name="para"/> (no '\n' in it) that fit <paramref name="width"/> at a font size;
    /// with <paramref name="hang"/> a line may end in one Japanese comma or full stop past the width.
    /// </summary>
    public static void Break(string para, float width, float fontSize, List<string> into, bool hang = true) =>
        Break(para, width, (s, start, end) => Fonts.Measure(s[start..end], fontSize).X, into, hang);

    /// <summary>The same with a measure of <c>s[start..end]</c> (tests give a simple one).</summary>
    public static void Break(string para, float width, Func<string, int, int, float> measure, List<string> into, bool hang = true)
    {
        int start = 0, n = para.Length;
        while (start < n)
        {
            int fit = Fit(para, start, width, measure);
            if (fit == n)
            {
                into.Add(para[start..].TrimEnd(' '));
                return;
            }
            int end = hang && fit < n && Hanging.Contains(para[fit]) && CanBreak(para, fit + 1) ? fit + 1 : Choose(para, start, fit);
            into.Add(para[start..end].TrimEnd(' '));
            start = end;
            while (start < n && para[start] == ' ') start++;
        }
    }

    public const string Ellipsis = "…";

    /// <summary><paramref name="line"/> when it fits, else its longest start that fits followed by "…".</summary>
    public static string Ellipsize(string line, float width, float fontSize) =>
        Ellipsize(line, width, (s, start, end) => Fonts.Measure(s[start..end], fontSize).X, Fonts.Measure(Ellipsis, fontSize).X);

    public static string Ellipsize(string line, float width, Func<string, int, int, float> measure, float ellipsisWidth)
    {
        if (Longest(0, line.Length, width, end => measure(line, 0, end)) == line.Length) return line;
        int lo = Longest(0, line.Length - 1, width, end => measure(line, 0, end) + ellipsisWidth);
        while (lo > 0 && !IsElementStart(line, lo)) lo--;
        return line[..lo].TrimEnd(' ', '\u3000') + Ellipsis;
    }

    /// <summary>The furthest end (past at least one character) whose line from <paramref name="start"/> fits.</summary>
    static int Fit(string s, int start, float width, Func<string, int, int, float> measure)
    {
        // the first character is always kept, even when it alone is too wide
        int lo = Longest(NextElement(s, start), s.Length, width, end => measure(s, start, end));
        while (lo < s.Length && lo > start + 1 && !IsElementStart(s, lo)) lo--;
        return lo;
    }

    /// <summary>
    /// The largest end in [<paramref name="min"/>, <paramref name="max"/>] whose width fits (<paramref name="min"/>
    /// when none does): steps that double, then halving, so the work follows the line's length and not the rest
    /// of the text (a 10,000-character title is cut after measuring about a line of it).
    /// </summary>
    static int Longest(int min, int max, float width, Func<int, float> widthTo)
    {
        if (min >= max || widthTo(min) > width) return min;
        int lo = min, hi = max, step = 8;
        while (true)
        {
            int next = Math.Min(max, lo + step);
            if (widthTo(next) > width) { hi = next - 1; break; }
            lo = next;
            if (lo == max) return max;
            step *= 2;
        }
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (widthTo(mid) <= width) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Where the line from <paramref name="start"/> that can hold up to <paramref name="fit"/> ends.</summary>
    static int Choose(string s, int start, int fit)
    {
        // a space right after the fitting part breaks there
        if (fit < s.Length && s[fit] == ' ') return fit;
        int plain = -1;
        int shortest = start + Math.Max(1, (int)MathF.Ceiling((fit - start) * MinPreferredShare));
        for (int b = fit; b > start; b--)
        {
            if (!CanBreak(s, b)) continue;
            if (plain < 0) plain = b;
            if (b < shortest) break;
            if (IsPreferred(s, b)) return b;
        }
        if (plain > 0) return plain;
        // one unit longer than the line (a path, a long word): split it, after a separator where one fits
        for (int b = fit; b > start + 1; b--)
            if (InWordBreakAfter.Contains(s[b - 1]) && IsElementStart(s, b)) return b;
        for (int b = fit; b > start + 1; b--)
            if (!NoLineStart.Contains(s[b]) && IsElementStart(s, b)) return b;
        return fit;
    }

    /// <summary>Whether a line may end before <c>s[b]</c>.</summary>
    public static bool CanBreak(string s, int b)
    {
        if (b <= 0 || b >= s.Length) return b == s.Length;
        char before = s[b - 1], after = s[b];
        if (!IsElementStart(s, b)) return false;
        if (after == ' ') return false;
        if (before == ' ') return true;
        if (NoLineStart.Contains(after) || NoLineEnd.Contains(before)) return false;
        return !(ScriptOf(before) == Script.Word && ScriptOf(after) == Script.Word);
    }

    /// <summary>
    /// Whether a break before <c>s[b]</c> falls between words: after punctuation or a space, before an opening
    /// bracket, after a particle or an ending (hiragana followed by another script), or where kanji, katakana
    /// and Latin meet. Hiragana after another script stays: it is the word's own ending or its particle; so
    /// does whatever follows a number.
    /// </summary>
    public static bool IsPreferred(string s, int b)
    {
        if (!CanBreak(s, b) || b >= s.Length) return false;
        char before = s[b - 1], after = s[b];
        if (before == ' ' || Closing.Contains(before) || NoLineEnd.Contains(after) || before == 'を') return true;
        Script x = ScriptOf(before), y = ScriptOf(after);
        if (x == y || y == Script.Hiragana || x == Script.Other || y == Script.Other) return false;
        // a number belongs to the counter or noun after it (2レーン, 3回)
        if (char.IsAsciiDigit(before)) return false;
        return true;
    }

    static Script ScriptOf(char c) => c switch
    {
        >= '\u3041' and <= '\u309F' => Script.Hiragana,
        >= '\u30A0' and <= '\u30FF' or >= '\u31F0' and <= '\u31FF' or >= '\uFF66' and <= '\uFF9F' => Script.Katakana,
        >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF' or >= '\uF900' and <= '\uFAFF' or '\u3005' => Script.Kanji,
        _ when char.IsSurrogate(c) => Script.Kanji,
        _ when c < '\u2E80' && !char.IsWhiteSpace(c) => Script.Word,
        _ => Script.Other,
    };

    /// <summary>False inside a surrogate pair, before a combining mark or variation selector, and around a joiner.</summary>
    static bool IsElementStart(string s, int i)
    {
        if (i <= 0 || i >= s.Length) return true;
        char c = s[i], p = s[i - 1];
        if (char.IsLowSurrogate(c) || c == '\u200D' || p == '\u200D') return false;
        if (c is >= '\uFE00' and <= '\uFE0F') return false;
        var cat = char.GetUnicodeCategory(c);
        return cat is not (System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark
            or System.Globalization.UnicodeCategory.SpacingCombiningMark);
    }

    static int NextElement(string s, int i)
    {
        i++;
        while (i < s.Length && !IsElementStart(s, i)) i++;
        return i;
    }
}
