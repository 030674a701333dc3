/*
 * Pins the results of the static helpers in Utils, from time windows, lanes and tab order to text
 * conversion, integer parsing, file rewriting and zlib decompression. The simple helpers are
 * checked by tables of inputs and exact results, with rows on both sides of a boundary. The
 * decompression tests build their own input: Sample makes repeatable bytes, Compress turns them
 * into a zlib stream, and BadStreams and the damage test spoil such streams before Utils.inflater
 * reads them. Tests that read the log add a sink for the length of the call and filter its
 * messages.
 */
using System.IO.Compression;
using System.Xml.Linq;
using Brimlow.Engine;
using Velmor;

namespace Brimlow.Tests.Game;

public class UtilsTests
{
    /// <summary>
    /// Year and kind are fixed, so the expected results do not depend on the clock or time zone of
    /// the machine.
    /// </summary>
    static DateTime Utc(int month, int day, int hour, int minute = 0, int second = 0) =>
        new(2024, month, day, hour, minute, second, DateTimeKind.Utc);

    /// <summary>
    /// The cast fits: seconds for 2024 are about 1.7 billion, below the int limit of 2.147 billion.
    /// </summary>
    static int Unix(DateTime utc) => (int)Utils.DateTimeToUnixTime(utc);

    [Fact]
    public void UnixTimeConversions()
    {
        Assert.Equal(0, Utils.DateTimeToUnixTime(DateTime.UnixEpoch));
        // Part seconds round down, not toward zero: -0.5 s gives -1 and 1.999 s gives 1.
        Assert.Equal(-1, Utils.DateTimeToUnixTime(DateTime.UnixEpoch.AddMilliseconds(-500)));
        Assert.Equal(1, Utils.DateTimeToUnixTime(DateTime.UnixEpoch.AddMilliseconds(1999)));

        var local = Utils.UnixTimeToDateTime(1_710_072_000);
        Assert.Equal(DateTimeKind.Local, local.Kind);
        Assert.Equal(1_710_072_000, Utils.DateTimeToUnixTime(local));
        // A time of unspecified kind is read as local time, so it must give the same seconds as
        // the local value.
        Assert.Equal(1_710_072_000, Utils.DateTimeToUnixTime(DateTime.SpecifyKind(local, DateTimeKind.Unspecified)));
    }

    [Theory]
    [InlineData(3, 9, 18, 59, 59, false)]
    [InlineData(3, 9, 19, 0, 0, true)]
    [InlineData(3, 10, 23, 0, 0, true)]
    [InlineData(6, 1, 0, 0, 0, true)]
    [InlineData(3, 8, 19, 0, 0, false)]
    public void ItemBecomesVisibleAt19UtcTheDayBefore(int month, int day, int hour, int minute, int second, bool visible)
    {
        // Dated 10 March 12:00 UTC, the item opens 17 hours earlier. The rows at 18:59:59 and
        // 19:00:00 on 9 March mark the edge, and 1 June shows that it does not close again.
        int item = Unix(Utc(3, 10, 12));
        Assert.Equal(visible, Utils.IsVisibleUnixTime(Utc(month, day, hour, minute, second), item));
        // The same moment given as local time must get the same answer, in whatever zone the test
        // runs.
        Assert.Equal(visible, Utils.IsVisibleUnixTime(Utc(month, day, hour, minute, second).ToLocalTime(), item));
    }

    [Theory]
    [InlineData(3, 9, 18, 59, 59, false)]
    [InlineData(3, 9, 19, 0, 0, true)]
    [InlineData(3, 10, 12, 0, 0, true)]
    [InlineData(3, 10, 18, 59, 59, true)]
    [InlineData(3, 10, 19, 0, 0, false)]
    public void OneDayWindow(int month, int day, int hour, int minute, int second, bool open)
    {
        // The bounds given are 01:00 and 23:30 on 10 March, yet the window runs from 19:00 UTC the
        // day before up to, but not including, 19:00 on the day itself.
        int start = Unix(Utc(3, 10, 1)), end = Unix(Utc(3, 10, 23, 30));
        Assert.Equal(open, Utils.IsBetweenVisibleUnixDate(Utc(month, day, hour, minute, second), start, end));
    }

