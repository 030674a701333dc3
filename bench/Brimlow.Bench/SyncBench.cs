using System.Diagnostics;
using Brimlow.Audio;
using Brimlow.Audio.Analysis;
using Brimlow.ContentKit.Charts;
using Brimlow.Engine;
using Brimlow.Prefabs.Game;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Game.Keyboard;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Sound;
using NAudio.Midi;
using Velmor;
using Velmor.Native;

namespace Brimlow.Bench;

/// <summary>
/// Sync as a player hears it: a real play through the real mixer and OpenAL, recorded by OpenAL Soft's wave
/// writer; every hit sound and count-in click found in the recording against its note in the song. The chart is
/// song 6's HARD chart played three times over (about three minutes) on a song of one-second markers.
/// </summary>
/// <remarks>
/// <c>sync [auto] [scripted] [direct] [game-periods] [default-periods] [queue] [stall]</c>: auto play (hit sounds
/// scheduled on the song) and scripted keys (the lane keys pressed at each note's time, a player's path), each with
/// the game's own 256-frame periods and with OpenAL Soft's defaults (a configuration that sets only the wave
/// writer); those four when none is named. <c>direct</c> starts each hit's sound from a thread of its own the
/// moment the song's heard position reaches the note, past input and judge: the mixer's and the device's share. <c>queue</c> keeps the output on the queued fallback even where the library offers
/// its callback. <c>stall</c> adds a 60-second auto play whose mixer stops once for 150 ms at 20 s.
/// </remarks>
public static class SyncBench
{
    const string ChildFlag = "BRIMLOW_SYNC_WAV";
    const uint SongId = 6;
    const int Repeats = 3;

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
        var args = Environment.GetCommandLineArgs();
        bool Has(string a) => args.Contains(a);
        var modes = new[] { "auto", "scripted", "direct" }.Where(Has).ToArray();
        if (modes.Length == 0) modes = ["auto", "scripted"];
        var periods = new[] { "game-periods", "default-periods" }.Where(Has).ToArray();
        if (periods.Length == 0) periods = ["game-periods", "default-periods"];
        string output = Has("queue") ? "queue" : "auto";
        var runs = (from p in periods from m in modes select (Mode: m, Periods: p, Stall: 0)).ToList();
        if (Has("stall")) runs.Add(("auto", "game-periods", 20));
        // Each play runs in real time in a process of its own: run them side by side, report them in order.
        var children = runs.Select(r => Task.Run(() => InChild(r.Mode, r.Periods, output, r.Stall))).ToArray();
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            Console.WriteLine(r.Stall > 0
                ? $"{r.Mode}, {r.Periods}, output {output}: 60-second play, the mixer stalled for 150 ms at {r.Stall} s (an induced underrun):"
                : $"{r.Mode}, {r.Periods}, output {output}: song {SongId} HARD x{Repeats}:");
            Console.Write(children[i].Result);
        }
    }

    /// <summary>OpenAL reads its configuration from the environment of a new process: the play runs in a child.</summary>
    static string InChild(string mode, string periods, string output, int stallAtSeconds)
    {
        string dir = Path.Combine(Path.GetTempPath(), "brimlow-sync-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string wav = Path.Combine(dir, "out.wav"), conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, periods == "game-periods"
            ? $"[general]\ndrivers = wave\nfrequency = 44100\nchannels = stereo\nsample-type = int16\nperiod_size = 256\nperiods = 3\ndither = false\n[wave]\nfile = {wav}\n"
            : $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(SyncBench).Assembly.Location);
        psi.ArgumentList.Add("sync-child");
        psi.Environment["ALSOFT_CONF"] = conf;
        psi.Environment[ChildFlag] = $"{wav};{mode};{output};{stallAtSeconds}";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string warnings = string.Join("", err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Take(12).Select(l => "  ! " + l + "\n"));
        try { Directory.Delete(dir, true); } catch (IOException) { }
        // The game's own log: only its end-of-play line says anything here.
        var lines = text.Split('\n').Where(l => l.Length > 0 && l != "== sync-child" && (!l.Contains(" [INFO] ") || l.Contains("underruns")));
        return string.Join("", lines.Select(l => l + "\n")) + warnings;
    }

    /// <summary>Song 6's HARD notes (and its tempo), <paramref name="repeats"/> times over, each a bar after the last ends.</summary>
    static (byte[] Chart, int[] Intro) RepeatedChart(int repeats)
    {
        string seq = Path.Combine(EmbeddedContent.DefaultRoot, "v1", "songs", SongId.ToString(), "seq.txt");
        var song = ChartCodec.Decode(File.ReadAllText(seq));
        int hardTrack = Const.difficultyTrack[Const.DIFFICULTY.HARD];
        var notes = song.GetTrack(hardTrack).notes;
        int division = song.MidiFile.DeltaTicksPerQuarterNote;
        long bar = 4L * division;
        long end = notes.Max(n => n.startTick + n.duration);
        long every = (end / bar + 2) * bar;
        var tempos = new List<(long Tick, int Mpq)>();
        for (int t = 0; t < song.MidiFile.Events.Tracks; t++)
            foreach (var e in song.MidiFile.Events[t])
                if (e is TempoEvent te) tempos.Add((te.AbsoluteTime, te.MicrosecondsPerQuarterNote));
        var smf = new SmfWriter(division);
        var tracks = Enumerable.Range(0, hardTrack + 1).Select(_ => smf.AddTrack()).ToArray();
        for (int k = 0; k < repeats; k++)
        {
            foreach (var (tick, mpq) in tempos) tracks[0].Tempo(tick + k * every, mpq);
            foreach (var n in notes) tracks[hardTrack].Note(n.startTick + k * every, n.duration, n.midiNote.NoteNumber, n.midiNote.Velocity);
        }
        return (smf.ToBytes(), MasterIntro());
    }

    /// <summary>Song 6's count-in ticks as the catalogue gives them.</summary>
    static int[] MasterIntro()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(EmbeddedContent.DefaultRoot, "v1", "master.json")));
        foreach (var s in doc.RootElement.GetProperty("songs").EnumerateArray())
            if (s.GetProperty("id").GetUInt32() == SongId)
                return new Song { id = SongId, intro_counts = s.GetProperty("intro_counts").GetString() }.IntroCounts;
        throw new InvalidOperationException($"the catalogue has no song {SongId}");
    }

    /// <summary>The old 400 ms chart: a note every 400 ms after a four-click count-in, 125 bpm (a tick is a millisecond).</summary>
    static (byte[] Chart, int[] Intro) EvenChart(int seconds)
    {
        var smf = new SmfWriter(480);
        var tracks = Enumerable.Range(0, 5).Select(_ => smf.AddTrack()).ToArray();
        tracks[0].Tempo(0, 480_000);
        int n = 0;
        for (long t = 3000; t < (seconds - 2) * 1000L; t += 400, n++)
            tracks[4].Note(t, 100, n % 2 == 0 ? 49 : 48, 100);
        return (smf.ToBytes(), [1000, 1480, 1960, 2440]);
    }

    sealed class Direct
    {
        public volatile bool Stopped;
        public Thread? Thread;
        public void Stop() { Stopped = true; Thread?.Join(); }
    }

    /// <summary>Starts each note's drum sound from a thread of its own as soon as the song voice's heard position reaches the note.</summary>
    static Direct StartDirect(GameScene game)
    {
        var song = game.Metronome!.Voice!;
        var notes = game.NotesManager!.allBalls.Where(b => !b.isLong)
            .Select(b => (Frame: AudioFormat.MsToFrames(b.Msec), Se: Utils.IsRedNote(b.Note.key) ? SeClips.SeType.TaikoDon : SeClips.SeType.TaikoKa))
            .Distinct().OrderBy(n => n.Frame).ToArray();
        var sounds = SeClips.GetInstance();
        float volume = PlaySettings.Read().TaikoVolume * 0.1f;
        var d = new Direct();
        d.Thread = new Thread(() =>
        {
            int next = 0;
            while (!d.Stopped && next < notes.Length)
            {
                long heard = song.GetPosition();
                while (next < notes.Length && notes[next].Frame <= heard) sounds.Play(notes[next++].Se, volume);
                // Sleep while the next note is far, spin when it is near: a Play a millisecond late is measured as late.
                if (next < notes.Length && notes[next].Frame - heard > AudioFormat.MsToFrames(3)) Thread.Sleep(1);
                else Thread.SpinWait(100);
            }
        }) { IsBackground = true, Name = "direct hits" };
        d.Thread.Start();
        return d;
    }

    [Bench("sync-child")]
    static void Child()
    {
        string? spec = Environment.GetEnvironmentVariable(ChildFlag);
        if (spec == null) { Console.WriteLine("run \"sync\": it starts this with OpenAL's wave writer configured"); return; }
        var parts = spec.Split(';');
        string wav = parts[0], mode = parts[1];
        bool queue = parts[2] == "queue";
        int stallAt = int.Parse(parts[3]);
        var (chart, intro) = stallAt > 0 ? EvenChart(60) : RepeatedChart(Repeats);

        var al = OpenALSink.TryOpen(out string? failure, allowCallback: !queue) ?? throw new InvalidOperationException("OpenAL: " + failure);
        var engine = new AudioEngine(al);
        var use = NativeAudioEngineExports.Use(engine);
        using var host = new HeadlessHost(width: 540, height: 960);
        NativeAudioEngine.Initialized = true;
        Brimlow.Prefabs.PrefabRegistry.RegisterAll();
        GameSceneBuilder.Register();
        using var services = GameServices.Install(GameServices.Current with { PlaySettings = new PlaySettingsSource(new PlaySettings()) });
        var probe = new MidiData(chart, 1);
        long seconds = probe.lengthMsec / 1000 + 3;
        var scene = SceneManager.LoadScene(GameScene.SceneName);
        var game = scene.FindRoot("Canvas")!.GetComponent<GameScene>()!;
        game.PlayEnd = QuietPlayEnd.Instance;
        game.Setup(new Source(chart, SyncCheck.MarkedSong(seconds + 1), intro), Const.DIFFICULTY.HARD, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, false, 0);
        if (!host.RunUntil(() => game.IsRunning || game.SetupError != null, 30, realTime: true) || game.SetupError != null)
            throw new InvalidOperationException("the play did not start", game.SetupError);
        // As in the window: real time runs between frames, and input queued meanwhile is read at once.
        Time.Live = true;
        using var inputCame = new AutoResetEvent(false);
        Input.Wake = () => inputCame.Set();
        if (mode == "scripted") game.GameObject.AddComponent<ScriptedKeys>().Setup(game.NotesManager!, game.Metronome!);
        else if (mode == "auto") game.Judge!.AutoPlay = true;
        var direct = mode == "direct" ? StartDirect(game) : null;
        long allocatedAtStart = engine.MixerAllocatedBytes;

        var watch = Stopwatch.StartNew();
        double last = 0, longest = 0;
        bool stalled = false;
        int underrunsFirstSecond = -1;
        long stopAt = (stallAt > 0 ? 60 : seconds) * 1000L - 1000;
        while (game.Metronome!.NowMsec < stopAt)
        {
            double now = watch.Elapsed.TotalSeconds;
            host.Step(Math.Max(0, now - last));
            longest = Math.Max(longest, (now - last) * 1000);
            last = now;
            if (underrunsFirstSecond < 0 && engine.AudibleFrame >= AudioFormat.SampleRate) underrunsFirstSecond = al.Underruns;
            if (stallAt > 0 && !stalled && game.Metronome.NowMsec >= stallAt * 1000L)
            {
                stalled = true;
                Volatile.Write(ref AudioEngine.StallOnceMs, 150);
            }
            while (true)
            {
                double wait = last + 1.0 / 61 - watch.Elapsed.TotalSeconds;
                if (wait <= 0) break;
                if (inputCame.WaitOne(TimeSpan.FromSeconds(wait))) Input.ReadNow();
            }
        }
        direct?.Stop();
        Input.Wake = null;
        long mixerAllocated = engine.MixerAllocatedBytes - allocatedAtStart;
        string output = $"output {al.OutputPath}, device period {al.DevicePeriodFrames} frames ({al.DeviceRefresh} Hz), device latency {al.DeviceLatencyMs:F1} ms, " +
                        (al.OutputPath == "queue" ? $"queue at the end {al.QueueFrames * 1000.0 / AudioFormat.SampleRate:F1} ms, " : "") +
                        $"underruns {al.Underruns} ({al.Underruns - Math.Max(0, underrunsFirstSecond)} after the first second); mixer thread allocated {mixerAllocated} bytes over the play";
        var balls = game.NotesManager!.allBalls;
        var grades = balls.GroupBy(b => b.judge).OrderByDescending(g => g.Key).Select(g => $"{g.Key} {g.Count()}");
        var rolls = balls.Where(b => b.isLong).Select(b => (From: b.Note.msecStart, To: b.Note.msecEnd)).ToList();
        // Notes during a roll, or within 400 ms after it, are left out: the roll's own hits still ring and spoil the match.
        var hitNotes = balls.Where(b => !b.isLong && b.Msec < stopAt && !rolls.Any(r => b.Msec >= r.From - 50 && b.Msec <= r.To + 400))
            .Select(b => (b.Msec, Centre: Utils.IsRedNote(b.Note.key)))
            .Distinct().ToList(); // two lanes of one colour at once sound as one louder hit
        var introMs = intro.Select(t => game.MidiData!.TickToMsec(t)).ToList();
        long limited = engine.LimitedFrames;
        use.Dispose();
        engine.Dispose(); // closes the device: the wave writer finishes the file

        float[] Clip(string name) => SyncCheck.Mono(OggDecoder.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Audio", "se", name))));
        float[] don = Clip("taiko_don.ogg"), ka = Clip("taiko_katsu.ogg"), stick = Clip("stick.ogg");
        static long Frame(long ms) => ms * AudioFormat.SampleRate / 1000;
        var recording = SyncCheck.ReadWav(File.ReadAllBytes(wav));
        var hits = hitNotes.Select(n => new SyncCheck.Expected(Frame(n.Msec), n.Centre ? don : ka)).ToList();
        var clicks = introMs.Select(t => new SyncCheck.Expected(Frame(t), stick)).ToList();
        long firstNote = hitNotes.Count > 0 ? Frame(hitNotes[0].Msec) : long.MaxValue;
        var all = SyncCheck.Analyse(recording, clicks.Concat(hits).ToList());
        var clickReport = all.Slice(0, Math.Min(firstNote, Frame(introMs.Max() + 1)));
        var hitReport = all.Slice(firstNote, long.MaxValue);
        int clipped = 0;
        foreach (short s in recording) if (s is >= short.MaxValue or <= -short.MaxValue) clipped++;

        Console.WriteLine($"  recording {recording.Length / 2 / (double)AudioFormat.SampleRate:F1} s, song heard from {all.SongStart / (double)AudioFormat.SampleRate * 1000:F0} ms, {all.Markers} second markers; longest frame {longest:F1} ms");
        Console.WriteLine($"  {output}");
        Console.WriteLine($"  grades: {string.Join(", ", grades)}; clipped samples {clipped}, frames the limiter turned down {limited}");
        Console.WriteLine("  " + clickReport.Summary("count-in clicks, click heard minus its tick heard") + $" ({string.Join(", ", clickReport.OffsetsMs.Select(o => o.ToString("F1")))})");
        Console.WriteLine("  " + hitReport.Summary("hit sounds, hit heard minus its note heard"));
        var worst = hitReport.OffsetsMs.Select((o, i) => (o, Ms: hitReport.SongFrames[i] * 1000 / AudioFormat.SampleRate)).OrderByDescending(x => x.o).Take(3);
        Console.WriteLine("    latest: " + string.Join(", ", worst.Select(w => $"{w.o:F1} ms at song ms {w.Ms}")));
        if (hitReport.Missing > 0)
            Console.WriteLine("    not found at song ms " + string.Join(", ", hitReport.MissingFrames.Take(12).Select(f => f * 1000 / AudioFormat.SampleRate)));
        if (stallAt > 0)
        {
            Console.WriteLine("  " + all.Slice(firstNote, Frame(stallAt * 1000L)).Summary("    before the stall"));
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
            var first = all.Slice(firstNote, Frame(60_000));
            var lastMinute = all.Slice(Frame(stopAt - 60_000), long.MaxValue);
            Console.WriteLine($"  drift: mean offset first minute {first.Mean:F2} ms, last minute {lastMinute.Mean:F2} ms ({lastMinute.Mean - first.Mean:+0.00;-0.00} ms)");
        }
        Console.WriteLine(all.Jumps.Count == 0
            ? "  song continuity: every second marker one second after the last (no gap, no repeated block)"
            : $"  song continuity: {all.Jumps.Count} jumps: " + string.Join(", ", all.Jumps.Take(8).Select(j => $"marker {j.Marker}: {j.Frames * 1000.0 / AudioFormat.SampleRate:+0.0;-0.0} ms")));
    }
}
