/*
 * Checks how Clock turns one remote time reading into a running time, without a network or real
 * waiting. ScriptedFunctions keeps each remote call pending until the test answers or fails it,
 * and _real is a seconds counter that moves only when a test adds to it. The order within a test
 * matters: call the clock first, then Answer or Fail, then await, because an answer goes to the
 * newest call already made. The last test uses LocalCloudFunctions in place of the script.
 */
using Brimlow.Services.Functions;
using Velmor;

namespace Brimlow.Tests.Game;

public class ClockTests
{
    /// <summary>Functions whose answers the test hands out one by one.</summary>
    sealed class ScriptedFunctions : ICloudFunctions
    {
        /// <summary>
        /// Answered calls stay in the list, so its count is the number of remote calls made so far.
        /// </summary>
        public readonly List<TaskCompletionSource<CloudFunctionResult>> Pending = new();
        public int Calls => Pending.Count;
        public string? LastRegion, LastName;

        public Task<CloudFunctionResult> CallAsync(string region, string name, object? data = null, CancellationToken cancel = default)
        {
            LastRegion = region;
            LastName = name;
            // The source is made without asynchronous continuations, so code waiting for the
            // answer can run inside Answer or Fail.
            var tcs = new TaskCompletionSource<CloudFunctionResult>();
            Pending.Add(tcs);
            return tcs.Task;
        }

        /// <summary>
        /// Needs a call to have been made, and works once per call: a second SetResult on the same
        /// source throws.
        /// </summary>
        public void Answer(object? data) => Pending[^1].SetResult(new CloudFunctionResult(data));
        public void Fail(string message) => Pending[^1].SetException(new CloudFunctionException("UNAVAILABLE", message));
    }

