using System.Numerics;
using Brimlow.Audio;
using Brimlow.ContentKit.Charts;
using Brimlow.Engine;
using Velmor.Native;

namespace Brimlow.Bench;

public static class GameplayBench
{
    sealed class Source(byte[] chart, Func<NativeAudioSource> voice) : IPlaySource
    {
        public string Title => "bench";
        public int[] IntroCounts => [];
        public Task<NativeAudioSource> FetchAudio() => Task.FromResult(voice());
        public Task<byte[]> FetchChart() => Task.FromResult(chart);
    }

    /// <summary>2,000 notes over 200 s at 150 bpm: sixteenths and eighths, pairs every bar, a roll every 8 bars.</summary>
    static byte[] Chart(int notes)
    {
        var smf = new SmfWriter(480);
        var tracks = Enumerable.Range(0, 5).Select(_ => smf.AddTrack()).ToArray();
        tracks[0].Tempo(0, 400_000);
        var rng = new Random(7);
        long tick = 1920;
        int made = 0;
        while (made < notes)
        {
            long bar = tick / 1920;
            if (bar % 8 == 7 && tick % 1920 == 0)
            {
                tracks[3].Note(tick, 1440, 49);
                made++;
                tick += 1920;
                continue;
            }
            int lane = rng.Next(4);
            tracks[3].Note(tick, 120, 48 + lane);
            made++;
            if (tick % 1920 == 0 && made < notes)
            {
                tracks[3].Note(tick, 120, 48 + (lane + 2) % 4);
                made++;
            }
            tick += rng.Next(3) == 0 ? 120 : 240;
        }
        return smf.ToBytes();
    }

    /// <summary>
    /// One frame of a running play (clock, judge, lane, beat lines, effects, combo, banner and the engine's own
    /// frame work) for a 2,000-note chart, with auto play and lane keys hitting every frame or so.
    /// </summary>
    [Bench("gameplay-update")]
    static void Update()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        using var engine = new AudioEngine(new ManualSink());
        using var use = NativeAudioEngineExports.Use(engine);
        NativeAudioEngine.Initialized = true;
        Brimlow.Prefabs.PrefabRegistry.RegisterAll();
        GameSceneBuilder.Register();
        PlaySettings.Override = new PlaySettings { ShowBeatLine = true };
        GameScene.SoundProbe = static (_, _) => { };
        SceneManager.Register("SelectScene", _ => new GameObject("Canvas").SetActive(false));
        SceneManager.LoadScene("SelectScene");
        var scene = SceneManager.LoadScene(GameScene.SceneName, LoadSceneMode.Additive);
        var game = scene.FindRoot("Canvas")!.GetComponent<GameScene>()!;
        byte[] chart = Chart(2000);
        game.Setup(new Source(chart, () => new NativeAudioSource(NativeAudioEngineExports.AddBuffer(new SourceBuffer(new short[44100 * 2 * 10])))),
            Const.DIFFICULTY.NORMAL, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, false, 0);
        if (!host.RunUntil(() => game.IsRunning || game.SetupError != null, 20, realTime: true) || game.SetupError != null)
            throw new InvalidOperationException("the play did not start", game.SetupError);
        Console.WriteLine($"chart: {game.NotesManager!.allBalls.Count} balls, {game.NotesManager.GetLongBallCount()} rolls, {game.MidiData!.lengthMsec / 1000} s");
        game.Judge!.AutoPlay = true;

        int frame = 0;
        bool withKeys = Environment.GetEnvironmentVariable("BRIMLOW_BENCH_NO_KEYS") == null;
        Key[] keys = [Key.D, Key.F, Key.J, Key.K];
        void Step()
        {
            // A lane key goes down every 4th frame and up the next: input is part of the frame too.
            Key k = keys[(frame / 4) % 4];
            if (withKeys && frame % 4 == 0) Input.KeyDown(k);
            else if (withKeys && frame % 4 == 1) Input.KeyUp(k);
            frame++;
            host.Step();
        }
        for (int i = 0; i < 3000; i++) Step(); // past tiered compilation, into the dense part
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        const int counted = 3000;
        for (int i = 0; i < counted; i++) Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var times = Measure.Times(Step, 3000, warmup: 0);
        Console.WriteLine($"song time after the run: {game.Metronome!.NowMsec / 1000.0:F1} s, max combo {game.Judge.MaxComboNum}");
        Console.WriteLine($"one frame of play: {Measure.Summary(times)}");
        Console.WriteLine($"share of a 16.4 ms frame at the mean: {times.Average() / 16.39 * 100:F2} %, at p99: {Measure.Percentile(times, 99) / 16.39 * 100:F2} %");
        Console.WriteLine($"allocated per frame while playing: {allocated / (double)counted:F1} bytes ({GC.CollectionCount(0) - gen0} gen-0 collections in {counted} frames)");

        // The drawing walk of the same scene (all loaded scenes, every active graphic) into a counting renderer.
        var counter = new CountingRenderer();
        var draw = Measure.Times(() => SceneRenderer.Render(counter), 2000);
        Console.WriteLine($"scene draw walk (CPU side, {counter.Quads / 2050} quads, {counter.Texts / 2050} texts a frame): {Measure.Summary(draw)}");
        PlaySettings.Override = null;
        GameScene.SoundProbe = null;
    }

    sealed class CountingRenderer : IRenderer
    {
        public long Quads, Texts;
        public void DrawQuad(Texture texture, Rect source, in Matrix3x2 world, Rect local, Color color) => Quads++;
        public void DrawText(string text, float fontSize, in Matrix3x2 world, Vector2 localTopLeft, Color color) => Texts++;
        public void PushClip(Rect canvasRect) { }
        public void PopClip() { }
        public void PushAlpha(float alpha) { }
        public void PopAlpha() { }
    }
}
