using System.Diagnostics;
using System.Numerics;
using Brimlow.Audio;
using Brimlow.Engine;
using Brimlow.Prefabs.Game;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Sound;
using Velmor;
using Velmor.Native;

namespace Brimlow.Bench;

public static class GameplayBench
{
    sealed class Source(byte[] chart, Func<NativeAudioSource> voice) : IPlaySource
    {
        public string Title => "bench";
        public int[] IntroCounts => [];
        public Task<NativeAudioSource> FetchAudio() => Task.FromResult(voice());
        public Task<MidiData> FetchChart() => Task.FromResult(new MidiData(chart, 1));
    }

    /// <summary>
    /// One frame of a running HARD play (clock, judge, lane, beat lines, effects, combo, banner and the engine's
    /// own frame work) on content-shaped charts of 2,000 and 8,000 notes. The lane keys are pressed at each
    /// note's time and go through the touch path into the judge, the drum sounds go into the mixer, and the
    /// song's audio outlasts the measured window. The mixing itself (the mixer thread's work) is outside the
    /// timed frames.
    /// </summary>
    [Bench("gameplay-update")]
    static void Update()
    {
        foreach (int notes in new[] { 2000, 8000 }) Run(notes);
    }

    static readonly Key[] LaneKeys = [Key.D, Key.F, Key.J, Key.K];

    static void Run(int notes)
    {
        const int frameAudio = AudioFormat.SampleRate / 61;
        const int warm = 1500, counted = 3000, timed = 3000;
        const double windowSeconds = (warm + counted + timed) / 61.0 + 20;
        using var host = new HeadlessHost(width: 540, height: 960);
        var sink = new ManualSink();
        using var engine = new AudioEngine(sink);
        using var use = NativeAudioEngineExports.Use(engine);
        NativeAudioEngine.Initialized = true;
        Brimlow.Prefabs.PrefabRegistry.RegisterAll();
        GameSceneBuilder.Register();
        var clips = new SeClips();
        host.Await(clips.Load(false));
        // the drum sounds of the bench's own engine
        using var services = GameServices.Install(GameServices.Current with
        {
            PlaySettings = new PlaySettingsSource(new PlaySettings { ShowBeatLine = true }),
            SoundEffects = clips,
        });
        SceneManager.Register("SelectScene", _ => new GameObject("Canvas").SetActive(false));
        SceneManager.LoadScene("SelectScene");
        var scene = SceneManager.LoadScene(GameScene.SceneName, LoadSceneMode.Additive);
        var game = scene.FindRoot("Canvas")!.GetComponent<GameScene>()!;
        game.PlayEnd = QuietPlayEnd.Instance;
        var chart = BenchCharts.ContentShaped(notes);
        // A quiet hum rather than silence, as long as the whole window and more.
        var song = new short[(long)(windowSeconds * AudioFormat.SampleRate) * 2];
        for (int i = 0; i < song.Length; i++) song[i] = (short)(i * 37 % 200 - 100);
        game.Setup(new Source(chart.Midi, () => new NativeAudioSource(NativeAudioEngineExports.AddBuffer(new SourceBuffer(song)))),
            Const.DIFFICULTY.HARD, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, false, 0);
        if (!host.RunUntil(() => game.IsRunning || game.SetupError != null, 60, realTime: true) || game.SetupError != null)
            throw new InvalidOperationException("the play did not start", game.SetupError);
        var balls = game.NotesManager!.allBalls;
        long songEnd = game.MidiData!.lengthMsec;
        Console.WriteLine($"HARD chart: {balls.Count} balls, {game.NotesManager.GetLongBallCount()} rolls, {songEnd / 1000} s; song audio {windowSeconds:F0} s");

        int next = 0;
        long lastMash = long.MinValue / 2;
        var down = new List<Key>();
        void Press(Key k)
        {
            if (down.Contains(k)) return;
            Input.KeyDown(k);
            down.Add(k);
        }
        // The player: every note's lane key at its time, and a mash through each roll; keys up the next frame.
        void Player()
        {
            foreach (var k in down) Input.KeyUp(k);
            down.Clear();
            long now = game.Metronome!.NowMsec;
            while (next < balls.Count && balls[next].Msec <= now)
            {
                var b = balls[next++];
                if (!b.isLong) Press(LaneKeys[Math.Clamp(b.Note.key % 12, 0, 3)]);
                else lastMash = long.MinValue / 2;
            }
            var roll = next > 0 ? balls[next - 1] : null;
            if (roll is { isLong: true } && now < roll.Note.msecEnd && now - lastMash >= 70)
            {
                lastMash = now;
                Press(LaneKeys[(int)(now / 70 % 2) + 1]);
            }
        }
        var watch = new Stopwatch();
        double Frame()
        {
            Player();
            sink.Advance(frameAudio);
            watch.Restart();
            host.Step();
            return watch.Elapsed.TotalMilliseconds;
        }

        for (int i = 0; i < warm; i++) Frame(); // past tiered compilation
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < counted; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int collections = GC.CollectionCount(0) - gen0;
        var times = new double[timed];
        for (int i = 0; i < timed; i++) times[i] = Frame();

        var judge = game.Judge!;
        int judged = 0, great = 0, missed = 0;
        foreach (var b in balls)
        {
            if (b.judge == Const.JUDGE.NOT_YET) continue;
            judged++;
            if (b.judge == Const.JUDGE.GREAT) great++;
            if (b.judge == Const.JUDGE.MISS) missed++;
        }
        long now = game.Metronome!.NowMsec;
        Console.WriteLine($"  song time after the run: {now / 1000.0:F1} s of {songEnd / 1000.0:F1} s; {judged} notes judged ({great} GREAT, {missed} MISS), max combo {judge.MaxComboNum}");
        if (now > songEnd) Console.WriteLine("  WARNING: the window passed the song's end; the figures are of an empty lane");
        Console.WriteLine($"  one frame of play: {Measure.Summary(times)}");
        Console.WriteLine($"  share of a 16.4 ms frame at the mean: {times.Average() / 16.39 * 100:F2} %, at p99: {Measure.Percentile(times, 99) / 16.39 * 100:F2} %");
        Console.WriteLine($"  allocated per frame while playing: {allocated / (double)counted:F1} bytes ({collections} gen-0 collections in {counted} frames)");

        // The drawing walk of the same scene (all loaded scenes, every active graphic) into a counting renderer.
        var counter = new CountingRenderer();
        var draw = Measure.Times(() => SceneRenderer.Render(counter), 2000);
        Console.WriteLine($"  scene draw walk (CPU side, {counter.Quads / 2050} quads, {counter.Texts / 2050} texts a frame): {Measure.Summary(draw)}");
        _ = SceneManager.UnloadSceneAsync(scene);
        host.Frames(2);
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