    [Fact]
    public void WindowEndingBeforeItStartsNeverOpens()
    {
        // Such a window would open on 9 March at 19:00 and close on 8 March at 19:00. The loop
        // tries each hour of five days from 7 March, which takes in both moments.
        int start = Unix(Utc(3, 10, 0)), end = Unix(Utc(3, 8, 0));
        for (int h = 0; h < 24 * 5; h += 1)
            Assert.False(Utils.IsBetweenVisibleUnixDate(Utc(3, 7, 0).AddHours(h), start, end));
    }

    /// <summary>
    /// The rows follow the key's remainder by 12: 13 acts as lane 1 and 14 as lane 2. The lanes 0
    /// to 3 mirror to 3 minus the lane. 16 and 23 leave 4 and 11, which are no lanes; they count as
    /// blue and mirror to 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, 3)]
    [InlineData(1, true, 2)]
    [InlineData(2, true, 1)]
    [InlineData(3, false, 0)]
    [InlineData(13, true, 2)]
    [InlineData(14, true, 1)]
    [InlineData(16, false, 0)]
    [InlineData(23, false, 0)]
    public void LanesAndMirror(int key, bool red, int mirror)
    {
        Assert.Equal(red, Utils.IsRedNote(key));
        Assert.Equal(!red, Utils.IsBlueNote(key));
        Assert.Equal(mirror, Utils.ConvertToMirrorKey(key));
    }

    /// <summary>
    /// With 800 each of the four lanes is 200 wide and the note sits in its middle. The effect
    /// moves 18 inward on the outer lanes only: 100 becomes 118 and 700 becomes 682.
    /// </summary>
    [Theory]
    [InlineData(0, 100f, 118f)]
    [InlineData(1, 300f, 300f)]
    [InlineData(2, 500f, 500f)]
    [InlineData(3, 700f, 682f)]
    [InlineData(12, 100f, 118f)]
    [InlineData(27, 700f, 682f)]
    public void LaneGeometry(int key, float note, float effect)
    {
        Assert.Equal(note, Utils.GetNotePosition(800, key), 3);
        Assert.Equal(effect, Utils.GetJudgeEffectPosition(800, key), 3);
    }

