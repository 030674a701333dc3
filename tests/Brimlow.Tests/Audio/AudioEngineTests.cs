/*
 * Checks playback position, looping, stopping, fading and buffer lifetime by driving an engine
 * through a sink that the test moves by hand, so time is counted in frames and not read from a
 * wall clock. A test creates a voice, starts it, calls Advance to let frames be heard, then
 * compares Position with that count or inspects the captured samples. In the first class a start
 * is heard at once. In the second the sink is built with a queue of four blocks, so a start lies
 * in the future and Position trails by the queue's length.
 */
using Brimlow.Audio;

namespace Brimlow.Tests.Audio;

public class AudioEngineTests : IDisposable
{
    const int Block = AudioFormat.BlockFrames;
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so sink and engine start fresh
    /// and nothing carries over between cases.
    /// </summary>
    readonly CaptureSink _sink = new();
    readonly AudioEngine _engine;

    public AudioEngineTests() => _engine = new AudioEngine(_sink);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The default length must stay above 88200 plus one block, or the seek test would run off the
    /// end of the clip.
    /// </summary>
    Voice RampVoice(long frames = 100_000) => _engine.CreateVoice(AudioFixtures.Ramp(frames));

    [Theory]
    // heard frames after the start, reported position
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(100, 100)]
    [InlineData(Block * 3 + 7, Block * 3 + 7)]
    public void PositionIsWhatHasBeenHeard(long heard, long expected)
    {
        var v = RampVoice();
        v.Play();
        _sink.Advance(heard);
        Assert.Equal(expected, v.Position);
        Assert.Equal(AudioFormat.FramesToMs(expected), v.CurrentTimeMs);
    }

    [Fact]
    public void PlayThenSeekIsOneStartAtTheSeek()
    {
        var v = RampVoice();
        v.Play();
        v.Position = 88200;
        Assert.Equal(88200, v.Position); // never 0 in between
        _sink.Advance(Block);
        Assert.Equal(88200 + Block, v.Position);
        // Samples are interleaved stereo, so index 2 * i is the left side of frame i. The ramp
        // stores frame 88200 as 28201 and FrameOf turns that back into 28200; silence would come
        // out as -1 and fail.
        short[] mixed = _sink.Samples;
        // Every mixed frame comes from the seek onwards: no blip from the clip's start.
        for (int i = 0; i < Block; i++) Assert.Equal((88200 + i) % 30000, AudioFixtures.FrameOf(mixed[2 * i]));
    }

    [Fact]
    public void PositionNeverGoesBackWhilePlaying()
    {
        var v = RampVoice();
        v.Play();
        // Starting at -1 accepts a first reading of 0. The zero steps in the list check that a
        // repeated reading may stand still but not drop.
        long last = -1;
        foreach (int step in new[] { 1, 0, 17, Block, 3, 0, Block * 2 + 5, 1000 })
        {
            _sink.Advance(step);
            long p = v.Position;
            Assert.True(p >= last, $"{p} after {last}");
            last = p;
        }
    }

    [Fact]
    public void ANonLoopingVoiceThatEndsStopsAndKeepsItsEnd()
    {
        var v = RampVoice(1000);
        v.Play();
        _sink.Advance(5000);
        Assert.False(v.IsPlaying);
        Assert.Equal(1000, v.Position);
        _sink.Advance(5000);
        Assert.Equal(1000, v.Position);
    }

    /// <summary>
    /// Play starts at frame 0, so the part before the loop is heard once and only frames past the
    /// loop's end wrap. With region 200 to 600 and 1000 heard, 600 frames reach the end and the
    /// other 400 make one full round, which lands on 200. With end 5000 the clip's 1000 counts
    /// instead: 700 frames remain and the position is 900.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 2500, 500)]      // whole clip: 1000 frames loop, 2.5 times round
    [InlineData(200, 600, 1000, 200 + (1000 - 600) % 400)]
    [InlineData(200, 5000, 1700, 200 + (1700 - 1000) % 800)] // an end past the clip means the clip's end
    public void LoopRegionWrapsTheVoice(long start, long end, long heard, long expected)
    {
        var v = RampVoice(1000);
        v.Play();
        v.SetLoop(true, start, end);
        _sink.Advance(heard);
        Assert.True(v.IsPlaying);
        Assert.Equal(expected, v.Position);
    }

    [Fact]
    public void PlayRestartsFromTheStartAndStopKeepsTheHeardPosition()
    {
        var v = RampVoice();
        v.Play();
        _sink.Advance(3000);
        v.Stop();
        Assert.False(v.IsPlaying);
        Assert.Equal(3000, v.Position);
        _sink.Advance(3000);
        Assert.Equal(3000, v.Position);
        // Play is a restart and not a resume: the held 3000 is dropped and counting begins at 0
        // again.
        v.Play();
        Assert.Equal(0, v.Position);
        _sink.Advance(10);
        Assert.Equal(10, v.Position);
    }

    [Fact]
    public void TwoVoicesOnOneBufferAreIndependent()
    {
        var buffer = AudioFixtures.Ramp(100_000);
        var a = _engine.CreateVoice(buffer);
        var b = _engine.CreateVoice(buffer);
        a.Play();
        _sink.Advance(1000);
        b.Play();
        // Both voices hear the same 500 frames, but each counts from its own start: a had 1000
        // already, b had none.
        _sink.Advance(500);
        Assert.Equal(1500, a.Position);
        Assert.Equal(500, b.Position);
        b.Stop();
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void PausedEngineHoldsTimeStill()
    {
        var v = RampVoice();
        v.Play();
        _sink.Advance(1000);
        _engine.Pause();
        // Frames the sink passes during the pause must not count, so the last check expects 1010
        // and not 6010.
        _sink.Advance(5000);
        Assert.Equal(1000, v.Position);
        _engine.Resume();
        _sink.Advance(10);
        Assert.Equal(1010, v.Position);
    }

    [Fact]
    public void StopAllLeavesVoicesPlayable()
    {
        var a = RampVoice();
        var b = RampVoice();
        a.Play();
        b.Play();
        _engine.StopAll();
        Assert.False(a.IsPlaying || b.IsPlaying);
        a.Play();
        _sink.Advance(100);
        Assert.Equal(100, a.Position);
        Assert.Equal(0, b.Position);
    }

    [Fact]
    public void VolumeAndFadeShapeTheMix()
    {
        var v = _engine.CreateVoice(AudioFixtures.Constant(44100 * 2));
        v.Play();
        v.Volume = 0.5f;
        // Level 10000 at volume 0.5 gives 5000; one step either way is left for rounding.
        _sink.Advance(Block);
        Assert.InRange(_sink.Samples[10], 4999, 5001);
        v.StartFade(0f, 100);
        _sink.AdvanceMs(100);
        // Two more blocks carry the capture past the end of the fade, so its last frame, whose
        // left sample is s[^2], must be silent. A plain fade to 0 leaves the voice playing, unlike
        // StopWithFade.
        _sink.Advance(Block * 2);
        short[] s = _sink.Samples;
        Assert.Equal(0, s[^2]);
        Assert.Equal(0f, v.Volume);
        Assert.True(v.IsPlaying);
    }

    [Fact]
    public void StopWithFadeEndsSilentlyAndRestoresTheVolumeForTheNextPlay()
    {
        var v = _engine.CreateVoice(AudioFixtures.Constant(44100 * 2));
        v.Play();
        v.Volume = 0.4f;
        _sink.Advance(Block);
        v.StopWithFade(500);
        // The checks sit on both sides of the 500 ms fade: still playing at 400 ms, stopped by 600
        // ms.
        _sink.AdvanceMs(400);
        Assert.True(v.IsPlaying);
        _sink.AdvanceMs(200);
        Assert.False(v.IsPlaying);
        long at = v.Position;
        _sink.AdvanceMs(200);
        Assert.Equal(at, v.Position);
        Assert.Equal(0.4f, v.Volume);
    }

    [Fact]
    public void ADrumStartedInAFrameIsInTheOutputWithinOneBlock()
    {
        var drum = _engine.CreateVoice(SourceBuffer.FromOggVorbis(AudioFixtures.Ogg(0.2, drum: true)));
        _sink.Advance(Block * 3 + 100); // a frame boundary anywhere inside a block
        long startedAt = _sink.HeardFrames;
        drum.Play();
        _sink.Advance(Block);
        long first = _sink.FirstSoundFrame();
        Assert.InRange(first, startedAt, startedAt + Block);
    }

    [Fact]
    public void BufferIsFreedWhenTheOwnerAndTheLastVoiceAreGone()
    {
        var buffer = AudioFixtures.Ramp(1000);
        var a = _engine.CreateVoice(buffer);
        var b = _engine.CreateVoice(buffer);
        // The owner gives up only its own hold here. The samples stay until the second voice is
        // disposed too, and from then on no voice can be created on the buffer.
        buffer.Dispose();
        a.Play();
        _sink.Advance(10);
        a.Dispose();
        Assert.False(buffer.IsFreed);
        Assert.Equal(1, buffer.VoiceCount);
        b.Dispose();
        Assert.True(buffer.IsFreed);
        Assert.Throws<ObjectDisposedException>(() => _engine.CreateVoice(buffer));
    }

    [Fact]
    public void ADisposedVoiceIgnoresCallsAndIsNoLongerMixed()
    {
        var v = RampVoice();
        v.Play();
        v.Dispose();
        // Play and the seek must neither throw nor take effect after Dispose, so Position reads 0
        // and not 500.
        v.Play();
        v.Position = 500;
        _sink.Advance(Block);
        Assert.Equal(0, v.Position);
        Assert.All(_sink.Samples, s => Assert.Equal(0, s));
    }
}

