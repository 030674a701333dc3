/*
 * Measures the audio path four ways: delay from Play to sound, accuracy of the song clock, cost of
 * mixing and speed of Ogg decoding. Each bench builds its own inputs and prints its figures to the
 * console; they share no state, only the Drum and Stats helpers within the latency bench. Latency
 * runs against real time, so it sleeps and spins, while the clock bench moves a simulated device
 * through 300 seconds as fast as the loop can run. Random generators have fixed seeds, so the
 * generated pauses, frames and noise repeat from run to run.
 */
using System.Diagnostics;
using Brimlow.Audio;
using Brimlow.Scripts.Player;
using OggVorbisEncoder;

namespace Brimlow.Bench;

public static class AudioBench
{
    static SourceBuffer Drum()
    {
        var s = new short[4410 * 2];
        // The sine is zero at i = 0, so the added 20000 makes the very first frame non-zero: 20000
        // * 1 * 0 + 20000. The capture tap looks for the first non-zero sample and would otherwise
        // miss that frame. Left and right get the same value.
        for (int i = 0; i < 4410; i++) s[2 * i] = s[2 * i + 1] = (short)(20000 * Math.Exp(-i / 600.0) * Math.Sin(i * 0.05) + (i == 0 ? 20000 : 0));
        return new SourceBuffer(s);
    }

    /// <summary>
    /// The list must not be empty, since Average and Max throw on one. Percentile gets a copy, so
    /// the caller's list keeps its order.
    /// </summary>
    static string Stats(List<double> ms) =>
        $"mean {ms.Average():F2} ms, p50 {Measure.Percentile([.. ms], 50):F2} ms, p99 {Measure.Percentile([.. ms], 99):F2} ms, max {ms.Max():F2} ms (n={ms.Count})";

    /// <summary>Play to first sample: at a real-time capture tap, and through OpenAL (run with ALSOFT_DRIVERS=null headless).</summary>
    [Bench("audio-latency")]
    public static void Latency()
    {
        // Capture: the silent sink paced in real time, tapped where blocks leave the mixer.
        var sink = new SilentSink();
        // Shared between this thread and the sink's callback, hence the Volatile access. Zero
        // means "not stamped" in both.
        long playTicks = 0, tapTicks = 0;
        sink.BlockWritten = (block, first) =>
        {
            // Records one tap per Play: blocks are ignored before a Play is stamped and after the
            // first tap, so the waiting loop can read a value that no longer changes.
            if (Volatile.Read(ref tapTicks) != 0 || Volatile.Read(ref playTicks) == 0) return;
            foreach (short v in block) if (v != 0) { Volatile.Write(ref tapTicks, Stopwatch.GetTimestamp()); break; }
        };
        using (var engine = new AudioEngine(sink))
        {
            var drum = engine.CreateVoice(Drum());
            var handoff = new List<double>();
            var heard = new List<double>();
            var rng = new Random(7);
            for (int i = 0; i < 60; i++)
            {
                // Pauses of 5 to 24 ms (the upper bound is exclusive) make the presses land at
                // varying points within a block.
                Thread.Sleep(rng.Next(5, 25));
                Volatile.Write(ref tapTicks, 0);
                Volatile.Write(ref playTicks, Stopwatch.GetTimestamp());
                drum.Play();
                while (drum.Position < 0 || Volatile.Read(ref tapTicks) == 0) Thread.SpinWait(50);
                long heardAt = Stopwatch.GetTimestamp();
                // Ticks to milliseconds: at a frequency of 10,000,000, a gap of 25,000 ticks gives
                // 2.5 ms.
                handoff.Add((tapTicks - playTicks) * 1000.0 / Stopwatch.Frequency);
                heard.Add((heardAt - playTicks) * 1000.0 / Stopwatch.Frequency);
                // Closes the callback until the next stamp. Otherwise a block written between the
                // next clearing of tapTicks and the new playTicks could be taken as the tap,
                // earlier than its Play.
                Volatile.Write(ref playTicks, 0);
            }
            Console.WriteLine("capture: Play → block at the sink: " + Stats(handoff));
            Console.WriteLine("capture: Play → first frame heard:  " + Stats(heard));
        }

        // Where the library has its callback the engine mixes in it; the queue is the fallback where it has not.
        foreach (bool callback in new[] { true, false })
        {
            var al = OpenALSink.TryOpen(out string? failure, allowCallback: callback);
            // A failed open ends the whole method, so a failure in the first pass also skips the
            // second.
            if (al == null)
            {
                Console.WriteLine("OpenAL: " + failure + " (run with ALSOFT_DRIVERS=null for the null backend)");
                return;
            }
            // Disposed at the end of each pass, before the next pass opens its device.
            using var engine = new AudioEngine(al);
            Console.WriteLine($"OpenAL device: {engine.OutputName}, output {al.OutputPath}");
            var drum = engine.CreateVoice(Drum());
            Thread.Sleep(300);
            var heard = new List<double>();
            var rng = new Random(7);
            for (int i = 0; i < 60; i++)
            {
                Thread.Sleep(rng.Next(5, 25));
                long t0 = Stopwatch.GetTimestamp();
                drum.Play();
                while (drum.Position < 0) Thread.SpinWait(50);
                // There is no tap on a real device, so the end point is the voice's Position
                // turning non-negative.
                heard.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
            }
            string queue = al.OutputPath == "queue" ? $"queue {al.QueueFrames * 1000.0 / AudioFormat.SampleRate:F1} ms, " : "";
            Console.WriteLine($"OpenAL {al.OutputPath}: device period {al.DevicePeriodFrames} frames ({al.DeviceRefresh} Hz), reported device latency {al.DeviceLatencyMs:F1} ms");
            Console.WriteLine($"OpenAL {al.OutputPath}: Play → first frame heard ({queue}underruns {al.Underruns}): " + Stats(heard));
        }
    }

