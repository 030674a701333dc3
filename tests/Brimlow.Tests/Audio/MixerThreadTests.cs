/*
 * Tests the engine's own mixer thread through sinks that steer it. FlatOutSink reports room until
 * it is done, so the mixer writes block after block and the tests pace themselves by its count of
 * written blocks. HoldingSink can stop the mixer inside Service, which lets a test fill the call
 * ring or close the engine while nothing is taken, and LostDeviceSink plays a device that has
 * stopped asking. AudioLog is checked for order and for its count of dropped reports; its Warning
 * handler is static, so tests that replace it put the old one back.
 */
using System.Diagnostics;
using Brimlow.Audio;

namespace Brimlow.Tests.Audio;

/// <summary>The mixer thread against a sink that always has room: it mixes flat out, as fast as it can.</summary>
public class MixerThreadTests
{
    const int Block = AudioFormat.BlockFrames;

    /// <summary>
    /// Takes blocks as fast as they come until told to finish, noting the mixer thread's allocated bytes at the
    /// block after <see cref="MarkWarm"/> and at the last block.
    /// </summary>
    sealed class FlatOutSink : AudioSink
    {
        int _written;
        long _heard;
        volatile bool _markWarm, _finish;
        /// <summary>
        /// Both are written by the mixer thread, as the allocation count belongs to the thread that
        /// asks for it; -1 means not yet taken.
        /// </summary>
        public long AllocatedWhenWarm = -1, AllocatedAtEnd = -1;
        public readonly ManualResetEventSlim Done = new();
        public override string Name => "flat out";
        public override bool IsRealtime => true;
        public int Written => Volatile.Read(ref _written);
        public void MarkWarm() => _markWarm = true;
        public void Finish() => _finish = true;
        protected internal override int FreeFrames() => Done.IsSet ? 0 : Block;
        protected internal override double AudibleFrames() => Volatile.Read(ref _heard);

        protected internal override void Write(ReadOnlySpan<short> block, long firstFrame)
        {
            Volatile.Write(ref _heard, firstFrame);
            Interlocked.Increment(ref _written);
            if (_markWarm && AllocatedWhenWarm < 0) AllocatedWhenWarm = GC.GetAllocatedBytesForCurrentThread();
            // The last count needs a warm one first, so Finish has no effect before a block has
            // been written after MarkWarm. Both counts are stored before Done is set, so a test
            // that has waited on Done may read them.
            if (_finish && AllocatedWhenWarm >= 0 && !Done.IsSet)
            {
                AllocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
                Done.Set();
            }
        }
    }

    /// <summary>Waits until the mixer has written <paramref name="blocks"/> blocks (a condition, bounded only as a guard).</summary>
    static void Until(FlatOutSink sink, int blocks)
    {
        var guard = Stopwatch.StartNew();
        while (sink.Written < blocks && !sink.Done.IsSet)
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(30), "the mixer stopped mixing");
            Thread.Yield();
        }
    }

    [Fact]
    public void MixingAllocatesNothingWhileCallsComeIn()
    {
        var sink = new FlatOutSink();
        using var engine = new AudioEngine(sink);
        var song = engine.CreateVoice(AudioFixtures.Ramp(200_000));
        var drums = new[] { engine.CreateVoice(AudioFixtures.Constant(3000)), engine.CreateVoice(AudioFixtures.Constant(3000)) };
        var pad = engine.CreateVoice(AudioFixtures.Constant(44100));
        song.Play();
        song.SetLoop(true, 0, -1);
        pad.Play();
        pad.SetLoop(true, 1000, 30_000);
        var rng = new Random(3);
        // A burst of every kind of call each few blocks, as a play's frames would make them: 40 bursts to warm
        // up, then 250 measured.
        for (int turn = 1; turn <= 290; turn++)
        {
            // Counts from the present total, so at least six blocks pass between bursts however
            // far the mixer has run ahead.
            Until(sink, sink.Written + 6);
            if (turn == 40) sink.MarkWarm();
            var drum = drums[turn % 2];
            drum.Play();
            drum.Volume = 0.3f + rng.NextSingle() * 0.5f;
            long ticket = drums[(turn + 1) % 2].PlayAt(song, song.Position + 2000, 0.6f);
            if (turn % 3 == 0) drums[(turn + 1) % 2].CancelPlayAt(ticket);
            pad.StartFade(rng.NextSingle(), 30);
            if (turn % 5 == 0) song.Position = rng.Next(150_000);
            if (turn % 7 == 0) pad.StopWithFade(20);
            if (turn % 7 == 3) pad.Play();
            if (turn % 11 == 0) { engine.Pause(); engine.Resume(); }
            _ = drum.IsPlaying;
            _ = pad.Volume;
        }
        sink.Finish();
        Assert.True(sink.Done.Wait(TimeSpan.FromSeconds(30)), "the mixer stopped mixing");
        Assert.Equal(0, sink.AllocatedAtEnd - sink.AllocatedWhenWarm);
        // 290 turns of at least 6 blocks are 1740, above the 1500 blocks asked for here, so the
        // zero above cannot come from a mixer that stood still.
        Assert.True(song.Position > 0 && engine.MixedFrames > 250 * 6 * Block);
    }

    [Fact]
    public void TheMixerRunsOnWhileACallerHoldsTheCallersLock()
    {
        var sink = new FlatOutSink();
        using var engine = new AudioEngine(sink);
        var song = engine.CreateVoice(AudioFixtures.Ramp(200_000));
        song.Play();
        Until(sink, 20);
        // Until reads only the sink's count and takes no engine lock, so 100 more blocks can only
        // come if the mixer does not need CallerLock.
        lock (engine.CallerLock)
        {
            int from = sink.Written;
            Until(sink, from + 100);
        }
        Assert.True(song.Position > 0);
    }
}

