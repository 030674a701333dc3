using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game.Score;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Player;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Sound;
using Velmor;
using Velmor.Native;

namespace Brimlow.Scripts.Game;

/// <summary>
/// The controller of one play: builds the clock, chart, lanes, judge and effects from the song, starts it,
/// follows the app going to the background, and leaves. Pause and retry are its <see cref="PauseControl"/>'s;
/// the end of the play belongs to its free-play and stage result flows.
/// </summary>
public sealed partial class GameScene : MonoBehaviour
{
    public const string SceneName = "GameScene";
    const float SongVolume = 0.8f;
    const int StageLeadInTicks = 3840;

    // Scene references (set by the scene builder).
    public GameObject? taikoBoard;
    public GameDebug? _gameDebug;
    public Button? _showDebugButton;
    public Combo? _combo;
    public Renda? _renda;
    public RectTransform? _gameCanvas;
    public GameObject? _pauseButton;
    /// <summary>Where an advertisement banner would sit; hidden once the play is chosen.</summary>
    public GameObject? _dummyBanner;
    /// <summary>The scene's own input event system.</summary>
    public GameObject? _eventSystem;
    public Text? _titleText;
    public Text? _difficultyText;

    Const.DIFFICULTY _difficulty;
    GameLineManager? _gameLineManager;
    GameNotesManager? _gameNotesManager;
    Judge? _judge;
    JudgeEffectManager? _judgeEffectManager;
    Metronome? _metronome;
    MidiData? _midiData;
    NativeAudioSource? _nativeAudioSource;
    NotePositionCircleManager? _notePositionCircleManager;
    Const.PRACTICE_PLAY_MODE _practicePlayMode;
    StartCount? _startCount;
    TaikoManager? _taikoManager;
    float _taikoVolume = 1.0f;
    bool _isStageMode;
    int _stageNumber;
    IPlaySource? _source;
    bool _setupDone;
    bool _started;
    bool _left;
    int _introDuration;
    long[] _indexTimes = [];
    int _underrunsAtStart;
    readonly PauseControl _pause;
    readonly FreePlayResultFlow _freePlayResult;
    readonly StageResultFlow _stageResult;

    public GameScene()
    {
        _pause = new PauseControl(this);
        _freePlayResult = new FreePlayResultFlow(this);
        _stageResult = new StageResultFlow(this);
    }

    public Judge? Judge => _judge;
    public GameNotesManager? NotesManager => _gameNotesManager;
    public Metronome? Metronome => _metronome;
    public MidiData? MidiData => _midiData;
    public bool IsPause => _pause.IsPause;
    public bool IsRunning => _started && !_pause.IsPause;
    /// <summary>Set-up has finished: the song has started or waits for the pause to end.</summary>
    internal bool IsSetUp => _setupDone;
    internal bool HasStarted => _started;
    /// <summary>The play has been left; the scene is being unloaded.</summary>
    internal bool IsLeft => _left;
    public bool IsStageMode => _isStageMode;
    public int StageNumber => _stageNumber;
    public Const.DIFFICULTY Difficulty => _difficulty;
    /// <summary>The set-up's failure, once it has failed.</summary>
    public Exception? SetupError { get; private set; }
    public Task? Initializing { get; private set; }
    public IPlaySource? Source => _source;

    /// <summary>Hears when the play is left and takes over from there (the hub; a test's stand-in).</summary>
    public IGameSceneHost? Host { get; set; }

    public Song? SelectedSong { get; set; }
    MissionCard? _missionCard;
    Action<Action, bool>? _openRewardOnStageResult;

    /// <summary>The hub's call once the scene has loaded: the play choice, the stage reward callback and where to go back to.</summary>
    public void Setup(Song song, MissionCard? missionCard, Const.DIFFICULTY difficulty, Const.PRACTICE_PLAY_MODE playMode,
        bool isStageMode, int stageNumber, Action<Action, bool>? openRewardOnStageResult, IGameSceneHost? host = null)
    {
        SelectedSong = song;
        Host = host;
        _missionCard = missionCard;
        _openRewardOnStageResult = openRewardOnStageResult;
        Setup(new SongSource(song), difficulty, playMode, isStageMode, stageNumber);
    }

    public MissionCard? MissionCard => _missionCard;
    public Action<Action, bool>? OpenRewardOnStageResult => _openRewardOnStageResult;

    /// <summary>Starts one play of a song; the set-up runs on without anyone waiting for it.</summary>
    public void Setup(IPlaySource source, Const.DIFFICULTY difficulty, Const.PRACTICE_PLAY_MODE playMode, bool isStageMode, int stageNumber)
    {
        _source = source;
        _difficulty = difficulty;
        _practicePlayMode = playMode;
        _isStageMode = isStageMode;
        _stageNumber = stageNumber;
        _underrunsAtStart = NativeAudioEngine.Underruns;
        if (_titleText != null) _titleText.Value = source.Title;
        if (_difficultyText != null) _difficultyText.Value = Const.difficultyTitle[difficulty];
        Initializing = Initialize();
        Initializing.Forget("play set-up");
        _dummyBanner?.SetActive(false);
    }

