/*
 * Tests mixing on the device's side: the test calls AudioEngine.Render as a device callback would
 * and reads from the samples which clip frames were mixed. CallbackSink says that it mixes in the
 * callback and counts writes, so a test can see whether the engine pushed a block to it. Ramp
 * clips make the first left sample of an output name its clip frame. The last two tests need no
 * engine: they check the underrun rule of OpenALSink and how HandedFrames maps device frames to
 * output frames.
 */
using System.Diagnostics;
using Brimlow.Audio;

namespace Brimlow.Tests.Audio;

/// <summary>The engine mixed inside a device's own callback: the test thread plays the device's thread.</summary>
public class DeviceCallbackTests
{
    const int Block = AudioFormat.BlockFrames;

    sealed class CallbackSink : AudioSink
    {
        public int Writes;
        public override string Name => "callback";
        public override bool IsRealtime => true;
        public override bool MixesInDeviceCallback => true;
        protected internal override double AudibleFrames() => 0;
        protected internal override void Write(ReadOnlySpan<short> block, long firstFrame) => Interlocked.Increment(ref Writes);
        protected internal override void WaitForRoom() => WaitForWake(5);
    }

    /// <summary>
    /// Mixes on the calling thread into a fresh interleaved buffer. The out flag is Render's own
    /// result: true when it mixed, false when it gave a pause's silence.
    /// </summary>
    static short[] Render(AudioEngine engine, int frames, out bool mixed)
    {
        var out_ = new short[frames * AudioFormat.Channels];
        mixed = engine.Render(out_);
        return out_;
    }

    /// <summary>
    /// The ramp repeats after 30000 frames, so this names the true clip frame only below that: a
    /// sample of 5001 gives 5000, but clip frame 35000 would give the same.
    /// </summary>
    static long FirstFrame(short[] output) => AudioFixtures.FrameOf(output[0]);

    [Fact]
    public void TheCallbackMixesWhatCallersAskedOnItsOwnThreadAndTheEnginesThreadNeverMixes()
    {
        var sink = new CallbackSink();
        using var engine = new AudioEngine(sink);
        var song = engine.CreateVoice(AudioFixtures.Ramp(100_000));
        song.Play();
        // A library may ask for any number of frames, not whole blocks.
        var first = Render(engine, 1000, out bool mixed);
        var next = Render(engine, 37, out _);
        Assert.True(mixed);
        Assert.Equal(0, FirstFrame(first));
        // Samples alternate left and right, so ^2 is the left sample of the last frame. 1000
        // frames from 0 end at 999, and the next render must start at 1000.
        Assert.Equal(999, AudioFixtures.FrameOf(first[^2]));
        Assert.Equal(1000, FirstFrame(next));
        Assert.Equal(1037, engine.MixedFrames);
        Assert.Equal(0, Volatile.Read(ref sink.Writes));
    }

    [Fact]
    public void TheCallbackMixesWhileACallerHoldsTheCallersLock()
    {
        using var engine = new AudioEngine(new CallbackSink());
        var song = engine.CreateVoice(AudioFixtures.Ramp(100_000));
        song.Play();
        short[]? output = null;
        lock (engine.CallerLock)
        {
            // The render needs a thread of its own, because a lock is re-entrant: on this thread
            // it would pass even if Render took CallerLock.
            var device = new Thread(() => output = Render(engine, 512, out _));
            device.Start();
            Assert.True(device.Join(TimeSpan.FromSeconds(30)), "the callback waited for the callers' lock");
        }
        Assert.Equal(0, FirstFrame(output!));
    }

    [Fact]
    public void AStartAndASeekMadeBackToBackActTogether()
    {
        using var engine = new AudioEngine(new CallbackSink());
        var song = engine.CreateVoice(AudioFixtures.Ramp(100_000));
        song.Play();
        // No render falls between the two calls, so the first block must already begin at the
        // sought frame; a start acted on alone would show frame 0.
        song.Position = 5000;
        var output = Render(engine, Block, out _);
        Assert.Equal(5000, FirstFrame(output));
    }

    [Fact]
    public void WhilePausedTheCallbackHandsOutSilenceAndUsesNoOutputFrame()
    {
        using var engine = new AudioEngine(new CallbackSink());
        var song = engine.CreateVoice(AudioFixtures.Ramp(100_000));
        song.Play();
        Render(engine, Block, out _);
        engine.Pause();
        var silence = Render(engine, 2 * Block, out bool mixed);
        Assert.False(mixed);
        Assert.All(silence, s => Assert.Equal(0, s));
        // The two silent blocks are not counted, so the song goes on at frame Block, not at 3 *
        // Block.
        Assert.Equal(Block, engine.MixedFrames);
        engine.Resume();
        var after = Render(engine, Block, out mixed);
        Assert.True(mixed);
        Assert.Equal(Block, FirstFrame(after));
    }

