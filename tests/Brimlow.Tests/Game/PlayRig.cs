using System.Numerics;
using Brimlow.ContentKit.Charts;
using Brimlow.Engine;
using Brimlow.Prefabs.Game;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Game.Score;
using Brimlow.Scripts.Player;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Sound;
using Brimlow.Tests.Audio;
using Velmor;
using Velmor.Native;

namespace Brimlow.Tests.Game;

/// <summary>A chart in milliseconds: tempo 125 bpm at 480 ticks a beat, so one tick is one millisecond.</summary>
sealed class TestChart
{
    public const int Rim0 = 48, Face1 = 49, Face2 = 50, Rim3 = 51;
    readonly SmfWriter _smf = new(480);
    readonly SmfTrack[] _tracks;

    public TestChart()
    {
        _tracks = Enumerable.Range(0, 5).Select(_ => _smf.AddTrack()).ToArray();
        _tracks[0].Tempo(0, 480_000);
    }

    /// <summary>A note of the NORMAL track: start and length in ms, MIDI note 48..51 for lanes 0..3.</summary>
    public TestChart Note(long ms, int midiNote, long length = 100, int velocity = 100, int track = 3)
    {
        _tracks[track].Note(ms, length, midiNote, velocity);
        return this;
    }

    public TestChart Marker(long ms, string text)
    {
        _tracks[0].Marker(ms, text);
        return this;
    }

    public byte[] Bytes => _smf.ToBytes();
}

sealed class TestSource(byte[] chart, Func<NativeAudioSource> voice) : IPlaySource
{
    public string Title => "テスト曲";
    public int[] IntroCounts => [];
    public Task<NativeAudioSource> FetchAudio() => Task.FromResult(voice());
    public Task<MidiData> FetchChart() => Task.FromResult(new MidiData(chart, 1));
}

/// <summary>Stands in for the result flows: notes each end of the song and opens nothing at a stage miss.</summary>
sealed class PlayEndRecorder : IPlayEnd
{
    public List<GameScene> Ended { get; } = new();

    public Task SongEnded(GameScene game)
    {
        Ended.Add(game);
        return Task.CompletedTask;
    }

    public Task StageNoteMissed(GameScene game) => Task.CompletedTask;
}

/// <summary>The real game scene on the headless host, on a manual audio sink, with the clock driven by the test.</summary>
sealed class PlayRig : IDisposable, IGameSceneHost
{
    public const int Height = 960;
    public int Width { get; }
    public HeadlessHost Host { get; }
    public NativeAudioRig Audio { get; }
    public GameScene Game { get; }
    public List<SeClips.SeType> Sounds => _sounds.Played;
    readonly SoundRecorder _sounds = new();
    /// <summary>The services the play runs on: the rig's settings, sounds and remote values.</summary>
    public GameServices Services { get; }
    readonly IDisposable _installed;
    public NativeAudioSource? Voice { get; set; }
    /// <summary>The ways out of the play taken so far: (isRetryMode, isNextStage).</summary>
    public List<(bool Retry, bool Next)> Left { get; } = new();
    /// <summary>The rig stands in for the hub: it hears every way out of the play.</summary>
    public void OnGameEnd(bool retry, bool next) => Left.Add((retry, next));

    /// <summary>Runs frames until the set-up has finished (or failed).</summary>
    public void WaitForSetup()
    {
        if (!Host.RunUntil(() => Game.Initializing?.IsCompleted ?? false, 10, realTime: true))
            throw new TimeoutException("the set-up did not finish");
    }
    /// <summary>The ends of the song reported so far; the rig stands in for the result flows until <see cref="UseResultFlow"/>.</summary>
    public List<GameScene> Ended => _ends.Ended;
    readonly PlayEndRecorder _ends = new();

    /// <summary>From here on the play ends with its real result screens and stage panel.</summary>
    public void UseResultFlow() => Game.PlayEnd = null;
    readonly List<string> _log = new();

    public Judge Judge => Game.Judge!;
    public Metronome Clock => Game.Metronome!;
    public IReadOnlyList<GameBall> Balls => Game.NotesManager!.allBalls;

    public PlayRig(TestChart chart, PlaySettings? settings = null, bool stage = false, string? stageDifficulty = null, bool realClock = false, int width = 540, bool waitForStart = true,
        Const.DIFFICULTY difficulty = Const.DIFFICULTY.NORMAL, int stageNumber = 1)
        : this(rig => new TestSource(chart.Bytes, () => rig.Voice = rig.Audio.Song(44100L * 600)), settings, stage, stageDifficulty, realClock, width, waitForStart, difficulty, stageNumber)
    {
    }