    protected override void Awake()
    {
        NativeAudioEngine.Initialize(44100, 16, 2);
        _gameDebug?.GameObject.SetActive(false);
        _combo?.SetComboNum(0);
    }

    protected override void Start()
    {
        Log.Info("Start()");
        // a play is watched, not touched, for long stretches: the screen must not dim under it
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void OnDestroy()
    {
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        _nativeAudioSource?.Dispose();
        _nativeAudioSource = null;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) NativeAudioEngine.Resume();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        if (!_isStageMode) OnClickPauseButton();
        NativeAudioEngine.Pause();
    }

    protected override void Update()
    {
        FollowScreenSize();
        _pause.Update();
    }

    public async Task Initialize()
    {
        Log.Info("Initialize()");
        try
        {
            await Loading.GetInstance().Start();
            _pauseButton?.SetActive(!_isStageMode);
            var source = _source ?? throw new InvalidOperationException("the play has no song");

            var voice = await source.FetchAudio();
            if (_left || GameObject.IsDestroyed) { voice.Dispose(); return; }
            _nativeAudioSource = voice;
            voice.SetVolume(SongVolume);

            _judge = GetComponent<Judge>();
            _gameNotesManager = GetComponent<GameNotesManager>();
            _judgeEffectManager = GetComponent<JudgeEffectManager>();
            _notePositionCircleManager = GetComponent<NotePositionCircleManager>();
            _gameLineManager = GetComponent<GameLineManager>();
            _startCount = GetComponent<StartCount>();
            _taikoManager = taikoBoard?.GetComponent<TaikoManager>();
            if (_judge == null || _gameNotesManager == null) throw new InvalidOperationException("the game scene is incomplete");

            await SetupSoundClips();

            LayOutPlayField();
            // The hub's event system serves both scenes: only one may take input. A play started without the
            // hub keeps its own.
            if (SceneManager.GetSceneByName("SelectScene") != null) _eventSystem?.SetActive(false);

            var chart = await source.FetchChart();
            if (_left || GameObject.IsDestroyed) return;
            _midiData = chart;

            long[] indexTimes = _indexTimes = _midiData.GetTrack(0).GetMarkerMsec("index");
            _metronome = GameObject.AddComponent<Metronome>();
            _metronome.Setup(voice);

            long indexTime = 0;
            _introDuration = 0;
            if (_isStageMode)
            {
                if (indexTimes.Length == 0) throw new InvalidDataException("MIDI data does not contain 'index' marker for stage mode.");
                indexTime = indexTimes[0];
                long startMsec = _midiData.TickToMsec(_midiData.MSecToTick((int)indexTime) - StageLeadInTicks);
                _introDuration = (int)(indexTime - startMsec);
                _metronome.NowMsec = startMsec;
                voice.SetVolume(0);
            }
            else _startCount?.Setup(_metronome, _midiData, source.IntroCounts);

            var settings = PlaySettings.Read();
            if (_gameLineManager != null)
            {
                await _gameLineManager.Setup(_metronome, _midiData, settings.NoteSpeed);
                _gameLineManager.showBeatLine = false;
            }

            if (Const.isDebug && _practicePlayMode == Const.PRACTICE_PLAY_MODE.PRACTICE_WITH_PIANO_FROM_SABI && indexTimes.Length > 0)
            {
                long start = Math.Max(0, indexTimes[0] - 10000);
                Log.Info("startTime:" + start);
                _metronome.NowMsec = start;
            }

            if (_notePositionCircleManager != null) await _notePositionCircleManager.Setup();

            int judgeOffset = settings.JudgeTimingOffset;
            await _gameNotesManager.Setup(_midiData, _metronome, _difficulty, indexTime);

            _judge.Setup(_gameNotesManager, _metronome, _taikoManager, _judgeEffectManager, _combo, PlaySound, OnEnd, judgeOffset, _practicePlayMode);
            _judge.ChallengeModeEnd = () => OnGameRetry().Forget("retry question");
            if (_isStageMode)
            {
                _judge.OnMissInStageMode = _ => OnStageModeNoteMissed();
                IncrementStagePlayCount().Forget("stage play count");
            }

            _renda?.Setup(_gameNotesManager.allLongBalls, _metronome);
            if (_judgeEffectManager != null) await _judgeEffectManager.Setup();
            _taikoManager?.Setup(settings.TaikoVolume);

            _showDebugButton?.GameObject.SetActive(Const.isDebug);
            _gameDebug?.Setup(_midiData, _metronome, on => { if (_judge != null) _judge.AutoPlay = on; }, ApplyPreset);
            _gameDebug?.GameObject.SetActive(false);

            UpdateUserData(settings);

            _judge.isActive = false;
            Loading.GetInstance().Stop();
            _setupDone = true;
            // Lane keys touch the lanes on the judge line; the field from here on follows the window.
            LayOutPlayField();
            // Paused while loading (the pause button, the app sent away): the song waits for the continue.
            if (!_pause.IsPause) StartSong();
        }
        catch (Exception e)
        {
            SetupError = e;
            Loading.GetInstance().Stop();
            ShowLoadError(e).Forget("load-error dialog");
        }
    }

