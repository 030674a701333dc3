using System.Diagnostics;
using Brimlow.Audio;
using Brimlow.Audio.Analysis;
using Brimlow.ContentKit.Charts;
using Brimlow.Engine;
using Velmor;
using Velmor.Native;

namespace Brimlow.Bench;

/// <summary>
/// Sync as a player hears it: a real play with auto play through the real mixer and OpenAL, recorded by OpenAL
/// Soft's wave writer; every hit sound and count-in click found in the recording against its note in the song.
/// </summary>
public static class SyncBench
{
    const string ChildFlag = "BRIMLOW_SYNC_WAV";

    sealed class Source(byte[] chart, short[] song, int[] introCounts) : IPlaySource
    {
        public string Title => "sync";
        public int[] IntroCounts => introCounts;
        public Task<NativeAudioSource> FetchAudio() => Task.FromResult(new NativeAudioSource(NativeAudioEngineExports.AddBuffer(new SourceBuffer(song))));
        public Task<MidiData> FetchChart() => Task.FromResult(new MidiData(chart, 1));
    }

    [Bench("sync")]
    static void Sync()
    {
        Console.WriteLine("5-minute song, no forced stall:");
        InChild(300, stallAtSeconds: 0);
        Console.WriteLine("60-second song, the mixer stalled for 150 ms at 20 s (an induced underrun):");
        InChild(60, stallAtSeconds: 20);
    }