    public PlayRig(byte[] chartBytes, bool stage = false, bool waitForStart = true)
        : this(rig => new TestSource(chartBytes, () => rig.Voice = rig.Audio.Song(44100L * 600)), null, stage, null, false, 540, waitForStart)
    {
    }

    public PlayRig(Func<PlayRig, IPlaySource> source, PlaySettings? settings = null, bool stage = false, string? stageDifficulty = null,
        bool realClock = false, int width = 540, bool waitForStart = true, Const.DIFFICULTY difficulty = Const.DIFFICULTY.NORMAL, int stageNumber = 1)
    {
        Width = width;
        Host = new HeadlessHost(width: width, height: Height);
        Audio = new NativeAudioRig();
        NativeAudioEngine.Initialized = true;
        Brimlow.Prefabs.PrefabRegistry.RegisterAll();
        GameSceneBuilder.Register();
        Services = GameServices.Current with
        {
            PlaySettings = new PlaySettingsSource(settings ?? new PlaySettings()),
            SoundEffects = _sounds,
        };
        if (stageDifficulty != null) Services = Services with { RemoteConfig = new RemoteConfigTable(("stage_difficulty", stageDifficulty)) };
        _installed = GameServices.Install(Services);
        // A hub scene is there, as in a real play: the drum sounds need no loading.
        SceneManager.Register("SelectScene", _ => new GameObject("Canvas").SetActive(false));
        SceneManager.LoadScene("SelectScene");
        var scene = SceneManager.LoadScene(GameScene.SceneName, LoadSceneMode.Additive);
        Game = scene.FindRoot("Canvas")!.GetComponent<GameScene>()!;
        Game.Host = this;
        Game.PlayEnd = _ends;
        Game.Setup(source(this), difficulty, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, stage, stageNumber);
        if (!waitForStart) return;
        if (!Host.RunUntil(() => Game.IsRunning || Game.SetupError != null, 20, realTime: true))
            throw new TimeoutException("the play did not start");
        // The clock moves only when the test says so.
        if (!realClock && Game.Metronome != null) Clock.FrameTime = static () => 0f;
    }

    /// <summary>Changes the settings the play reads (as the settings dialog's OK does).</summary>
    public void ChangeSettings(PlaySettings settings) => Host.Await(Services.PlaySettings.Write(settings));

    /// <summary>Runs one frame at song time <paramref name="ms"/>.</summary>
    public void At(long ms)
    {
        Clock.NowMsec = ms;
        // The voice reports whole milliseconds of its frame position: put it on the first frame of that millisecond.
        if (ms >= 0) Voice?.SetPosition((int)((ms * 44100 + 999) / 1000));
        Host.Step();
    }

    /// <summary>Runs one frame at <paramref name="ms"/> with a touch beginning at a screen point.</summary>
    public void TouchAt(long ms, params Vector2[] points)
    {
        for (int i = 0; i < points.Length; i++) Input.TouchDown(i, points[i]);
        At(ms);
        for (int i = 0; i < points.Length; i++) Input.TouchUp(i, points[i]);
    }

    /// <summary>Runs one frame at <paramref name="ms"/> with lane keys pressed in it (released in the next frame).</summary>
    public void KeysAt(long ms, params Key[] keys)
    {
        foreach (var k in keys) Input.KeyDown(k);
        At(ms);
        foreach (var k in keys) Input.KeyUp(k);
    }

    /// <summary>
    /// Runs one frame at song time <paramref name="ms"/> that reads lane-key presses made earlier, each stamped with
    /// the real time at which the song stood at its own time (in order; each key is let go right after it).
    /// </summary>
    public void PressesReadAt(long ms, params (Key Key, long At)[] presses)
    {
        // The frame about to run stands at this real time.
        double frame = Time.RealtimeSinceStartup + HeadlessHost.FrameSeconds;
        foreach (var (key, at) in presses)
        {
            double stamp = frame - (ms - at) / 1000.0;
            Input.KeyDown(key, stamp);
            Input.KeyUp(key, stamp);
        }
        At(ms);
    }

    /// <summary>The screen point of a lane centre on the judge line (pixels, y up).</summary>
    public Vector2 Lane(int lane) => new(Width * (0.125f + 0.25f * lane), Input.LaneKeyHeight * Height);

    /// <summary>Frames every 16 ms from <paramref name="from"/> up to and including <paramref name="to"/>.</summary>
    public void Run(long from, long to)
    {
        for (long t = from; t < to; t += 16) At(t);
        At(to);
    }

    public void Dispose()
    {
        _installed.Dispose();
        Host.Dispose();
        Audio.Dispose();
        // the engine is gone with the rig: a later title scene must start its own
        NativeAudioEngine.Initialized = false;
    }
}
