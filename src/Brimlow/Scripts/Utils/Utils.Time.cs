namespace Velmor;

public static partial class Utils
{
    // Catalogue items open at 19:00 UTC of the day before their date (04:00 of the date in Japan).
    const long VisibleLeadSeconds = 18000;
    const long SecondsPerDay = 86400;

    /// <summary>Whole seconds since the Unix epoch, rounded down; local and unspecified times are taken as local.</summary>
    public static long DateTimeToUnixTime(DateTime dt)
    {
        long ticks = dt.ToUniversalTime().Ticks - DateTime.UnixEpoch.Ticks;
        long seconds = ticks / TimeSpan.TicksPerSecond;
        if (ticks % TimeSpan.TicksPerSecond < 0) seconds--;
        return seconds;
    }

    /// <summary>
    /// The device's local date-time, for the skill window: the window is days wide and the store counts it on the
    /// device's date, and its reads are synchronous where the server clock is asynchronous.
    /// </summary>
    public static DateTime DeviceLocalNow()
    {
        #pragma warning disable RS0030 // the one read of the device's clock for the skill window, named above
        return DateTime.Now;
        #pragma warning restore RS0030
    }

    /// <summary>The local date-time of a Unix time.</summary>
    public static DateTime UnixTimeToDateTime(long unixTime) => DateTimeOffset.FromUnixTimeSeconds(unixTime).LocalDateTime;

    public static bool IsVisibleUnixTime(DateTime now, int unixTime) =>
        DateTimeToUnixTime(now) + VisibleLeadSeconds >= UtcMidnight(unixTime);

    public static bool IsBetweenVisibleUnixDate(DateTime now, int startDate, int endDate)
    {
        long start = UtcMidnight(startDate);
        long end = UtcMidnight(endDate) + SecondsPerDay;
        long t = DateTimeToUnixTime(now) + VisibleLeadSeconds;
        return start <= t && t < end;
    }

    // 00:00 UTC of the UTC calendar date of a Unix time. Taken straight from the seconds: a round trip
    // through local time can land on the wrong hour where the local clock repeats an hour.
    static long UtcMidnight(long unixTime)
    {
        long days = unixTime / SecondsPerDay;
        if (unixTime % SecondsPerDay < 0) days--;
        return days * SecondsPerDay;
    }
}
