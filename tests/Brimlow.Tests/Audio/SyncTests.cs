using Brimlow.Audio;
using Brimlow.Audio.Analysis;
using Brimlow.ContentKit.Charts;
using Brimlow.Engine;
using Brimlow.Prefabs.Game;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Sound;
using Brimlow.Tests.Game;
using Velmor;
using Velmor.Native;

namespace Brimlow.Tests.Audio;

/// <summary>
/// Sync measured from the mixed output: a short auto play through the real mixer into the capture sink, which
/// mixes a device-like queue ahead of what is heard; every hit and count-in click is found in the recording.
/// </summary>
[Collection("Engine")]
public sealed class SyncTests
{
    sealed class Source(byte[] chart, short[] song, int[] intro) : IPlaySource
    {
        public string Title => "sync";
        public int[] IntroCounts => intro;
        public Task<NativeAudioSource> FetchAudio() => Task.FromResult(new NativeAudioSource(NativeAudioEngineExports.AddBuffer(new SourceBuffer(song))));
        public Task<MidiData> FetchChart() => Task.FromResult(new MidiData(chart, 1));
    }

    const int QueueFrames = 512;

    /// <summary>The sound effects without scheduling: every sound starts when the clock reaches it.</summary>
    sealed class PlayOnly : ISoundEffects
    {
        public NativeAudioSource? Play(SeClips.SeType se, float volume) => SeClips.GetInstance().Play(se, volume);
    }

    sealed record Run(SyncCheck.Report Report, List<(long Ms, bool Centre)> Notes, int[] Intro, GameScene Game);

    /// <summary>
    /// An auto play of a 12-second chart (a count-in, then a note every 370 ms from 3 s), the output heard as the
    /// frame time passes; <paramref name="eachFrame"/> runs after every frame with the clock's time.
    /// </summary>
    static Run Play(bool scheduled, Action<GameScene, long>? eachFrame = null)
    {
        // 125 bpm at 480 ticks a beat: a tick is a millisecond.
        int[] intro = [1000, 1480, 1960, 2440];
        var smf = new SmfWriter(480);
        var tracks = Enumerable.Range(0, 5).Select(_ => smf.AddTrack()).ToArray();
        tracks[0].Tempo(0, 480_000);
        var notes = new List<(long Ms, bool Centre)>();
        for (long t = 3000; t < 12_000; t += 370)
        {
            bool centre = notes.Count % 2 == 0;
            tracks[3].Note(t, 100, centre ? 49 : 48, 100);
            notes.Add((t, centre));
        }

        var sink = new CaptureSink(QueueFrames);
        using var engine = new AudioEngine(sink);
        using var use = NativeAudioEngineExports.Use(engine);
        using var host = new HeadlessHost();
        NativeAudioEngine.Initialized = true;
        Brimlow.Prefabs.PrefabRegistry.RegisterAll();
        GameSceneBuilder.Register();
        using var services = GameServices.Install(GameServices.Current with
        {
            PlaySettings = new PlaySettingsSource(new PlaySettings()),
            SoundEffects = scheduled ? SeClips.GetInstance() : new PlayOnly(),
        });
        // The drum sounds on this engine (an earlier test may have loaded them on its own).
        host.Await(SeClips.GetInstance().Load(force: true));
        var scene = SceneManager.LoadScene(GameScene.SceneName);
        var game = scene.FindRoot("Canvas")!.GetComponent<GameScene>()!;
        game.PlayEnd = new PlayEndRecorder();
        game.Setup(new Source(smf.ToBytes(), SyncCheck.MarkedSong(14), intro), Const.DIFFICULTY.NORMAL, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, false, 0);
        Assert.True(host.RunUntil(() => game.IsRunning || game.SetupError != null, 20, realTime: true));
        Assert.Null(game.SetupError);
        game.Judge!.AutoPlay = true;
        // Frames of uneven length, the output heard as the frame time passes.
        var rng = new Random(5);
        while (game.Metronome!.NowMsec < 12_500)
        {
            double frame = 1 / 61.0 + (rng.NextDouble() - 0.5) * 0.006;
            sink.Advance((long)(frame * AudioFormat.SampleRate));
            host.Step(frame);
            eachFrame?.Invoke(game, game.Metronome.NowMsec);
        }

        float[] Clip(string name) => SyncCheck.Mono(OggDecoder.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Audio", "se", name))));
        float[] don = Clip("taiko_don.ogg"), ka = Clip("taiko_katsu.ogg"), stick = Clip("stick.ogg");
        var report = SyncCheck.Analyse(sink.Samples,
            intro.Select(t => new SyncCheck.Expected(Frame(t), stick)).Concat(notes.Select(n => new SyncCheck.Expected(Frame(n.Ms), n.Centre ? don : ka))).ToList());
        return new Run(report, notes, intro, game);
    }

    static long Frame(long ms) => ms * AudioFormat.SampleRate / 1000;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HitsAndCountInClicksSoundWithTheirNotes(bool scheduled)
    {
        var (report, notes, intro, _) = Play(scheduled);

        Assert.Empty(report.Jumps);
        Assert.Equal(0, report.Missing);
        var clicks = report.Slice(0, Frame(3000));
        var hits = report.Slice(Frame(3000), long.MaxValue);
        Assert.Equal(intro.Length, clicks.OffsetsMs.Count);
        Assert.Equal(notes.Count, hits.OffsetsMs.Count);
        if (scheduled)
        {
            // Known ahead, so started on the song's timeline: heard with its note, whatever the queue and the frames.
            Assert.All(report.OffsetsMs, ms => Assert.InRange(ms, -0.5, 0.5));
        }
        else
        {
            // Started when the clock reaches it: heard no earlier than its note, and no later than one frame plus the queue.
            double queueMs = QueueFrames * 1000.0 / AudioFormat.SampleRate, latest = queueMs + 1000 / 61.0 + 3.5;
            Assert.All(report.OffsetsMs, ms => Assert.InRange(ms, queueMs - 0.1, latest));
        }
        Assert.InRange(Math.Abs(clicks.Mean - hits.Mean), 0, 6);
    }

    [Fact]
    public void AHitScheduledForANoteAutoPlayThenLeavesIsCancelled()
    {
        // Auto play goes off as soon as the sound of the note at 6700 ms is asked for: that sound must not come.
        const int note = 10;
        var (report, notes, _, game) = Play(true, (g, now) =>
        {
            if (g.Judge!.AutoPlay && g.Judge.GameObject.GetComponent<AutoPlayHitSounds>()?.IsScheduled(note) == true) g.Judge.AutoPlay = false;
        });

        Assert.Equal(6700, notes[note].Ms);
        Assert.Equal(notes.Skip(note).Select(n => Frame(n.Ms)), report.MissingFrames);
        Assert.Equal(note, report.Slice(Frame(3000), long.MaxValue).OffsetsMs.Count);
        Assert.Equal(Const.JUDGE.MISS, game.NotesManager!.allBalls[note].judge);
    }
}