public class AudioLatencyTests
{
    const int Queue = AudioFormat.BlockFrames * 4;

    [Fact]
    public void AStartRunsOnThroughTheOutputQueueWithoutStandingStill()
    {
        var sink = new ManualSink(Queue);
        using var engine = new AudioEngine(sink);
        var v = engine.CreateVoice(AudioFixtures.Ramp(200_000));
        // Moving the sink before the start makes its heard count differ from the voice's own, so
        // mixing up the two would show.
        sink.Advance(1000);
        v.Play();
        v.Position = 88200;
        // The start is heard once the queued output ahead of it has played: it is that far in the future.
        Assert.Equal(88200 - Queue, v.Position);
        // Frame 88200 becomes audible when HeardFrames reaches this value. Before that the
        // expected position is below 88200, and it must rise by exactly 100 per step right through
        // the moment of the start.
        long startHeardAt = 1000 + Queue;
        for (int i = 0; i < 40; i++)
        {
            sink.Advance(100);
            Assert.Equal(88200 + (sink.HeardFrames - startHeardAt), v.Position);
        }
    }

    [Fact]
    public void AStartAtZeroReportsNegativeUntilHeard()
    {
        var sink = new ManualSink(Queue);
        using var engine = new AudioEngine(sink);
        var v = engine.CreateVoice(AudioFixtures.Ramp(200_000));
        sink.Advance(1000);
        v.Play();
        Assert.Equal(-Queue, v.Position);
        sink.Advance(Queue / 2);
        Assert.Equal(-Queue / 2, v.Position);
        // A stop before the first frame was heard settles on 0 and does not keep the negative
        // lead-in.
        v.Stop();
        Assert.Equal(0, v.Position);
    }
}