    [Fact]
    public void TheCallbackAllocatesNothingWhileCallsComeIn()
    {
        using var engine = new AudioEngine(new CallbackSink());
        var song = engine.CreateVoice(AudioFixtures.Ramp(200_000));
        var drums = new[] { engine.CreateVoice(AudioFixtures.Constant(3000)), engine.CreateVoice(AudioFixtures.Constant(3000)) };
        song.Play();
        song.SetLoop(true, 0, -1);
        int asked = 0, done = 0;
        long warm = -1, end = -1;
        var device = new Thread(() =>
        {
            var buffer = new short[441 * AudioFormat.Channels];
            for (int turn = 1; turn <= 290; turn++)
            {
                // The threads take strict turns: this one waits for asked, renders once and
                // publishes done, and the test waits for done before its next calls. Each turn's
                // calls are thus made before its render.
                var spin = new SpinWait();
                while (Volatile.Read(ref asked) < turn) spin.SpinOnce();
                // The byte count is per thread, so it must be read here. Taken before render 40
                // and after render 290, it leaves 39 renders for warming up and measures 251.
                if (turn == 40) warm = GC.GetAllocatedBytesForCurrentThread();
                engine.Render(buffer);
                if (turn == 290) end = GC.GetAllocatedBytesForCurrentThread();
                Volatile.Write(ref done, turn);
            }
        });
        device.Start();
        var rng = new Random(5);
        var guard = Stopwatch.StartNew();
        for (int turn = 1; turn <= 290; turn++)
        {
            var drum = drums[turn % 2];
            drum.Play();
            drum.Volume = 0.2f + rng.NextSingle() * 0.5f;
            long ticket = drums[(turn + 1) % 2].PlayAt(song, song.Position + 600, 0.5f);
            if (turn % 3 == 0) drums[(turn + 1) % 2].CancelPlayAt(ticket);
            if (turn % 5 == 0) song.Position = rng.Next(150_000);
            if (turn % 11 == 0) { engine.Pause(); engine.Resume(); }
            Volatile.Write(ref asked, turn);
            while (Volatile.Read(ref done) < turn)
            {
                Assert.True(guard.Elapsed < TimeSpan.FromSeconds(30), "the device thread stopped");
                Thread.Yield();
            }
        }
        device.Join();
        Assert.Equal(0, end - warm);
    }

    /// <summary>A device of 256-frame periods holding 512 frames besides the period just handed out.</summary>
    [Theory]
    [InlineData(5.8, false)]     // on time
    [InlineData(14.0, false)]    // late, but the device still had sound
    [InlineData(17.3, false)]
    [InlineData(17.6, true)]     // past the period and what was queued: a gap
    [InlineData(150.0, true)]
    public void ACallbackLaterThanTheDeviceCouldHoldOutIsAnUnderrun(double gapMs, bool dry) =>
        Assert.Equal(dry, OpenALSink.RanDry((long)(gapMs / 1000 * Stopwatch.Frequency), 256, 512));

    /// <summary>Device frames handed out: 1000 mixed, a pause of 1000, 1000 mixed, a pause of 300, 700 mixed.</summary>
    [Theory]
    [InlineData(2500, 1500, false)]
    [InlineData(3000, 2000, true)]     // the last pause: the output stands where it stopped
    [InlineData(3299, 2000, true)]
    [InlineData(3300, 2000, false)]    // and goes on from there
    [InlineData(3500, 2200, false)]
    [InlineData(4000, 2700, false)]
    public void AHeardDeviceFrameIsTheOutputFrameLessThePausesSilence(double heard, double output, bool inPause)
    {
        var h = new HandedFrames();
        h.Handed(1000, mixed: true);
        h.Handed(500, mixed: false);
        h.Handed(500, mixed: false);
        Assert.Equal(1000, h.OutputAt(1500, out bool first));
        Assert.True(first);
        h.Handed(1000, mixed: true);
        h.Handed(300, mixed: false);
        h.Handed(700, mixed: true);
        Assert.Equal(4000, h.DeviceFrames);
        // The device ranges are now 0 to 1000 mixed, 1000 to 2000 pause, 2000 to 3000 mixed, 3000
        // to 3300 pause, 3300 to 4000 mixed. Device frame 3500 has 1300 silent frames before it,
        // so it is output frame 2200.
        Assert.Equal(output, h.OutputAt(heard, out bool paused));
        Assert.Equal(inPause, paused);
    }
}
