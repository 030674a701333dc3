/*
 * Draws random values, limits numbers, reads integers out of XML and rewrites text files. The
 * methods keep no order of calls; both Rand overloads share one generator, while
 * GenerateRandomString makes its own. File errors caught during a rewrite are logged, not thrown,
 * so the caller gets no signal of them.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using Brimlow.Engine;

namespace Velmor;

/// <summary>Shared static helpers. Split by topic over several files.</summary>
public static partial class Utils
{
    static readonly Random _random = new();

    /// <summary>
    /// Yields 0 to max - 1, and 0 when max is 0; a negative max throws.
    /// </summary>
    public static int Rand(int max) => _random.Next(max);

    /// <summary>
    /// Takes a fraction, not a percentage: 0.25f becomes 25, so draws 0 to 24 of 0 to 99 succeed.
    /// An int argument picks the other overload.
    /// </summary>
    public static bool Rand(float percent) => _random.Next(100) < (int)(percent * 100);

    /// <summary>
    /// Ignores Z and takes no root, so compare the result with a squared radius: offsets 3 and 4
    /// give 25.
    /// </summary>
    public static float SquaredDistance(Vector3 mousePos, float intersect_x, float intersect_y)
    {
        float dx = mousePos.X - intersect_x, dy = mousePos.Y - intersect_y;
        return dx * dx + dy * dy;
    }

    const string RandomStringCharacters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    public static string GenerateRandomString(int length)
    {
        if (length <= 0) return "";
        var random = new Random();
        return string.Create(length, random, static (span, r) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = RandomStringCharacters[r.Next(RandomStringCharacters.Length)];
        });
    }

    public static long Clamp(long src, long min, long max) => src > max ? max : src > min ? src : min;

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged.
    /// </summary>
    public static float LimitVal(float val, float min, float max) => val < min ? min : val > max ? max : val;

    public static float AttackThresholdValue(float val) => val / 10f;

    public static void DivisionByZero() => _ = Const.isDebug;

    /// <summary>Integer value of the first descendant element named <paramref name="key"/>; the default when missing or not a number.</summary>
    public static int GetIntFromXmlElement(XElement element, string key, int defaultVal) =>
        GetIntFromXmlElementOrNull(element, key) ?? defaultVal;

    /// <summary>
    /// Only the first match in document order is tried; if it does not parse, later ones are not
    /// consulted.
    /// </summary>
    public static int? GetIntFromXmlElementOrNull(XElement element, string key)
    {
        var found = element.Descendants(key).FirstOrDefault();
        return found != null && int.TryParse(found.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;
    }

    /// <summary>
    /// Rewrites a text file with <paramref name="target"/> replaced in every line, each line ending with "\n".
    /// The new text goes to a temporary file first, so a failed write leaves the old file whole.
    /// </summary>
    public static void ReplaceStringInFile(string file, string target, string replaceText)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("file open error:" + file);
            return;
        }
        string temp = file + ".tmp";
        try
        {
            using (var writer = new StreamWriter(temp, false, new System.Text.UTF8Encoding(false)))
            {
                foreach (string line in lines)
                {
                    // Replace throws on an empty target, so such a call only normalises the line
                    // endings.
                    writer.Write(string.IsNullOrEmpty(target) ? line : line.Replace(target, replaceText, StringComparison.Ordinal));
                    writer.Write('\n');
                }
            }
            // The writer's block has ended, so the text is flushed and the temporary file closed
            // before it takes the old one's place.
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("file write error:" + file + " (" + e.Message + ")");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