    /// <summary>OpenAL reads its configuration from the environment of a new process: the play runs in a child.</summary>
    static void InChild(int seconds, int stallAtSeconds)
    {
        string dir = Path.Combine(Path.GetTempPath(), "brimlow-sync-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string wav = Path.Combine(dir, "out.wav"), conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\nfrequency = 44100\nchannels = stereo\nsample-type = int16\nperiod_size = 256\nperiods = 3\ndither = false\n[wave]\nfile = {wav}\n");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        psi.ArgumentList.Add(typeof(SyncBench).Assembly.Location);
        psi.ArgumentList.Add("sync-child");
        psi.Environment["ALSOFT_CONF"] = conf;
        psi.Environment[ChildFlag] = $"{wav};{seconds};{stallAtSeconds}";
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Bench("sync-child")]
    static void Child()
    {
        string? spec = Environment.GetEnvironmentVariable(ChildFlag);
        if (spec == null) { Console.WriteLine("run \"sync\": it starts this with OpenAL's wave writer configured"); return; }
        var parts = spec.Split(';');
        string wav = parts[0];
        int seconds = int.Parse(parts[1]), stallAt = int.Parse(parts[2]);

        // 125 bpm at 480 ticks a beat: a tick is a millisecond. A note every 400 ms, centre and rim in turn,
        // after a four-click count-in.
        const long firstNote = 3000, every = 400;
        int[] intro = [1000, 1480, 1960, 2440];
        var smf = new SmfWriter(480);
        var tracks = Enumerable.Range(0, 5).Select(_ => smf.AddTrack()).ToArray();
        tracks[0].Tempo(0, 480_000);
        var notes = new List<(long Ms, bool Centre)>();
        for (long t = firstNote; t < (seconds - 2) * 1000L; t += every)
        {
            bool centre = notes.Count % 2 == 0;
            tracks[3].Note(t, 100, centre ? 49 : 48, 100);
            notes.Add((t, centre));
        }

        var al = OpenALSink.TryOpen(out string? failure) ?? throw new InvalidOperationException("OpenAL: " + failure);
        var engine = new AudioEngine(al);
        var use = NativeAudioEngineExports.Use(engine);
        using var host = new HeadlessHost(width: 540, height: 960);
        NativeAudioEngine.Initialized = true;
        Brimlow.Prefabs.PrefabRegistry.RegisterAll();
        GameSceneBuilder.Register();
        using var services = GameServices.Install(GameServices.Current with { PlaySettings = new PlaySettingsSource(new PlaySettings()) });
        var scene = SceneManager.LoadScene(GameScene.SceneName);
        var game = scene.FindRoot("Canvas")!.GetComponent<GameScene>()!;
        game.PlayEnd = QuietPlayEnd.Instance;
        game.Setup(new Source(smf.ToBytes(), SyncCheck.MarkedSong(seconds + 1), intro), Const.DIFFICULTY.NORMAL, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, false, 0);
        if (!host.RunUntil(() => game.IsRunning || game.SetupError != null, 30, realTime: true) || game.SetupError != null)
            throw new InvalidOperationException("the play did not start", game.SetupError);
        game.Judge!.AutoPlay = true;
        long allocatedAtStart = engine.MixerAllocatedBytes;

        var watch = Stopwatch.StartNew();
        double last = 0, longest = 0;
        bool stalled = false;
        while (game.Metronome!.NowMsec < seconds * 1000L - 1000)
        {
            double now = watch.Elapsed.TotalSeconds;
            host.Step(Math.Max(0, now - last));
            longest = Math.Max(longest, (now - last) * 1000);
            last = now;
            if (stallAt > 0 && !stalled && game.Metronome.NowMsec >= stallAt * 1000L)
            {
                stalled = true;
                Volatile.Write(ref AudioEngine.StallOnceMs, 150);
            }
            double wait = last + 1.0 / 61 - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        long mixerAllocated = engine.MixerAllocatedBytes - allocatedAtStart;
        string queue = $"mixer thread allocated {mixerAllocated} bytes over the play; underruns {al.Underruns}, output queue at the end {al.QueueFrames * 1000.0 / AudioFormat.SampleRate:F1} ms, device latency {al.DeviceLatencyMs:F1} ms";
        int judged = game.NotesManager!.allBalls.Count(b => b.judge == Const.JUDGE.GREAT);
        use.Dispose();
        engine.Dispose(); // closes the device: the wave writer finishes the file

        float[] Clip(string name) => SyncCheck.Mono(OggDecoder.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Audio", "se", name))));
        float[] don = Clip("taiko_don.ogg"), ka = Clip("taiko_katsu.ogg"), stick = Clip("stick.ogg");
        static long Frame(long ms) => ms * AudioFormat.SampleRate / 1000;
        var recording = SyncCheck.ReadWav(File.ReadAllBytes(wav));
        var hits = notes.Select(n => new SyncCheck.Expected(Frame(n.Ms), n.Centre ? don : ka)).ToList();
        var clicks = intro.Select(t => new SyncCheck.Expected(Frame(t), stick)).ToList();
        var all = SyncCheck.Analyse(recording, clicks.Concat(hits).ToList());
        var clickReport = all.Slice(0, Frame(firstNote));
        var hitReport = all.Slice(Frame(firstNote), long.MaxValue);

        Console.WriteLine($"  recording {recording.Length / 2 / (double)AudioFormat.SampleRate:F1} s, song heard from {all.SongStart / (double)AudioFormat.SampleRate * 1000:F0} ms, {all.Markers} second markers; {judged} notes judged GREAT; longest frame {longest:F1} ms; {queue}");
        Console.WriteLine("  " + clickReport.Summary("count-in clicks, click heard minus its tick heard"));
        Console.WriteLine("  " + hitReport.Summary("hit sounds, hit heard minus its note heard"));
        if (stallAt > 0)
        {
            Console.WriteLine("  " + all.Slice(Frame(firstNote), Frame(stallAt * 1000L)).Summary("    before the stall"));
            Console.WriteLine("  " + all.Slice(Frame(stallAt * 1000L + 500), long.MaxValue).Summary("    after the stall"));
            // The song is placed by its one-second markers: a hit in the second where the output ran dry is
            // measured from the marker before the gap, so the gap itself shows as that hit's offset.
            foreach (var (marker, _) in all.Jumps)
            {
                long gapFrom = (marker - 1L) * SyncCheck.MarkerEvery, gapTo = marker * (long)SyncCheck.MarkerEvery;
                var inGap = all.Slice(gapFrom, gapTo);
                var rest = all.Slice(Frame(stallAt * 1000L + 500), gapFrom).OffsetsMs.Concat(all.Slice(gapTo, long.MaxValue).OffsetsMs).ToList();
                Console.WriteLine($"      in the second of the output gap (before marker {marker}): offsets {string.Join(", ", inGap.OffsetsMs.Select(o => o.ToString("F1")))} ms; " +
                                  $"after the stall outside it: {rest.Count} hits, mean {rest.DefaultIfEmpty().Average():F1} ms, max {rest.DefaultIfEmpty().Max():F1} ms");
            }
        }
        else
        {
            var first = all.Slice(Frame(firstNote), Frame(60_000));
            var lastMinute = all.Slice(Frame((seconds - 62) * 1000L), long.MaxValue);
            Console.WriteLine($"  drift: mean offset first minute {first.Mean:F2} ms, last minute {lastMinute.Mean:F2} ms ({lastMinute.Mean - first.Mean:+0.00;-0.00} ms)");
        }
        Console.WriteLine(all.Jumps.Count == 0
            ? "  song continuity: every second marker one second after the last (no gap, no repeated block)"
            : $"  song continuity: {all.Jumps.Count} jumps: " + string.Join(", ", all.Jumps.Take(8).Select(j => $"marker {j.Marker}: {j.Frames * 1000.0 / AudioFormat.SampleRate:+0.0;-0.0} ms")));
    }
}
