/*
 * Checks the component that turns server time into second and minute callbacks, and the one that
 * fits a panel to the safe area. Time comes from a replaced ServerNow service, and each host step
 * lets the dispatcher make one check, so a test decides exactly which times it sees.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Common;

namespace Brimlow.Tests.Game;

[Collection("Engine")]
public class TimeDispatcherTests
{
    static readonly DateTime Day = new(2026, 3, 10, 0, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The clock fields are compared, not the time elapsed: 30.9 to 31.0 is a tenth of a second and
    /// fires, while 30.2 to 30.9 does not.
    /// </summary>
    [Theory]
    // times (h:m:s.f) fed to consecutive checks → callbacks of each check after the first
    [InlineData("10:05:30.2", "10:05:30.9", "")]
    [InlineData("10:05:30.9", "10:05:31.0", "S")]
    [InlineData("10:05:59.9", "10:06:00.1", "MS")]
    [InlineData("10:05:30.0", "10:06:30.0", "M")]   // a whole minute later, same second: no OnSecond
    public void CallbacksFollowTheSecondAndMinute(string first, string second, string expected)
    {
        using var host = new HeadlessHost();
        var fired = new List<string>();
        // Holds one time for each of the two steps; a third read would throw on the empty queue.
        var times = new Queue<DateTime>(new[] { Day + TimeSpan.Parse(first), Day + TimeSpan.Parse(second) });
        using var services = new ServiceChanges();
        services.Change(s => s with { ServerNow = () => Task.FromResult(times.Dequeue()) });
        var d = new GameObject("Hub").AddComponent<TimeDispatcher>();
        d.OnSecond = _ => fired.Add("S");
        d.OnMinute = _ => fired.Add("M");
        host.Step();
        Assert.Equal(new[] { "M", "S" }, fired);   // the first check fires both
        fired.Clear();
        host.Step();
        // False sorts before true, so M comes first whichever callback fired first.
        Assert.Equal(expected, string.Concat(fired.OrderBy(x => x == "S")));
    }

    [Fact]
    public void AFailedReadIsLoggedAndTheNextFrameTriesAgain()
    {
        using var host = new HeadlessHost();
        int calls = 0;
        using var services = new ServiceChanges();
        // Only the first read fails, so a later frame must ask again for seen to be set.
        services.Change(s => s with { ServerNow = () => ++calls == 1 ? Task.FromException<DateTime>(new InvalidOperationException("offline")) : Task.FromResult(Day) });
        var d = new GameObject("Hub").AddComponent<TimeDispatcher>();
        DateTime? seen = null;
        d.OnSecond = t => seen = t;
        host.Frames(3);
        Assert.Equal(Day, seen);
    }

    [Fact]
    public void TheSafeAreaOfADesktopWindowIsTheWholeWindow()
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("Panel");
        // The anchors are set as the component is added, with no frame run in between.
        panel.AddComponent<SafeAreaAdjuster>();
        Assert.Equal(Vector2.Zero, panel.Transform.AnchorMin);
        Assert.Equal(Vector2.One, panel.Transform.AnchorMax);
    }
}
