/*
 * Checks, without a server, how recommendation tables are parsed and ranked, how the popularity
 * order is built, when songs are equal and which ids are accepted. The recommendation tests parse
 * a small JSON table and then query it with a play history; the others build their objects
 * directly. Where entries tie, the tests sort the ids before comparing, so they fix the groups but
 * not the order inside a group.
 */
using Brimlow.Scripts.Models;
using Velmor;

namespace Brimlow.Tests.Game;

/// <summary>Recommendations, popularity order and the safe-id check: pure logic.</summary>
public class ContentListTests
{
    /// <summary>
    /// Song 5 leads to songs 1 and 2, song 8 to song 3, and song 4 is trending. The "unknown" field
    /// shows that extra fields do not stop parsing.
    /// </summary>
    static RecommendSongs Table() => RecommendSongs.Parse("""
        {"trendingSongs":[{"songId":4,"score":2}],
         "recommendSongs":{"5":[{"songId":1,"score":0.5},{"songId":2,"score":0.9}],"8":[{"songId":3,"score":1.0}]},
         "unknown":true}
        """);

    [Fact]
    public void PersonalRecommendationsComeFirstByRankAndScore()
    {
        // The best entry of each history row comes first: 2 from row 5 and 3 from row 8, in either
        // order. Then comes song 1, the second of row 5. Trending song 4 is last although its
        // score of 2 is the highest.
        var ids = Table().GetRecommendSongs([5, 8], 100);
        Assert.Equal(4, ids.Count);
        Assert.Equal(new uint[] { 2, 3 }, ids.Take(2).Order());
        Assert.Equal(new uint[] { 1, 4 }, ids.Skip(2));
        // The second argument caps the length of the result.
        Assert.Equal(2, Table().GetRecommendSongs([5, 8], 2).Count);
    }