[Collection("NativeAudio")]
public class AudioLogTests
{
    [Fact]
    public void ReportsOfTheMixerThreadReachTheHostFromAnotherThreadInOrderOrAreCounted()
    {
        var got = new List<(string Text, int Thread)>();
        var warning = AudioLog.Warning;
        // Delivers reports left by earlier tests to the old handler, so that they do not land in
        // got and upset seen[0] and the totals.
        AudioLog.Flush();
        AudioLog.Warning = m => { lock (got) got.Add((m, Environment.CurrentManagedThreadId)); };
        try
        {
            int mixer = 0;
            var t = new Thread(() =>
            {
                mixer = Environment.CurrentManagedThreadId;
                // Applies to this thread only, so the reports below are queued and have to be
                // delivered by another thread, whose id the handler records.
                AudioLog.QueueOnlyOnThisThread();
                AudioLog.Warn("audio underrun; output queue now {0} ms", 29);
                for (int i = 0; i < 400; i++) AudioLog.Warn("report {0}", i);
            });
            t.Start();
            t.Join();
            AudioLog.Flush();

            List<(string Text, int Thread)> seen;
            lock (got) seen = got.ToList();
            Assert.All(seen, s => Assert.NotEqual(mixer, s.Thread));
            Assert.Equal("audio underrun; output queue now 29 ms", seen[0].Text);
            // Skips the 7 characters of "report ", so "report 12" gives 12. Gaps are allowed, as
            // reports may be dropped, but the rest must keep rising.
            var reports = seen.Where(s => s.Text.StartsWith("report ")).Select(s => int.Parse(s.Text[7..])).ToList();
            Assert.Equal(reports.Order(), reports);
            // Each report was delivered or counted as dropped by the full ring.
            int dropped = seen.Where(s => s.Text.Contains("were dropped")).Sum(s => int.Parse(s.Text.Split(' ')[0]));
            // One underrun report and 400 numbered ones make 401; a drop notice is not itself a
            // report, so it adds only the number it begins with.
            Assert.Equal(401, seen.Count(s => !s.Text.Contains("were dropped")) + dropped);
        }
        finally
        {
            AudioLog.Warning = warning;
        }
    }
}

/// <summary>A mixer held inside its sink, as a stalled device holds it: callers wait for it, and closing waits too.</summary>
[Collection("NativeAudio")]
public class MixerStallTests
{
    const int Block = AudioFormat.BlockFrames;

    /// <summary>Always has room; <see cref="Hold"/> keeps the mixer inside its housekeeping until <see cref="Release"/>.</summary>
    sealed class HoldingSink : AudioSink
    {
        readonly ManualResetEventSlim _release = new(true);
        public readonly ManualResetEventSlim Holding = new();
        int _written;
        long _heard;
        volatile bool _inService, _lastBlockSounded;
        public volatile bool Disposed, DisposedWhileMixing;
        public override string Name => "holding";
        public override bool IsRealtime => true;
        public int Written => Volatile.Read(ref _written);
        public bool LastBlockSounded => _lastBlockSounded;
        /// <summary>
        /// Holding is reset first: were _release reset first, the mixer could enter Service and set
        /// Holding before the reset wiped it, and the test would wait for a signal that had already
        /// gone.
        /// </summary>
        public void Hold() { Holding.Reset(); _release.Reset(); }
        public void Release() => _release.Set();
        protected internal override int FreeFrames() => Block;
        protected internal override double AudibleFrames() => Volatile.Read(ref _heard);

        protected internal override void Service()
        {
            if (_release.IsSet) return;
            // True only while the mixer sits in Service. It is raised before Holding is set, so
            // once a test has seen Holding, Dispose is sure to notice the mixer inside.
            _inService = true;
            Holding.Set();
            _release.Wait();
            _inService = false;
        }

        protected internal override void Write(ReadOnlySpan<short> block, long firstFrame)
        {
            // The second way to catch a close under the mixer: a block that arrives after Dispose.
            if (Disposed) DisposedWhileMixing = true;
            _lastBlockSounded = block.ContainsAnyExcept((short)0);
            Volatile.Write(ref _heard, firstFrame);
            Interlocked.Increment(ref _written);
        }