    /// <summary>
    /// A device that moves its counter once per period and runs 80 ppm fast against the system clock, a
    /// mixer that polls it every ~1 ms, and a game whose frames jitter: the song clock against what is heard.
    /// </summary>
    sealed class SimulatedDevice(DeviceClock clock) : AudioSink
    {
        public double Now;                 // simulated seconds
        public const int Period = 1024;    // frames per device update
        /// <summary>
        /// Over 300 s this adds up to 24 ms, which is what a clock that ignored the skew would
        /// drift by.
        /// </summary>
        public const double Skew = 80e-6;
        public const double LatencyFrames = 512;
        public override string Name => "simulated";
        public override bool IsRealtime => false;
        /// <summary>
        /// The exact frame being heard, used as the truth to compare with. It is negative until the
        /// latency has passed.
        /// </summary>
        public double TrueHeard => Now * AudioFormat.SampleRate * (1 + Skew) - LatencyFrames;
        /// <summary>
        /// What the mixer can see: whole periods only. After 2,500 device frames it gives 2 * 1024
        /// - 512 = 1536 while TrueHeard is 1988, so it trails by up to one period.
        /// </summary>
        public double Counter => Math.Floor(Now * AudioFormat.SampleRate * (1 + Skew) / Period) * Period - LatencyFrames;
        /// <summary>
        /// Simulated time in Stopwatch units, matching the frequency the DeviceClock is built with,
        /// so real time never enters the result.
        /// </summary>
        public long Ticks => (long)(Now * Stopwatch.Frequency);
        protected internal override void Write(ReadOnlySpan<short> block, long firstFrame) { }
        protected internal override double AudibleFrames() => Math.Max(0, clock.Read(Ticks));
        public void Poll() => clock.Observe(Math.Max(0, Counter), Ticks);
    }