    [Fact]
    public void OnlyTheNewestTenOfTheHistoryCount()
    {
        var table = RecommendSongs.Parse("""{"recommendSongs":{"11":[{"songId":77}],"1":[{"songId":66}]}}""");
        // The history runs from newest to oldest. Song 1 is within the first ten, so its row gives
        // 66, while song 11 is in eleventh place and its 77 is left out.
        uint[] history = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];
        Assert.Equal(new uint[] { 66 }, table.GetRecommendSongs(history, 100));
        Assert.Empty(RecommendSongs.Parse("{}").GetRecommendSongs(history, 100));
        // With no history only the trending list remains.
        Assert.Equal(new uint[] { 4 }, Table().GetRecommendSongs([], 100));
    }

    [Fact]
    public void ASongRecommendedTwiceIsListedAtItsPersonalPlace()
    {
        // Song 1 scores 9 in trending but only 0.1 in row 5. It must still come first and appear
        // once.
        var table = RecommendSongs.Parse("""{"trendingSongs":[{"songId":9,"score":5},{"songId":1,"score":9}],"recommendSongs":{"5":[{"songId":1,"score":0.1}]}}""");
        Assert.Equal(new uint[] { 1, 9 }, table.GetRecommendSongs([5], 100));
    }

    [Fact]
    public void NextRecommendationsSkipTheHistoryButNotTrending()
    {
        // Song 2 is in the history, so its entry in row 5 is skipped and 3 leads. The trending
        // entry for 2 is still added, giving 3, 2.
        var table = RecommendSongs.Parse("""{"trendingSongs":[{"songId":2,"score":1}],"recommendSongs":{"5":[{"songId":2,"score":0.9},{"songId":3,"score":0.5}]}}""");
        Assert.Equal(new uint[] { 3, 2 }, table.GetNextRecommendSongIds(5, [2], 4));
    }

    [Fact]
    public void MissingPriorityAndScoreAreOne()
    {
        // An entry with only a songId must not end up with a score of 0.
        var e = RecommendSongs.Parse("""{"trendingSongs":[{"songId":3}]}""").trendingSongs[0];
        Assert.Equal((1.0, 1.0, 1.0), (e.priority, e.score, e.calcScore));
    }

    /// <summary>
    /// When the text as a whole is no table, Parse throws InvalidDataException with a message per
    /// cause: cut-off JSON, an array, a JSON null, or no text. A single bad row is handled
    /// differently, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("""{"trendingSongs":[""", "recommendation table is not valid")]
    [InlineData("""[{"songId":3}]""", "not a JSON object")]
    [InlineData("null", "null, not an object")]
    [InlineData("", "is empty")]
    public void TextThatIsNoTableFailsClearly(string text, string message) =>
        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => RecommendSongs.Parse(text)).Message);

    /// <summary>
    /// In each case song 4 is the good trending entry and song 1 the good one in row 5, with one
    /// thing broken. The last case breaks the whole trending list, which costs that list but not
    /// the rows.
    /// </summary>
    [Theory]
    [InlineData("""{"trendingSongs":[{"songId":4},{"songId":-3}],"recommendSongs":{"5":[{"songId":1}]}}""", "trending entry at index 1: ", "$.songId")]
    [InlineData("""{"trendingSongs":[{"songId":4},{"score":"high"}],"recommendSongs":{"5":[{"songId":1}]}}""", "trending entry at index 1: ", "$.score")]
    [InlineData("""{"trendingSongs":[{"songId":4}],"recommendSongs":{"abc":[{"songId":9}],"5":[{"songId":1}]}}""", "row \"abc\"", "not a song id")]
    [InlineData("""{"trendingSongs":[{"songId":4}],"recommendSongs":{"5":[{"songId":"x"},{"songId":1}]}}""", "row \"5\" entry at index 0", "$.songId")]
    [InlineData("""{"trendingSongs":{"songId":4},"recommendSongs":{"5":[{"songId":1}]}}""", "\"trendingSongs\" is not a list", "")]
    public void OneBadRowIsDroppedAndLoggedAndTheRestKept(string text, string row, string reason)
    {
        var dropped = new List<string>();
        RecommendSongs table;
        // The sink is attached only during Parse. The log is shared by the process, so the prefix
        // keeps unrelated lines out, and the lock covers calls from other threads.
        using (Brimlow.Engine.Log.AddSink((_, m) => { if (m.StartsWith("recommendation table: dropped ", StringComparison.Ordinal)) lock (dropped) dropped.Add(m); }))
            table = RecommendSongs.Parse(text);
        string line = Assert.Single(dropped);
        Assert.Contains(row, line);
        Assert.Contains(reason, line);
        Assert.Equal(new uint[] { 1 }, table.recommendSongs["5"].Select(e => e.songId));
        // Only the case where trendingSongs is an object expects an empty list, and it is
        // recognised by its text.
        Assert.Equal(text.Contains("\"trendingSongs\":{") ? [] : new uint[] { 4 }, table.trendingSongs.Select(e => e.songId));
    }

    [Fact]
    public void PopularityOrderRanksThenKeepsTheRest()
    {
        // Song 42 has the highest count but is not in the song list below, so it must not appear.
        // Songs 7 and 9 tie at 10, and song 1 has no count at all.
        var ranking = new SongRankingData
        {
            plays = [new() { song_id = 7, count = 10 }, new() { song_id = 3, count = 25 }, new() { song_id = 9, count = 10 }, new() { song_id = 42, count = 99 }],
        };
        var songs = new uint[] { 1, 3, 7, 9 }.Select(id => new Song { id = id }).ToList();
        var sorted = ranking.SortedSongs(songs).Select(s => s.id).ToArray();
        Assert.Equal(3u, sorted[0]);
        // The tied songs hold places two and three in either order. The unranked song follows
        // them.
        Assert.Equal(new uint[] { 7, 9 }, sorted[1..3].Order());
        Assert.Equal(1u, sorted[3]);
        Assert.Equal(4, sorted.Length);
    }

    [Fact]
    public void SongsAreEqualByIdOnly()
    {
        Song? none = null;
        Assert.True(new Song { id = 3, title = "a" } == new Song { id = 3, title = "b" });
        Assert.True(new Song { id = 3 } != new Song { id = 4 });
        Assert.True(none == null);
        // A default Song has id 0 but is still a different thing from null.
        Assert.False(new Song() == none);
    }

    /// <summary>
    /// Accepted ids use ASCII letters, digits, "_", "-" and "."; a leading dot or two dots in a row
    /// are refused. The full-width row shows that being a Unicode letter or digit is not enough,
    /// and "%2e%2e" that escaped dots are refused as well.
    /// </summary>
    [Theory]
    [InlineData("abc", true)]
    [InlineData("j001", true)]
    [InlineData("dQw4w9WgXcQ", true)]
    [InlineData("summer_event-2.jpg", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a/../b", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData(".hidden", false)]
    [InlineData("a..b", false)]
    [InlineData("%2e%2e", false)]
    [InlineData("a?b=1", false)]
    [InlineData("a#b", false)]
    [InlineData("a b", false)]
    [InlineData("c:x", false)]
    [InlineData("ｊ００１", false)]
    [InlineData("a\u0000b", false)]
    [InlineData("a\nb", false)]
    public void SafeIdTable(string? id, bool safe)
    {
        Assert.Equal(safe, SafeId.IsSafe(id));
        if (safe)
        {
            // Accepted ids come back unchanged from both methods, so escaping never alters a file
            // name here.
            Assert.Equal(id, SafeId.Check(id, "picture id"));
            Assert.Equal(id, SafeId.Escape(id, "picture id"));
        }
        else
        {
            // The message starts with the caller's label. It must not contain a raw line break,
            // even for the id "a\nb", so that it stays on one log line.
            var e = Assert.Throws<ArgumentException>(() => SafeId.Check(id, "picture id"));
            Assert.StartsWith("picture id ", e.Message);
            Assert.Contains("not a safe id", e.Message);
            Assert.DoesNotContain("\n", e.Message);
        }
    }

    [Fact]
    public void OverlongIdsAreRejected()
    {
        // The limit is inclusive: exactly MaxLength characters pass and one more fails.
        Assert.True(SafeId.IsSafe(new string('a', SafeId.MaxLength)));
        Assert.False(SafeId.IsSafe(new string('a', SafeId.MaxLength + 1)));
    }
}