    const long T0 = 1_741_608_000_000; // 2025-03-10 12:00:00 UTC
    static readonly DateTime T0Utc = new(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the script, the counter and
    /// the clock start afresh every time.
    /// </summary>
    readonly ScriptedFunctions _fn = new();
    double _real = 10;
    readonly Clock _clock;

    /// <summary>
    /// The lambda reads _real whenever the clock asks, so adding to the field is all it takes to
    /// let time pass.
    /// </summary>
    public ClockTests() => _clock = new Clock(() => _fn, () => _real, TimeZoneInfo.Utc);

    [Theory]
    [InlineData(T0)]
    [InlineData("1741608000000")]
    [InlineData(" 1741608000000 ")]
    public async Task AnswerAsNumberOrTextIsTheInstant(object answer)
    {
        var now = _clock.Now();
        Assert.Equal(("asia-northeast1", "now"), (_fn.LastRegion, _fn.LastName));
        _fn.Answer(answer);
        Assert.Equal(T0Utc, await now);
        // Two seconds pass with no second remote call: the clock adds the elapsed seconds to the
        // stored answer.
        _real += 2;
        Assert.Equal(T0Utc.AddSeconds(2), await _clock.Now());
        Assert.Equal(1, _fn.Calls);
    }

    [Fact]
    public async Task CallersDuringTheFirstReadWaitForItsAnswer()
    {
        var first = _clock.Now();
        // The second caller has no earlier time to fall back on, so it waits for the call already
        // under way instead of starting another.
        var second = _clock.Now();
        Assert.False(second.IsCompleted);
        Assert.Equal(1, _fn.Calls);
        _fn.Answer(T0);
        Assert.Equal(T0Utc, await first);
        Assert.Equal(T0Utc, await second);
    }

    /// <summary>
    /// The limit itself is still fresh: exactly 300 seconds makes no new call, and 300.1 does.
    /// </summary>
    [Theory]
    [InlineData(299.9, 1)]
    [InlineData(300.0, 1)]
    [InlineData(300.1, 2)]
    public async Task RefreshesOnlyAfterMoreThan300Seconds(double later, int calls)
    {
        var first = _clock.Now();
        _fn.Answer(T0);
        await first;
        _real += later;
        var next = _clock.Now();
        Assert.Equal(calls, _fn.Calls);
        // Only the refreshing case has an open call to answer. The answer is 400 seconds on, not
        // 300.1, so the new reading can be told from an extrapolated old one.
        if (calls == 2) _fn.Answer(T0 + 400_000);
        var expected = calls == 2 ? T0Utc.AddSeconds(400) : T0Utc.AddSeconds(later);
        // The tolerance takes up rounding, since 10 + 299.9 - 10 is not exact in a double.
        Assert.Equal(expected, await next, TimeSpan.FromMilliseconds(1));
    }

    /// <summary>
    /// The last two rows are whole numbers and pass the parse, but lie before 1970 or after 9999,
    /// so they fail by range with a message of their own.
    /// </summary>
    [Theory]
    [InlineData("not-a-number", "not a whole number")]
    [InlineData("", "not a whole number")]
    [InlineData(null, "not a whole number")]
    [InlineData("12.5", "not a whole number")]
    [InlineData("-1", "outside 1970..9999")]
    [InlineData("999999999999999999", "outside 1970..9999")]
    public async Task BadAnswersFailTheCallInsteadOfYieldingYearOne(string? answer, string message)
    {
        var now = _clock.Now();
        _fn.Answer(answer);
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => now);
        Assert.Contains("server time", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public async Task FailedReadReachesEveryWaiterAndTheNextCallTriesAgain()
    {
        var first = _clock.Now();
        var second = _clock.Now();
        _fn.Fail("offline");
        // Callers see an InvalidOperationException that carries the text of the function error,
        // not the CloudFunctionException itself.
        Assert.Contains("offline", (await Assert.ThrowsAsync<InvalidOperationException>(() => first)).Message);
        await Assert.ThrowsAsync<InvalidOperationException>(() => second);
        // The failed call must no longer count as running, or the retry below would wait for it
        // instead of starting a second one.
        Assert.False(_clock.IsFetching);

        var retry = _clock.Now();
        Assert.Equal(2, _fn.Calls);
        _fn.Answer(T0);
        Assert.Equal(T0Utc, await retry);
    }

    [Fact]
    public async Task FailedRefreshLogsAndExtrapolatesTheLastGoodTime()
    {
        var first = _clock.Now();
        _fn.Answer(T0);
        await first;
        _real += 301;
        var refresh = _clock.Now();
        // While the refresh is open, a further caller is not held up: it gets the last good time
        // plus 301 seconds at once.
        var meanwhile = _clock.Now();
        Assert.True(meanwhile.IsCompleted);
        Assert.Equal(T0Utc.AddSeconds(301), await meanwhile);
        var errors = new List<string>();
        // The sink is in place only while Fail runs, so the error has to be logged within that
        // call to be caught.
        using (Brimlow.Engine.Log.AddSink((level, m) => { if (level == Brimlow.Engine.LogLevel.Error) lock (errors) errors.Add(m); }))
            _fn.Fail("offline");
        // With a good time in hand, a failed refresh gives the extrapolated time instead of
        // throwing. Only a failed first read reaches the callers as an error.
        Assert.Equal(T0Utc.AddSeconds(301), await refresh);
        Assert.Contains(errors, m => m.Contains("server time") && m.Contains("offline"));

        // still stale: the next call tries again, and a good answer is taken up
        _real += 1;
        var again = _clock.Now();
        Assert.Equal(3, _fn.Calls);
        _fn.Answer(T0 + 400_000);
        Assert.Equal(T0Utc.AddSeconds(400), await again);
    }

    [Fact]
    public async Task DayAndMonthKeysFollowTheLocalDate()
    {
        // A zone built here keeps the test independent of the machine's own zone and its zone
        // names.
        var tokyo = TimeZoneInfo.CreateCustomTimeZone("UTC+9", TimeSpan.FromHours(9), "UTC+9", "UTC+9");
        var clock = new Clock(() => _fn, () => _real, tokyo);
        // 2025-03-31 23:59:59 in UTC+9 is 14:59:59 UTC on the same day
        var day = clock.TodayString();
        _fn.Answer(new DateTimeOffset(2025, 3, 31, 14, 59, 59, TimeSpan.Zero).ToUnixTimeMilliseconds());
        Assert.Equal("20250331", await day);
        // No answer is scripted for this call, so it must come from the stored time. A second
        // remote call would leave the await hanging.
        Assert.Equal("202503", await clock.ThisMonthString());
        // One second brings local midnight, so both keys change although the UTC date is still 31
        // March.
        _real += 1;
        Assert.Equal("20250401", await clock.TodayString());
        Assert.Equal("202504", await clock.ThisMonthString());
    }

    [Fact]
    public async Task LocalNowFunctionAddsTheOffsetAndCanBeMadeToFail()
    {
        var utc = new DateTimeOffset(2025, 3, 10, 12, 0, 0, TimeSpan.Zero);
        long offset = 90_000;
        var local = new LocalCloudFunctions(() => offset, () => utc);
        var result = await local.CallAsync("asia-northeast1", "now");
        Assert.Equal(utc.ToUnixTimeMilliseconds() + 90_000, result.Data);

        var clock = new Clock(() => local, () => _real, TimeZoneInfo.Utc);
        // The 90,000 ms offset reaches the clock as part of the answer and shows up as 90 seconds.
        Assert.Equal(utc.UtcDateTime.AddSeconds(90), await clock.Now());

        // The hook sees the name of each call: an exception makes that call fail, and null lets it
        // through.
        local.Failure = name => name == "now" ? new CloudFunctionException("UNAVAILABLE", "injected") : null;
        await Assert.ThrowsAsync<CloudFunctionException>(() => local.CallAsync("asia-northeast1", "now"));
        var missing = await Assert.ThrowsAsync<CloudFunctionException>(() => new LocalCloudFunctions().CallAsync("us-central1", "now"));
        Assert.Equal("NOT_FOUND", missing.Code);
    }
}