    /// <summary>The game's own clock (<see cref="Metronome"/>) on a song voice, stepped by jittery frames against the simulated device.</summary>
    [Bench("audio-clock")]
    public static void Clock()
    {
        var deviceClock = new DeviceClock(Stopwatch.Frequency);
        var device = new SimulatedDevice(deviceClock);
        using var engine = new AudioEngine(device);
        using var use = NativeAudioEngineExports.Use(engine);
        using var host = new Brimlow.Engine.HeadlessHost();
        // The buffer below is two seconds longer than this, so the song does not run out while the
        // clock is measured.
        const double songSeconds = 300;
        var song = new Velmor.Native.NativeAudioSource(
            NativeAudioEngineExports.AddBuffer(new SourceBuffer(new short[(long)(songSeconds + 2) * AudioFormat.SampleRate * 2])));
        var metronome = new Brimlow.Engine.GameObject("clock").AddComponent<Metronome>();
        metronome.Setup(song);
        var rng = new Random(11);
        double nextPoll = 0, nextFrame = 0;
        var errors = new List<double>();
        double sumFirst = 0, sumLast = 0; int nFirst = 0, nLast = 0;
        long lastClock = long.MinValue; int backwards = 0;

        float dt = 0;
        metronome.Play();
        while (device.Now < songSeconds)
        {
            // Jumps to whichever event is due first. On a tie, as at time 0, the poll goes first
            // and the frame follows in the next pass at the same time.
            double next = Math.Min(nextPoll, nextFrame);
            device.Now = next;
            // the mixer keeps four blocks queued ahead of the device
            engine.Pump((long)(device.Now * AudioFormat.SampleRate * (1 + SimulatedDevice.Skew)) + 4 * AudioFormat.BlockFrames);
            if (next == nextPoll)
            {
                device.Poll();
                nextPoll += 0.001 + rng.NextDouble() * 0.0005;
                continue;
            }
            // dt is the length of the frame that has just ended, and 0 on the first step.
            metronome.Step(dt);
            long nowMsec = metronome.NowMsec;
            double trueMs = device.TrueHeard * 1000.0 / AudioFormat.SampleRate; // the song started at output frame 0
            // The first second is left out, so start-up does not colour the error figures.
            if (device.Now > 1 && trueMs > 0)
            {
                // Positive when the game's clock runs ahead of what is heard.
                double err = nowMsec - trueMs;
                errors.Add(err);
                if (device.Now < 60) { sumFirst += err; nFirst++; }
                if (device.Now > songSeconds - 60) { sumLast += err; nLast++; }
                if (nowMsec < lastClock) backwards++;
                lastClock = nowMsec;
            }
            // About 16.4 ms, give or take 4 ms, with a 20 ms hitch in one frame of 200 on average.
            double frame = 1 / 61.0 + (rng.NextDouble() - 0.5) * 0.008 + (rng.Next(200) == 0 ? 0.02 : 0);
            dt = (float)frame;
            nextFrame += frame;
        }
        var abs = errors.Select(Math.Abs).ToArray();
        Console.WriteLine($"the game's clock vs heard over {songSeconds:F0} s ({errors.Count} frames, device period {SimulatedDevice.Period} frames, skew {SimulatedDevice.Skew * 1e6:F0} ppm):");
        Console.WriteLine($"  |error| mean {abs.Average():F3} ms, p99 {Measure.Percentile(abs, 99):F3} ms, max {abs.Max():F3} ms");
        // A constant offset cancels out in the drift, leaving only what builds up between the two
        // minutes.
        Console.WriteLine($"  mean error first minute {sumFirst / nFirst:F3} ms, last minute {sumLast / nLast:F3} ms (drift {(sumLast / nLast - sumFirst / nFirst):F3} ms); backward steps {backwards}");
    }