    /// <summary>
    /// Unlike the colour and mirror helpers, which answer for such keys too, the position helpers
    /// refuse them. 4 and 11 are the lowest and highest remainders outside the lanes, and -1 covers
    /// negative keys.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(-1)]
    public void KeysOutsideTheFourLanesHaveNoPosition(int key)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.GetNotePosition(800, key));
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.GetJudgeEffectPosition(800, key));
    }

    [Theory]
    [InlineData(0f, 0f, "judgeoffset:0")]
    [InlineData(1.5f, 4.5f, "judgeoffset:4.5")]
    [InlineData(20f, 60f, "judgeoffset:60")]
    [InlineData(-20f, -60f, "judgeoffset:-60")]
    public void JudgeOffsetIsThreeMsPerStepAndLogged(float display, float ms, string line)
    {
        var seen = new List<(LogLevel, string)>();
        float result;
        // Other tests may log from other threads meanwhile, so the sink keeps only this helper's
        // lines and locks the list.
        using (Log.AddSink((level, m) => { if (m.StartsWith("judgeoffset:", StringComparison.Ordinal)) lock (seen) seen.Add((level, m)); }))
            result = Utils.ConvertDisplayNumberToJudgeOffset(display);
        Assert.Equal(ms, result, 4);
        // The log holds the converted value, 4.5 for an input of 1.5, not the input.
        Assert.Contains((LogLevel.Info, line), seen);
    }

    [Theory]
    [InlineData(Const.SCORE_LEVEL.SS, true)]
    [InlineData(Const.SCORE_LEVEL.S, true)]
    [InlineData(Const.SCORE_LEVEL.A, false)]
    [InlineData(Const.SCORE_LEVEL.C, false)]
    public void SOverLevel(Const.SCORE_LEVEL level, bool sOver) => Assert.Equal(sOver, Utils.IsSOverLevel(level));

    /// <summary>
    /// An index outside 0 to 13 takes the colour at the nearer end: 99 gives 13 and int.MinValue
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(13, 13)]
    [InlineData(99, 13)]
    [InlineData(int.MinValue, 0)]
    public void RankColourIndexIsHeldInRange(int index, int expected) =>
        Assert.Equal(Const.RANK_COLORS[expected], Utils.GetRankColor(index));

    /// <summary>
    /// The direction is a distance, not just a sign: 5 from Ranking lands on SkillTarget. A step
    /// beyond either end, or from an unknown tag, returns the tag unchanged. The int.MaxValue row
    /// catches an index sum that overflows and seems to be in range.
    /// </summary>
    [Theory]
    [InlineData(Const.TabBarTag.Stage, -1, Const.TabBarTag.Stage)]
    [InlineData(Const.TabBarTag.Stage, 1, Const.TabBarTag.Recommend)]
    [InlineData(Const.TabBarTag.SkillTarget, 1, Const.TabBarTag.SkillTarget)]
    [InlineData(Const.TabBarTag.Title, 1, Const.TabBarTag.Favorite)]
    [InlineData(Const.TabBarTag.Favorite, 1, Const.TabBarTag.Artist)]
    [InlineData(Const.TabBarTag.Artist, -1, Const.TabBarTag.Favorite)]
    [InlineData(Const.TabBarTag.Ranking, 5, Const.TabBarTag.SkillTarget)]
    [InlineData(Const.TabBarTag.Ranking, int.MaxValue, Const.TabBarTag.Ranking)]
    [InlineData((Const.TabBarTag)42, 1, (Const.TabBarTag)42)]
    public void SurroundingTagFollowsTabOrderWithoutWrapping(Const.TabBarTag tag, int direction, Const.TabBarTag expected) =>
        Assert.Equal(expected, Utils.GetSurroundingTag(tag, direction));

    /// <summary>
    /// ＠ and ［ stand just outside the full-width capitals, ｀ and ｛ just outside the small letters,
    /// so the third row catches a range that is one character too wide.
    /// </summary>
    [Theory]
    [InlineData("ＡＢＣ１２３ａｂｃ", "ABC123abc")]
    [InlineData("ＺＹ９０ｚｙ", "ZY90zy")]
    [InlineData("　！あア漢ｱ＠［｀｛", "　！あア漢ｱ＠［｀｛")]
    [InlineData("曲Ｎｏ．７", "曲No．7")]
    [InlineData("", "")]
    public void ZenToHanChangesOnlyDigitsAndLatinLetters(string input, string expected) =>
        Assert.Equal(expected, Utils.ZenToHan(input));

    [Fact]
    public void ZenToHanHalves()
    {
        // Each half leaves the other's characters in full width.
        Assert.Equal("１２a", Utils.ZenToHanAlpha("１２ａ"));
        Assert.Equal("12ａ", Utils.ZenToHanNum("１２ａ"));
        Assert.Null(Utils.ZenToHan(null));
    }

    [Theory]
    [InlineData("42", 42)]
    [InlineData("  42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+7", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    public void StrictIntegerParse(string s, int expected) => Assert.Equal(expected, Utils.TryStringToInt(s));

    /// <summary>
    /// Bad text and overflow end in the same exception; 2147483648 is one above int.MaxValue. Blank
    /// text belongs here and not with null and "", and full-width digits are refused unless
    /// converted first.
    /// </summary>
    [Theory]
    [InlineData("4.5")]
    [InlineData("2147483648")]
    [InlineData("12a")]
    [InlineData("--1")]
    [InlineData("   ")]
    [InlineData("１２")]
    [InlineData("1,000")]
    public void NonIntegersAreOutOfRange(string s) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.TryStringToInt(s));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void MissingTextIsAMissingArgument(string? s) =>
        Assert.Throws<ArgumentNullException>(() => Utils.TryStringToInt(s));

    /// <summary>
    /// Narrow characters count as half and the sum is rounded up: "abc" is 1.5 and gives 2, "あabc"
    /// is 2.5 and gives 3.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 1)]
    [InlineData("abc", 2)]
    [InlineData("あい", 2)]
    [InlineData("あabc", 3)]
    [InlineData("\t", 1)]
    public void CharacterWidths(string text, int expected) => Assert.Equal(expected, Utils.CountCharacters(text));

    [Fact]
    public void SmallHelpers()
    {
        Assert.Equal(5, Utils.Clamp(9, 1, 5));
        Assert.Equal(1, Utils.Clamp(-9, 1, 5));
        Assert.Equal(0.5f, Utils.LimitVal(0.5f, 0f, 1f));
        Assert.Equal(1f, Utils.LimitVal(3f, 0f, 1f));
        // Only x and y count: 3² + 4² = 25, with the z of 9 left out.
        Assert.Equal(25f, Utils.SquaredDistance(new System.Numerics.Vector3(3, 4, 9), 0, 0));
        var s = Utils.GenerateRandomString(32);
        Assert.Equal(32, s.Length);
        Assert.All(s, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
        Assert.InRange(Utils.Rand(3), 0, 2);
        // Chances of 0 and 1 have a certain outcome, so they can be tested despite the random
        // source.
        Assert.False(Utils.Rand(0f));
        Assert.True(Utils.Rand(1f));
    }

    [Fact]
    public void IntFromXml()
    {
        var x = XElement.Parse("<a><b><n>12</n></b><n>7</n><bad>x</bad></a>");
        // The search goes to any depth and takes the first match in document order: the 12 inside
        // b, not the direct child 7.
        Assert.Equal(12, Utils.GetIntFromXmlElement(x, "n", -1));
        Assert.Equal(-1, Utils.GetIntFromXmlElement(x, "missing", -1));
        Assert.Null(Utils.GetIntFromXmlElementOrNull(x, "bad"));
    }

    [Fact]
    public void ReplaceStringInFileRewritesEveryLine()
    {
        string dir = Directory.CreateTempSubdirectory("brimlow-utils").FullName;
        try
        {
            string file = Path.Combine(dir, "a.txt");
            File.WriteAllText(file, "foo bar\r\nbar foo foo\nend");
            Utils.ReplaceStringInFile(file, "foo", "baz");
            // Both kinds of line end come out as \n, and the last line gains one that the input
            // did not have.
            Assert.Equal("baz bar\nbar baz baz\nend\n", File.ReadAllText(file));
            // No temporary or backup copy may stay beside the rewritten file.
            Assert.Single(Directory.GetFiles(dir));

            string missing = Path.Combine(dir, "none.txt");
            var errors = new List<string>();
            using (Log.AddSink((level, m) => { if (level == LogLevel.Error && m.Contains(missing)) lock (errors) errors.Add(m); }))
                Utils.ReplaceStringInFile(missing, "a", "b");
            // A missing file is reported in the log, not by an exception, and is not created.
            Assert.Equal(new[] { "file open error:" + missing }, errors);
            Assert.False(File.Exists(missing));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    static byte[] Compress(byte[] data)
    {
        var ms = new MemoryStream();
        // Disposing the stream writes the last data and the checksum, so this must end before
        // ToArray; otherwise the result would be cut short.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// The length is also the seed, so a given length always yields the same bytes. Each third byte
    /// is 'a' among random ones, which mixes repetition with data that hardly compresses.
    /// </summary>
    static byte[] Sample(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        for (int i = 0; i < data.Length; i += 3) data[i] = (byte)'a';
        return data;
    }

    [Fact]
    public void InflatesEmptyStreamsAndIgnoresBytesAfterTheChecksum()
    {
        Assert.Empty(Utils.inflater([0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]));
        var data = Sample(3000);
        Assert.Equal(data, Utils.inflater([.. Compress(data), 1, 2, 3]));
    }

    /// <summary>
    /// The longest case goes well past deflate's 32 KB window, so decoding must go on correctly
    /// after the oldest output has dropped out of reach.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(1024)]
    [InlineData(3072)]
    [InlineData(5000)]
    [InlineData(200_000)]
    public void InflatesWholeStreams(int length)
    {
        var data = Sample(length);
        Assert.Equal(data, Utils.inflater(Compress(data)));
    }

    public static TheoryData<string, byte[], string> BadStreams()
    {
        byte[] good = Compress(Sample(5000));
        // Changes a copy, because the other rows are cut or altered from the same good stream. Its
        // last four bytes are the checksum, hence ^4 for none of it and ^2 for half.
        byte[] With(Action<byte[]> change) { var b = (byte[])good.Clone(); change(b); return b; }
        return new()
        {
            { "empty", [], "truncated" },
            { "one byte", [0x78], "truncated" },
            { "header only", good[..2], "truncated" },
            { "half", good[..(good.Length / 2)], "truncated" },
            { "no checksum", good[..^4], "truncated" },
            { "half a checksum", good[..^2], "truncated" },
            { "one byte short", good[..^1], "truncated" },
            { "bad checksum", With(b => b[^1] ^= 0x01), "checksum" },
            { "corrupt data", With(b => { for (int i = 10; i < 40; i++) b[i] ^= 0x5A; }), "" },
            { "garbage", [1, 2, 3, 4, 5, 6, 7, 8], "not deflate" },
            { "header check", With(b => b[1] ^= 0x01), "header check" },
            { "preset dictionary", [0x78, 0xBB, 0, 0, 0, 0, 0, 0, 0], "preset dictionary" },
            { "gzip", [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3], "not deflate" },
        };
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void BadStreamsFailClearly(string what, byte[] input, string message)
    {
        // Assert.Throws wants exactly this type, so an index or end-of-stream error escaping the
        // decoder fails the row.
        var e = Assert.Throws<InvalidDataException>(() => Utils.inflater(input));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    // Whatever our decoder accepts from a damaged stream, zlib itself decodes to the same bytes;
    // everything else is refused with InvalidDataException, never another kind of failure.
    [Fact]
    public void DamagedStreamsAgreeWithZlib()
    {
        // The fixed seed repeats the same 400 streams on each run, so a failure can be reproduced.
        var r = new Random(7);
        for (int iter = 0; iter < 400; iter++)
        {
            var data = new byte[r.Next(1, 3000)];
            // Even rounds draw on all nine characters and odd ones on a, b and c only, which
            // varies how the data compresses.
            for (int i = 0; i < data.Length; i++) data[i] = (byte)"abcab xyz"[r.Next(iter % 2 == 0 ? 9 : 3)];
            var damaged = Compress(data);
            // Flips one to three single bits. Starting at 2 spares the two header bytes, so the
            // damage falls on the data or the checksum. Two flips may cancel out, and then the
            // intact stream must decode alike too.
            for (int j = r.Next(1, 4); j > 0; j--) damaged[r.Next(2, damaged.Length)] ^= (byte)(1 << r.Next(8));

            byte[] ours;
            try { ours = Utils.inflater(damaged); }
            catch (InvalidDataException) { continue; }
            // Reached only for streams our decoder accepted; if zlib refuses one of them, its
            // exception fails the test.
            using var z = new ZLibStream(new MemoryStream(damaged), CompressionMode.Decompress);
            var reference = new MemoryStream();
            z.CopyTo(reference);
            Assert.Equal(reference.ToArray(), ours);
        }
    }
}
