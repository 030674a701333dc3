using Brimlow.Audio;

namespace Brimlow.Tests.Audio;

public class DeviceClockTests
{
    const long TicksPerSecond = 1_000_000;

    /// <summary>A device whose counter moves 1024 frames at a time, looked at every 1.3 ms.</summary>
    static List<(double Read, double Truth)> Run(double seconds)
    {
        var clock = new DeviceClock(TicksPerSecond);
        var seen = new List<(double, double)>();
        for (double t = 0; t < seconds; t += 0.0013)
        {
            long ticks = (long)(t * TicksPerSecond);
            double truth = t * AudioFormat.SampleRate;
            clock.Observe(Math.Floor(truth / 1024) * 1024, ticks);
            seen.Add((clock.Read(ticks), truth));
        }
        return seen;
    }

    [Fact]
    public void SmoothsASteppingCounterWithoutGoingBack()
    {
        var seen = Run(5);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Read >= seen[i - 1].Read);
        // once settled, within a millisecond and a half of the truth although the counter steps by 23 ms
        foreach (var (read, truth) in seen.Skip(seen.Count / 2))
            Assert.InRange(read - truth, -0.0015 * AudioFormat.SampleRate, 0.0015 * AudioFormat.SampleRate);
    }

    [Fact]
    public void FrozenClockStandsStillAndGoesOnFromThere()
    {
        var clock = new DeviceClock(TicksPerSecond);
        for (int i = 1; i <= 100; i++) clock.Observe(i * 441, i * 10_000);
        clock.Freeze(1_000_000);
        double at = clock.Read(1_000_000);
        clock.Observe(100 * 441, 1_500_000);   // a paused device does not move
        Assert.Equal(at, clock.Read(3_000_000));
        clock.Thaw(3_000_000);
        Assert.InRange(clock.Read(3_010_000) - at, 0, 441 + 1);
    }
}