        public override void Dispose()
        {
            if (_inService) DisposedWhileMixing = true;
            Disposed = true;
        }
    }

    /// <summary>A device mixed in its own callback that will ask for sound no more, as a lost device stops its sources.</summary>
    sealed class LostDeviceSink : AudioSink
    {
        public override string Name => "lost";
        public override bool IsRealtime => true;
        public override bool MixesInDeviceCallback => true;
        protected internal override bool HasStoppedAsking => true;
        protected internal override double AudibleFrames() => 0;
        protected internal override void Write(ReadOnlySpan<short> block, long firstFrame) { }
    }

    static void Until(Func<bool> condition, string what)
    {
        var guard = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(30), what);
            Thread.Yield();
        }
    }

    /// <summary>Runs <paramref name="body"/> with the library's warnings collected.</summary>
    static void WithWarnings(Action<Func<string, bool>> body)
    {
        var got = new List<string>();
        var warning = AudioLog.Warning;
        AudioLog.Flush();
        // Messages may arrive from another thread while the test searches them, so the list is
        // locked on both sides.
        AudioLog.Warning = m => { lock (got) got.Add(m); };
        try { body(text => { lock (got) return got.Any(m => m.Contains(text)); }); }
        finally { AudioLog.Warning = warning; }
    }

    [Fact]
    public void ACallerMeetingAFullRingWaitsForTheMixerAndItsDestroyArrives()
    {
        WithWarnings(warned =>
        {
            var sink = new HoldingSink();
            using var engine = new AudioEngine(sink);
            var loop = engine.CreateVoice(AudioFixtures.Constant(3000));
            loop.SetLoop(true, 0, -1);
            loop.Play();
            Until(() => sink.Written >= 2 && sink.LastBlockSounded, "the loop never sounded");
            sink.Hold();
            Until(() => sink.Holding.IsSet, "the mixer was not held");
            // The ring full of calls, then the destroy of a looping voice: nothing else would ever stop it.
            var caller = new Thread(() =>
            {
                // The mixer is held and takes nothing, so these calls use up the ring's room and
                // the Dispose after them is the one that has to wait.
                for (int i = 0; i < AudioEngine.QueueCapacity; i++) loop.Volume = 0.5f;
                loop.Dispose();
            });
            caller.Start();
            Until(() => warned("not taking calls"), "the caller never found the ring full");
            sink.Release();
            caller.Join();
            int from = sink.Written;
            // Three more blocks leave time for the queued calls and the destroy to take effect
            // before the last block is judged.
            Until(() => sink.Written >= from + 3, "the mixer stopped mixing");
            Assert.False(sink.LastBlockSounded, "the destroyed loop still sounds");
        });
    }

    [Fact]
    public void ACallerMeetingAFullRingGoesOnOnceTheDeviceHasStoppedAskingForSound()
    {
        WithWarnings(warned =>
        {
            using var engine = new AudioEngine(new LostDeviceSink());
            var voice = engine.CreateVoice(AudioFixtures.Constant(3000));
            // Nothing will take these calls again: past the ring's size they are dropped, and the caller goes on.
            var caller = new Thread(() =>
            {
                // One call more than the ring holds, by <=, so the last one meets a full ring with
                // nobody to empty it.
                for (int i = 0; i <= AudioEngine.QueueCapacity; i++) voice.Volume = 0.5f;
            }) { IsBackground = true };
            caller.Start();
            Assert.True(caller.Join(TimeSpan.FromSeconds(30)), "the caller waits for a device that will never ask again");
            Assert.True(warned("one was dropped"));
        });
    }

    [Fact]
    public void ClosingAnEngineWhoseMixerIsStuckLeavesTheSinkOpenUntilTheMixerLeavesIt()
    {
        WithWarnings(warned =>
        {
            var sink = new HoldingSink();
            // No using here: closing is the thing under test and runs on its own thread, since it
            // waits for the held mixer.
            var engine = new AudioEngine(sink);
            Until(() => sink.Written >= 2, "the mixer never mixed");
            sink.Hold();
            Until(() => sink.Holding.IsSet, "the mixer was not held");
            var closing = new Thread(engine.Dispose);
            closing.Start();
            // Waits for either outcome, so that a sink closed too early reaches the assert below
            // instead of running into the time limit.
            Until(() => warned("did not stop") || sink.Disposed, "closing never gave up on the mixer");
            Assert.False(sink.DisposedWhileMixing, "the sink was closed under the mixer");
            // Dispose has to return while the mixer is still held; only the release after it lets
            // the mixer leave the sink, and then the sink must be closed without another call.
            closing.Join();
            sink.Release();
            Until(() => sink.Disposed, "the sink was never closed");
            Assert.False(sink.DisposedWhileMixing, "the sink was closed under the mixer");
        });
    }
}
