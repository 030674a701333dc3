using System.Globalization;
using Brimlow.Engine;
using Brimlow.Scripts.Services;
using Brimlow.Services;
using Brimlow.Services.Functions;

namespace Velmor;

/// <summary>
/// Server-corrected time. The cloud function "now" is asked at most every 300 s; in between the last answer is
/// advanced by the device's real time. Before the first answer a failed read fails its callers (there is no
/// time to give, and a made-up one would be wrong); after it, a failed refresh is logged and the last answer
/// extrapolated.
/// </summary>
public sealed class Clock
{
    const string Region = "asia-northeast1";
    const string Function = "now";
    const double RefreshSeconds = 300;

    readonly Func<ICloudFunctions> _functions;
    readonly Func<double> _realtime;
    readonly TimeZoneInfo _zone;

    DateTime lastFetchTime;
    bool updateNow;
    double updateRealtimeSinceStartup = -1;
    Task? _fetch;

    internal Clock(Func<ICloudFunctions> functions, Func<double> realtime, TimeZoneInfo? zone = null)
    {
        _functions = functions;
        _realtime = realtime;
        _zone = zone ?? TimeZoneInfo.Local;
    }

    /// <summary>The game's server clock, held by the installed services.</summary>
    public static Clock Instance => GameServices.Current.Clock;

    /// <summary>A clock over the cloud's "now" function and the engine's real time.</summary>
    internal static Clock Create() => new(DefaultFunctions, () => Time.RealtimeSinceStartup);

    static ICloudFunctions DefaultFunctions()
    {
        if (!CloudFunctions.IsSet) CloudFunctions.Instance = new LocalCloudFunctions(() => ServiceSettings.Current.ServerTimeOffsetMs);
        return CloudFunctions.Instance;
    }

    /// <summary>True while a read of the server time is running.</summary>
    public bool IsFetching => updateNow;

    /// <summary>
    /// The time <see cref="Now"/> would give, when it would give it at once without a read (a fresh answer is held);
    /// false when a read is due. A per-frame reader uses it so that a frame costs no task.
    /// </summary>
    public bool TryNowAtOnce(out DateTime now)
    {
        double elapsed = _realtime() - updateRealtimeSinceStartup;
        if (updateRealtimeSinceStartup < 0 || elapsed > RefreshSeconds)
        {
            now = default;
            return false;
        }
        now = lastFetchTime.AddSeconds(elapsed);
        return true;
    }

    /// <summary>The server-corrected current time in local time. Fails only while no read has ever succeeded.</summary>
    public async Task<DateTime> Now()
    {
        bool due = updateRealtimeSinceStartup < 0 || _realtime() - updateRealtimeSinceStartup > RefreshSeconds;
        if (due)
        {
            bool started = false;
            if (!updateNow)
            {
                _fetch = FetchAsync();
                started = true;
            }
            // Without any answer yet there is no time to give, so everyone waits for the running read.
            // With an older answer, only the caller that started the refresh waits; the others extrapolate.
            if (updateRealtimeSinceStartup < 0) await _fetch!;
            else if (started)
            {
                try { await _fetch!; }
                catch (InvalidOperationException) { /* logged by the read; the last good time still holds */ }
            }
        }
        return lastFetchTime.AddSeconds(_realtime() - updateRealtimeSinceStartup);
    }

    async Task FetchAsync()
    {
        updateNow = true;
        try
        {
            var result = await _functions().CallAsync(Region, Function);
            long ms = ParseUnixMilliseconds(result.Data);
            var utc = DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;
            lastFetchTime = _zone == TimeZoneInfo.Local ? utc.ToLocalTime() : TimeZoneInfo.ConvertTimeFromUtc(utc, _zone);
            updateRealtimeSinceStartup = _realtime();
            Log.Info("lastFetchTime" + lastFetchTime.ToString("T", CultureInfo.CurrentCulture));
        }
        catch (Exception e)
        {
            Log.Error("could not read the server time: " + e.Message);
            throw new InvalidOperationException("could not read the server time: " + e.Message, e);
        }
        finally
        {
            updateNow = false;
        }
    }

    /// <summary>The function's answer as Unix milliseconds: a number or its decimal text.</summary>
    internal static long ParseUnixMilliseconds(object? data)
    {
        string text = Convert.ToString(data, CultureInfo.InvariantCulture)?.Trim() ?? "";
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ms))
            throw new FormatException($"the server time \"{Shorten(text)}\" is not a whole number of milliseconds");
        const long max = 253402300799999; // 9999-12-31T23:59:59.999Z
        if (ms < 0 || ms > max) throw new FormatException($"the server time {ms} ms is outside 1970..9999");
        return ms;
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Today's server date as "yyyyMMdd" in local time.</summary>
    public async Task<string> TodayString() => (await Now()).ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>This month of the server date as "yyyyMM" in local time.</summary>
    public async Task<string> ThisMonthString() => (await Now()).ToString("yyyyMM", CultureInfo.InvariantCulture);
}