    internal void StartSong()
    {
        if (_metronome == null || _judge == null) return;
        _started = true;
        _metronome.Play();
        if (_isStageMode) _metronome.StartFade(SongVolume, _introDuration);
        _judge.isActive = true;
    }

    /// <summary>The load-error dialog, with the error and its causes; its OK always leads out of the play, in a free and in a stage play.</summary>
    async Task ShowLoadError(Exception e)
    {
        const string title = "データの読み込みに失敗しました";
        if (_left || GameObject.IsDestroyed) return;
        string text = Utils.ErrorText(e);
        await CommonDialog.Open(Transform, title, text, _ => EndScene(false, false), CommonDialog.Mode.OK);
        Log.Error(title + ": " + text + Environment.NewLine + e);
    }

    /// <summary>Seconds into the song where a recording of the play would start: half a second before the first "index" marker.</summary>
    public float GetRecordStartSec() => _indexTimes.Length == 0 ? 0 : (_indexTimes[0] - 500) / 1000f;

    async Task SetupSoundClips()
    {
        if (SceneManager.GetSceneByName("SelectScene") != null) return;
        await SeClips.GetInstance().Load(false);
    }

    async Task IncrementStagePlayCount()
    {
        var store = UserDataManager.GetInstance(null);
        int count = store.GetUserDataValue(UserDataManager.USER_DATA_KEY_STAGE_PLAY_COUNT, 0);
        await store.SetUserData(UserDataManager.USER_DATA_KEY_STAGE_PLAY_COUNT, count + 1);
    }

    public void PlaySound(SeClips.SeType seType) => GameServices.Current.SoundEffects.Play(seType, _taikoVolume);

    /// <summary>Applies the player's settings: lanes, speeds, drum volume, beat lines and the judge's switches.</summary>
    public void UpdateUserData() => UpdateUserData(PlaySettings.Read());

    void UpdateUserData(PlaySettings s)
    {
        _gameNotesManager?.ApplyLaneSettings(s.NoteMirror, s.NoteSpeed);
        _taikoVolume = s.TaikoVolume * 0.1f;
        if (_gameLineManager != null)
        {
            _gameLineManager.scale = s.NoteSpeed;
            _gameLineManager.showBeatLine = s.ShowBeatLine;
        }
        if (_judge != null)
        {
            _judge.isFcChallengeMode = s.FcChallengeMode;
            _judge.isSsChallengeMode = s.SsChallengeMode;
            _judge.enableVibration = s.EnableVibration;
        }
    }

    public void PauseGame() => _pause.Pause();

    public void ResumeGame() => _pause.Resume();

    /// <summary>The pause button and the app going to the background open the pause menu.</summary>
    public void OnClickPauseButton() => _pause.OpenPauseMenu();

    /// <summary>The retry question after a failed challenge.</summary>
    public Task OnGameRetry() => _pause.AskRetry();

    /// <summary>Leaves the play: the stage run hears of an exit, the hub comes back and decides what follows, this scene unloads.</summary>
    public void EndScene(bool isRetryMode, bool isNextStage)
    {
        if (_left) return;
        _left = true;
        if (EndCount == 0 && _started) Log.Info("the play was left before its end; " + PlaySummary());
        if (!isRetryMode && !isNextStage) Analytics.GameAnalyticsManager.GetInstance().SendExitGameEvent();
        Host?.OnGameEnd(isRetryMode, isNextStage);
        if (Host == null && DirectPlay.IsDirect)
        {
            // A direct start has no hub to go back to.
            Application.Quit();
            return;
        }
        var me = GameObject.Scene;
        if (me != null) SceneManager.UnloadSceneAsync(me).Forget("unloading the game scene");
    }

    /// <summary>The debug panel's preset: judges the whole lane with a score level's mix.</summary>
    void ApplyPreset(GameDebugScoreCalc calc)
    {
        if (_gameNotesManager == null || _judge == null) return;
        var balls = _gameNotesManager.allBalls;
        calc.SetGameBallCount(balls.Count);
        int great = calc.GreatCount, good = calc.GoodCount, ok = calc.OkCount, miss = calc.MissCount;
        foreach (var b in balls)
        {
            Const.JUDGE j;
            if (great > 0) { great--; j = Const.JUDGE.GREAT; }
            else if (good > 0) { good--; j = Const.JUDGE.GOOD; }
            else if (ok > 0) { ok--; j = Const.JUDGE.OK; }
            else if (miss > 0) { miss--; j = Const.JUDGE.MISS; }
            else j = Const.JUDGE.GOOD;
            _judge.SetJudge(b, j, false);
        }
    }
}
