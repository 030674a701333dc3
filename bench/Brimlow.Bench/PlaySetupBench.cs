/*
 * Measures what a play's set-up costs for songs 9 and 4 on HARD, in a headless game with a silent
 * audio sink. Setup first awaits the shared parts in order, the content host before the catalogue
 * and the sound effects, then the cloud services. For each song it loads the scenes, starts
 * GameScene.Setup and steps the host at 61 fps until the game runs, reports an error or 30 seconds
 * pass, then prints the times and clears the scenes away.
 */
using System.Diagnostics;
using Brimlow.Audio;
using Brimlow.Engine;
using Brimlow.Prefabs.Game;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Sound;
using Velmor.Native;

namespace Brimlow.Bench;

public static class PlaySetupBench
{
    /// <summary>
    /// A play's set-up as the game runs it: the embedded content server, the catalogue, then a demo song's audio
    /// download and decode, chart and lane, in a real-time frame loop at 61 fps. Reports the longest frame.
    /// </summary>
    [Bench("play-setup")]
    static void Setup()
    {
        // The folder name is new on each run, so no data of an earlier run is found in it.
        var settings = new Settings { Headless = true, Audio = "null", DataDir = Path.Combine(Path.GetTempPath(), "brimlow-setup-" + Guid.NewGuid().ToString("N")) };
        using var host = new HeadlessHost(settings);
        using var engine = new AudioEngine(new SilentSink());
        // Usings unwind in reverse, so the native exports let go of the engine before the engine
        // itself is disposed.
        using var use = NativeAudioEngineExports.Use(engine);
        NativeAudioEngine.Initialized = true;
        Brimlow.Prefabs.PrefabRegistry.RegisterAll();
        GameSceneBuilder.Register();
        host.Await(EmbeddedContent.EnsureHostAsync(GameSettings.Current), 30);
        var master = host.Await(MasterData.Fetch(), 30) ?? throw new InvalidOperationException("no catalogue");
        host.Await(SeClips.GetInstance().Load(false), 30);
        // The title has started the cloud services before any play.
        host.Await(FirebaseManager.Instance.Initialize(new Dictionary<string, object>()), 30);

        // Song 9 runs first and carries the first-use costs of the process; song 4 shows a set-up
        // with the code already warm.
        foreach (uint id in new uint[] { 9, 4 })
        {
            var song = master.songs.First(s => s.id == id);
            // An inactive, empty canvas is all of SelectScene here, so the additive game scene has
            // a scene beneath it that adds little to the frames.
            SceneManager.Register("SelectScene", _ => new GameObject("Canvas").SetActive(false));
            SceneManager.LoadScene("SelectScene");
            var scene = SceneManager.LoadScene(GameScene.SceneName, LoadSceneMode.Additive);
            var game = scene.FindRoot("Canvas")!.GetComponent<GameScene>()!;
            game.PlayEnd = QuietPlayEnd.Instance;
            var frames = new List<double>();
            var watch = Stopwatch.StartNew();
            // Counts the whole process, so what worker threads allocate for download and decode is
            // included.
            long allocatedBefore = GC.GetTotalAllocatedBytes();
            double last = 0;
            game.Setup(song, null, Const.DIFFICULTY.HARD, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, false, 0, null);
            while (!game.IsRunning && game.SetupError == null && watch.Elapsed.TotalSeconds < 30)
            {
                double start = watch.Elapsed.TotalMilliseconds;
                host.Step(Math.Max(0.001, (start - last) / 1000));
                last = start;
                double end = watch.Elapsed.TotalMilliseconds;
                frames.Add(end - start);
                // A frame has 1000 / 61 = 16.4 ms: after 5 ms of work it waits 11.4 ms, after 20
                // ms not at all. The wait is not part of the frame's figure, but the next delta
                // time includes it.
                double wait = start + 1000.0 / 61 - watch.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
            if (game.SetupError != null) throw new InvalidOperationException("the set-up failed", game.SetupError);
            double total = watch.Elapsed.TotalMilliseconds;
            long allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;
            var sorted = frames.OrderByDescending(f => f).ToArray();
            Console.WriteLine($"song {id} \"{song.title}\" ({game.MidiData!.lengthMsec / 1000} s chart, HARD {game.NotesManager!.allBalls.Count} balls): set-up {total:F0} ms over {frames.Count} frames");
            Console.WriteLine($"  longest frame {sorted[0]:F1} ms; next longest {string.Join(", ", sorted.Skip(1).Take(4).Select(f => f.ToString("F1")))} ms; frames over 50 ms: {frames.Count(f => f > 50)}");
            Console.WriteLine($"  allocated during the set-up: {allocated / 1048576.0:F1} MiB");
            // Frames are stepped after the end and again after the unload, so work these calls
            // leave for later can run before the next song loads the same scene names.
            game.EndScene(false, false);
            host.Frames(3);
            _ = SceneManager.UnloadSceneAsync("SelectScene");
            host.Frames(3);
        }
    }
}
