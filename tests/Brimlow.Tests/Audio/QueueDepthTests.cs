using Brimlow.Audio;

namespace Brimlow.Tests.Audio;

/// <summary>The output queue's depth over a timeline in seconds (one tick a second).</summary>
public class QueueDepthTests
{
    const int Block = 256;
    const long Second = 1;
    const long While = 20 * Second;

    static QueueDepth Depth(int maxBlocks = 30) => new(4 * Block, maxBlocks * Block, Block, While, 0);

    /// <summary>Ticks once a second from <paramref name="from"/> to <paramref name="to"/>; the seconds at which it shrank.</summary>
    static List<long> Run(QueueDepth d, long from, long to)
    {
        var shrinks = new List<long>();
        for (long t = from; t <= to; t++)
        {
            int before = d.TargetFrames;
            d.Tick(t);
            if (d.TargetFrames < before) shrinks.Add(t);
        }
        return shrinks;
    }

    [Fact]
    public void AnUnderrunDeepensTheQueueUntilItHasBeenStableAWhileAndNeverBelowItsFirstSize()
    {
        var d = Depth();
        Assert.True(d.OnUnderrun(5));
        Assert.True(d.OnUnderrun(6));
        Assert.Equal(6 * Block, d.TargetFrames);
        Assert.Equal(new List<long> { 27, 48 }, Run(d, 7, 200));
        Assert.Equal(4 * Block, d.TargetFrames);
        Assert.Equal(While, d.StableWaitTicks);
    }

    [Fact]
    public void ASmallerQueueThatUnderrunsAtOnceIsTriedAgainLessAndLessOften()
    {
        // A device that cannot hold four blocks: every shrink to four underruns a second later.
        var d = Depth();
        d.OnUnderrun(0);
        var shrinks = new List<long>();
        long t = 1;
        while (t < 3000)
        {
            d.Tick(t);
            if (d.TargetFrames == 4 * Block)
            {
                shrinks.Add(t);
                d.OnUnderrun(t + 1);
                t++;
            }
            t++;
        }
        var gaps = shrinks.Zip(shrinks.Skip(1), (a, b) => b - a).ToList();
        // The wait (plus the failed second) doubles from 40 s up to 32 times the while: not a stutter every 20 s.
        Assert.Equal(new long[] { 42, 82, 162, 322, 642, 642 }, gaps.Take(6));
        Assert.Equal(While * QueueDepth.LongestWaitFactor, d.StableWaitTicks);
    }

    [Fact]
    public void ASmallerQueueThatHoldsAWhileHalvesTheWaitAgain()
    {
        var d = Depth();
        d.OnUnderrun(0);
        Run(d, 1, 21);           // shrinks at 21
        d.OnUnderrun(22);        // and fails: the next try waits 40 s
        Assert.Equal(2 * While, d.StableWaitTicks);
        Assert.Equal(new List<long> { 63 }, Run(d, 23, 100)); // holds from 63 on
        Assert.Equal(While, d.StableWaitTicks);
    }

    [Fact]
    public void TheQueueStopsGrowingAtItsLargestSize()
    {
        var d = Depth(maxBlocks: 6);
        Assert.True(d.OnUnderrun(1));
        Assert.True(d.OnUnderrun(2));
        Assert.False(d.OnUnderrun(3));
        Assert.Equal(6 * Block, d.TargetFrames);
    }
}