    [Bench("audio-mixer")]
    public static void Mixer()
    {
        var sink = new ManualSink();
        using var engine = new AudioEngine(sink);
        // Samples are interleaved stereo, so four times the rate is two seconds of sound. The
        // looping set below keeps the voices busy through the far longer run.
        var buffer = new SourceBuffer(Enumerable.Range(0, AudioFormat.SampleRate * 4).Select(i => (short)(i * 37 % 20000 - 10000)).ToArray());
        var voices = Enumerable.Range(0, 12).Select(_ => engine.CreateVoice(buffer)).ToList();
        for (int i = 0; i < voices.Count; i++)
        {
            voices[i].Play();
            voices[i].SetLoop(true, 0, -1);
            voices[i].Volume = 0.1f + i * 0.05f;
            // Voices 0, 3, 6 and 9 also fade, so the figure includes the cost of changing gain.
            if (i % 3 == 0) voices[i].StartFade(0.05f, 60_000);
        }
        var times = Measure.Times(() => sink.Advance(AudioFormat.BlockFrames), 20_000, 500);
        double blockMs = AudioFormat.BlockFrames * 1000.0 / AudioFormat.SampleRate;
        Console.WriteLine($"12 voices, one {AudioFormat.BlockFrames}-frame block ({blockMs:F2} ms of sound): {Measure.Summary(times)}");
        // Mixing time over the sound it yields: 0.02 ms spent on a 4 ms block is 0.5%.
        Console.WriteLine($"mixer CPU: {times.Average() / blockMs * 100:F2}% of one core");
    }

    [Bench("audio-decode")]
    public static void Decode()
    {
        const int seconds = 60;
        byte[] ogg = EncodeSong(seconds);
        // An untimed first decode keeps one-time start-up cost out of the average.
        OggDecoder.Decode(ogg);
        var sw = Stopwatch.StartNew();
        const int runs = 3;
        for (int i = 0; i < runs; i++) OggDecoder.Decode(ogg);
        double each = sw.Elapsed.TotalSeconds / runs;
        Console.WriteLine($"decode {seconds} s stereo 44.1 kHz ({ogg.Length / 1024} KiB): {each * 1000:F0} ms, {seconds / each:F0}× real time");
    }

    static byte[] EncodeSong(int seconds)
    {
        const int rate = 44100;
        var info = VorbisInfo.InitVariableBitRate(2, rate, 0.5f);
        var ogg = new OggStream(99);
        using var output = new MemoryStream();
        ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(new Comments()));
        ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        // Without force only full pages come out; with it, a partly filled page is written too.
        void Flush(bool force) { while (ogg.PageOut(out OggPage p, force)) { output.Write(p.Header); output.Write(p.Body); } }
        // Forced so that the three headers end their page and audio starts on a fresh one, as
        // Vorbis in Ogg requires.
        Flush(true);
        var state = ProcessingState.Create(info);
        var buf = new[] { new float[1024], new float[1024] };
        var rng = new Random(3);
        // Whole blocks only, so the end can overshoot: 60 s becomes 2,584 blocks, 16 frames more
        // than asked for.
        for (int pos = 0; pos < seconds * rate; pos += 1024)
        {
            for (int i = 0; i < 1024; i++)
            {
                double t = (pos + i) / (double)rate;
                // A steady tone, a second tone struck twice a second and a little noise. The peak
                // stays below 0.3 + 0.2 + 0.025 = 0.525, so nothing clips.
                float v = (float)(0.3 * Math.Sin(2 * Math.PI * 220 * t) + 0.2 * Math.Sin(2 * Math.PI * 331 * t) * Math.Exp(-(t % 0.5) * 8) + 0.05 * (rng.NextDouble() - 0.5));
                buf[0][i] = v;
                buf[1][i] = v * 0.9f;
            }
            state.WriteData(buf, 1024, 0);
            while (!ogg.Finished && state.PacketOut(out OggPacket p)) { ogg.PacketIn(p); Flush(false); }
        }
        // Lets the encoder release the audio it still holds. The packets must then be drained
        // again and the last partial page forced out, or the song's end would be lost.
        state.WriteEndOfStream();
        while (!ogg.Finished && state.PacketOut(out OggPacket p)) { ogg.PacketIn(p); Flush(false); }
        Flush(true);
        return output.ToArray();
    }
}
