using Brimlow.Audio;

namespace Brimlow.Tests.Audio;

/// <summary>The queued output's depth: sized from the device's period, deepened by underruns, never probed down.</summary>
public class QueueDepthTests
{
    const int Block = 256;

    [Theory]
    [InlineData(256, 4)]    // the game's own small periods: four blocks, as ever
    [InlineData(512, 4)]
    [InlineData(882, 6)]    // OpenAL Soft's default 20 ms period: the period, a block refilling and one part played
    [InlineData(1024, 6)]
    [InlineData(1025, 7)]
    [InlineData(4096, 18)]
    public void TheFirstDepthHoldsTheDevicesPeriodAndTwoBlocks(int period, int blocks)
    {
        Assert.Equal(blocks, OpenALSink.QueueBlocksFor(period));
        Assert.True(blocks * Block >= period + 2 * Block || blocks == 4);
    }

    [Fact]
    public void AnUnderrunDeepensTheQueueForGood()
    {
        var d = new QueueDepth(4 * Block, 30 * Block, Block);
        Assert.True(d.OnUnderrun());
        Assert.True(d.OnUnderrun());
        Assert.Equal(6 * Block, d.TargetFrames);
    }

    [Fact]
    public void TheQueueStopsGrowingAtItsLargestSize()
    {
        var d = new QueueDepth(4 * Block, 6 * Block, Block);
        Assert.True(d.OnUnderrun());
        Assert.True(d.OnUnderrun());
        Assert.False(d.OnUnderrun());
        Assert.Equal(6 * Block, d.TargetFrames);
    }
}
