/*
 * Checks that DeviceClock turns the coarse, stepping frame counter of a device into a position
 * that runs smoothly and never goes back. The tests feed Observe with made-up counter values and
 * tick times and check what Read gives for chosen ticks, so nothing depends on real time. The last
 * test lets one thread observe, freeze and thaw while another reads.
 */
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
            // Rounds the true position down to a whole step, so the counter trails the truth by up
            // to almost 1024 frames: at 2000 true frames it shows 1024.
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
    public void ACounterSeenAtTheMomentItStepsIsTakenAtThatMoment()
    {
        // A device callback every 1024 frames, at the very moment the counter moves; reads in between.
        var clock = new DeviceClock(TicksPerSecond);
        for (int k = 1; k < 300; k++)
        {
            long at = (long)(k * 1024.0 / AudioFormat.SampleRate * TicksPerSecond);
            clock.Observe(k * 1024, at, atTheStep: true);
            for (int q = 0; q < 4; q++)
            {
                // Reads at 0, 256, 512 and 768 frames after the step, all before the next one; the
                // first 100 steps are left for the clock to settle.
                long ticks = at + (long)(q * 256.0 / AudioFormat.SampleRate * TicksPerSecond);
                double truth = (double)ticks / TicksPerSecond * AudioFormat.SampleRate;
                if (k > 100) Assert.InRange(clock.Read(ticks) - truth, -0.0005 * AudioFormat.SampleRate, 0.0005 * AudioFormat.SampleRate);
            }
        }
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
        // The 10 ms since the thaw are 441 frames, with one more allowed for rounding; the two
        // seconds spent frozen must not show up here.
        Assert.InRange(clock.Read(3_010_000) - at, 0, 441 + 1);
    }

    [Fact]
    public void ReadsFromAnotherThreadWhileTheMixerObservesNeverGoBackOrRunAway()
    {
        var clock = new DeviceClock(TicksPerSecond);
        const int steps = 200_000;
        int observed = 0;
        var mixer = new Thread(() =>
        {
            for (int i = 1; i <= steps; i++)
            {
                clock.Observe(Math.Floor(i * 44.1 / 256) * 256, i * 1000L);
                if (i % 50_000 == 0) { clock.Freeze(i * 1000L); clock.Thaw(i * 1000L + 500); }
                Volatile.Write(ref observed, i);
            }
        });
        mixer.Start();
        double last = 0;
        while (Volatile.Read(ref observed) < steps)
        {
            int i = Volatile.Read(ref observed);
            double v = clock.Read(i * 1000L);
            // Taken again after the read, since the mixer may have moved on since i was read. It
            // may also have observed one step more than it has published, hence after + 1 in the
            // bound.
            int after = Volatile.Read(ref observed);
            Assert.True(v >= last, $"{v} after {last}");
            // never past the latest counter by more than a device step
            Assert.InRange(v, 0, (after + 1) * 44.1 + 8192);
            last = v;
        }
        mixer.Join();
    }
}
