using System.Numerics;
using Brimlow.Engine;
using Brimlow.Rules;
using Brimlow.Scripts.Game.Score;
using Brimlow.Scripts.Player;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Sound;
using Velmor;

namespace Brimlow.Scripts.Game;

/// <summary>
/// Turns presses into judgements of the note balls near the song time and applies them: the balls' looks, the
/// judgement effects, the combo display, drum sounds and vibration. The rules themselves (windows, candidates,
/// grades, the miss sweep, the tally) are plain types in <see cref="Brimlow.Rules"/>. Each press is graded at
/// the song time it was made, and judged as soon as it is read: between frames when the window reads input
/// early, else in the frame. The frame step runs after every other one (the clock has moved), and allocates
/// nothing per frame.
/// </summary>
public sealed class Judge : MonoBehaviour
{
    public sealed class TouchInfo
    {
        public TouchPhase Event;
        public Vector3 Position;
        public int FingerId;
        /// <summary>The lane of a lane key's press; -1 for a pointer.</summary>
        public int Lane = -1;
        /// <summary>When it happened, in real seconds (<see cref="Time.RealtimeSinceStartup"/>).</summary>
        public double Timestamp;
        /// <summary>The press's number in the run (0 when not a press).</summary>
        public long Press;
    }

    const long EndDelayMsec = 500;

    readonly Dictionary<Const.JUDGE, float> _duration = new() { [Const.JUDGE.GREAT] = 30, [Const.JUDGE.GOOD] = 15, [Const.JUDGE.OK] = 5 };
    readonly Dictionary<Const.JUDGE, float> _vibrationIntensity = new() { [Const.JUDGE.GREAT] = 0.9f, [Const.JUDGE.GOOD] = 0.6f, [Const.JUDGE.OK] = 0.3f };
    Combo? _combo;
    GameNotesManager? _gameNotesManager;
    bool _isEnd;
    JudgeEffectManager? _judgeEffectManager;
    float _judgeOffsetMsec;
    long _lastNoteMsec;
    Metronome? _metronome;
    AutoPlayHitSounds? _autoPlaySounds; // added the first time auto play runs
    Action? _onEnd;
    Action<SeClips.SeType>? _playSound;
    Const.PRACTICE_PLAY_MODE _practicePlayMode;
    TaikoManager? _taikoManager;
    string _stageDifficulty = "normal";
    bool _stageMissed;

    static readonly HitWindows Windows = HitWindows.FromTable(Const.JudgeOffset);
    NoteTimeline? _timeline;
    JudgeTally _tally = new(0);
    BallLayout? _layout;

    // Reused every frame.
    readonly List<TouchInfo> _touchPool = new();
    int _touchCount;
    // Presses up to this number have been judged (those read early come again in their frame's touches).
    long _judgedThrough;
    // The song time the previous press was graded at: a press is never graded before it.
    long _lastPressMsec = long.MinValue;
    bool _isActive;

    public Action? ChallengeModeEnd { get; set; }
    public Action<GameBall>? OnMissInStageMode { get; set; }
    public bool AutoPlay { get; set; }
    public bool isActive
    {
        get => _isActive;
        set
        {
            // A continue goes back in the song: the presses before the pause no longer bound the next one.
            if (value && !_isActive) _lastPressMsec = long.MinValue;
            _isActive = value;
        }
    }
    public bool enableVibration { get; set; }
    public bool isSsChallengeMode { get; set; }
    public bool isFcChallengeMode { get; set; }

    public int MaxComboNum => _tally.MaxCombo;
    public int ComboNumForDisplay => _tally.ComboForDisplay;
    public int ComboNumForScore => _tally.ComboForScore;
    /// <summary>The play's counts so far, as its score record takes them.</summary>
    public ScoreCounts Counts => _tally.Counts;
    public bool IsEnd => _isEnd;
    public long LastNoteMsec => _lastNoteMsec;
    public float JudgeOffsetMsec => _judgeOffsetMsec;
    public string StageDifficulty => _stageDifficulty;
    public Const.PRACTICE_PLAY_MODE PracticePlayMode => _practicePlayMode;
    public GameNotesManager? NotesManager => _gameNotesManager;

    bool IsStageMode => OnMissInStageMode != null;

    public void Setup(GameNotesManager gameNotesManager, Metronome metronome, TaikoManager? taikoManager,
        JudgeEffectManager? judgeEffectManager, Combo? combo, Action<SeClips.SeType>? playSound, Action? onEnd,
        float judgeOffset, Const.PRACTICE_PLAY_MODE practicePlayMode)
    {
        string? stageDifficulty = GameServices.Current.RemoteConfig.GetText("stage_difficulty");
        _stageDifficulty = string.IsNullOrEmpty(stageDifficulty) ? "normal" : stageDifficulty;
        _gameNotesManager = gameNotesManager;
        _taikoManager = taikoManager;
        _judgeOffsetMsec = Utils.ConvertDisplayNumberToJudgeOffset(judgeOffset);
        _practicePlayMode = practicePlayMode;
        _onEnd = onEnd;
        _playSound = playSound;
        _judgeEffectManager = judgeEffectManager;
        _combo = combo;
        var balls = gameNotesManager.allBalls;
        var times = new NoteTime[balls.Count];
        for (int i = 0; i < balls.Count; i++) times[i] = new NoteTime(balls[i].Msec, balls[i].Note.msecEnd, balls[i].isLong);
        _timeline = new NoteTimeline(times, _judgeOffsetMsec, Windows);
        _tally = new JudgeTally(balls.Count);
        _layout = new BallLayout(balls);
        _lastNoteMsec = _timeline.LastEndMsec;
        _metronome = metronome;
    }

    /// <summary>The window after a note's (offset) time beyond which an unhit note is a miss.</summary>
    public float MissWindow => Windows.MissWindow(IsStageMode, _stageDifficulty);

    protected override void OnEnable() => Input.PressesRead += JudgePressesRead;

    protected override void OnDisable() => Input.PressesRead -= JudgePressesRead;

    protected override void LateUpdate()
    {
        var timeline = _timeline;
        if (!isActive || _metronome == null || _gameNotesManager == null || timeline == null) return;
        long now = _metronome.NowMsec;
        var balls = _gameNotesManager.allBalls;
        GetTouches(Input.Touches);
        if (AutoPlay) _touchCount = 0;
        timeline.BeginFrame(now);
        TakePresses(timeline, now);

        if (AutoPlay)
        {
            // Auto play: every candidate whose time has come is a GREAT. Its drum sound was scheduled ahead, at
            // the note's frame of the song; one that could not be sounds now.
            var sounds = _autoPlaySounds ??= AutoPlayHitSounds.On(this);
            sounds.Step(_metronome, balls, now);
            for (int c = 0; c < timeline.CandidateCount; c++)
            {
                int i = timeline.CandidateAt(c);
                if (!timeline.IsAutoHitDue(i, now)) continue;
                SetJudge(balls[i], Const.JUDGE.GREAT, false);
                if (!sounds.Claim(i)) PlayAutoPlayHitSound(balls[i]);
            }
        }

        float window = MissWindow;
        for (int i = timeline.NextMiss(timeline.MissFrom, now, window); i >= 0; i = timeline.NextMiss(i + 1, now, window))
        {
            var b = balls[i];
            SetJudge(b, Const.JUDGE.MISS, false);
            if (OnMissInStageMode != null)
            {
                _stageMissed = true;
                OnMissInStageMode(b);
            }
        }

        // A stage play that missed has failed: its end is never a clear.
        if (now >= _lastNoteMsec + EndDelayMsec && !_isEnd && !_stageMissed)
        {
            _isEnd = true;
            _onEnd?.Invoke();
        }
    }

    /// <summary>
    /// Presses read between frames are judged at once, so their sounds start now: at the song time the clock has
    /// reached since the frame began, with the candidates of that time.
    /// </summary>
    void JudgePressesRead()
    {
        var timeline = _timeline;
        if (!isActive || AutoPlay || _metronome == null || _gameNotesManager == null || timeline == null) return;
        long now = SongMsecAt(Time.RealtimeNow);
        GetTouches(Input.TouchesRead);
        timeline.BeginFrame(now);
        TakePresses(timeline, now);
    }

    /// <summary>Judges the presses not judged yet among the touches taken, each at its own song time.</summary>
    void TakePresses(NoteTimeline timeline, long now)
    {
        var balls = _gameNotesManager!.allBalls;
        for (int t = 0; t < _touchCount; t++)
        {
            var touch = _touchPool[t];
            if (touch.Event != TouchPhase.Began || touch.Press <= _judgedThrough) continue;
            _judgedThrough = touch.Press;
            var press = touch.Lane >= 0 ? Press.OnLane(touch.Lane) : Press.At(touch.Position.X);
            switch (timeline.Take(press, PressMsec(touch.Timestamp, now), _layout!, out int note, out var grade))
            {
                case PressOutcome.RollHit: HitLongGameBall(balls[note]); break;
                case PressOutcome.Graded: SetJudge(balls[note], grade, true); break;
                default:
                    // a challenge failure in this frame may have paused the play
                    if (isActive) PlayMissedPressSound(touch);
                    break;
            }
        }
    }

    /// <summary>
    /// The song time of a press made at <paramref name="timestamp"/> (real seconds): the frame's song time less
    /// the real time from the press to the frame, never after <paramref name="now"/> (the time it is read at) and
    /// never before the previous press.
    /// </summary>
    long PressMsec(double timestamp, long now)
    {
        long at = Math.Max(Math.Min(SongMsecAt(timestamp), now), _lastPressMsec);
        _lastPressMsec = at;
        return at;
    }

    /// <summary>The song time at a real time (seconds), counted from the frame's song time and real time.</summary>
    long SongMsecAt(double realtime) => _metronome!.NowMsec + (long)Math.Round((realtime - Time.RealtimeSinceStartup) * 1000);

    void GetTouches(IReadOnlyList<Touch> touches)
    {
        while (_touchPool.Count < touches.Count) _touchPool.Add(new TouchInfo());
        for (int i = 0; i < touches.Count; i++)
        {
            var src = touches[i];
            var info = _touchPool[i];
            info.Event = src.Phase;
            info.Position = new Vector3(src.Position.X, src.Position.Y, 0);
            info.FingerId = src.FingerId;
            info.Lane = src.Lane;
            info.Timestamp = src.Timestamp;
            info.Press = src.Press;
        }
        _touchCount = touches.Count;
    }

    void HitLongGameBall(GameBall longBall)
    {
        longBall.touchCount++;
        longBall.lastTouchMsec = _metronome!.NowMsec;
        _judgeEffectManager?.CenterJudgeEffect?.PlayLongNoteEffect();
        PlaySoundByKey(longBall.Note.key);
        if (enableVibration && Vibration.HasVibrator()) Vibration.Vibrate((long)_duration[Const.JUDGE.GREAT]);
        _tally.RollHit();
        _combo?.SetComboNum(_tally.ComboForDisplay);
    }

    /// <summary>A roll is hit anywhere; a ball by a touch within a quarter of the screen width of its lane.</summary>
    public static bool IsHitNote(Vector3 touchPos, GameBall gameBall) =>
        LaneRules.Hits(Press.At(touchPos.X), gameBall.Note.key, gameBall.isLong, Screen.Width);

    /// <summary>The drum sound of a note auto play hits (the one place auto play sounds).</summary>
    void PlayAutoPlayHitSound(GameBall ball) => PlaySoundByKey(ball.Note.key);

    /// <summary>A press that graded nothing: a lane key sounds its lane's drum, a touch the drum zone it lies on.</summary>
    void PlayMissedPressSound(TouchInfo touch)
    {
        if (touch.Lane >= 0) PlaySoundByKey(touch.Lane);
        else PlaySoundByTaikoImage(touch.Position);
    }

    void PlaySoundByTaikoImage(Vector3 touchPos)
    {
        if (_taikoManager == null) return;
        if (_taikoManager.GetDistanceFromTaikoCenter(touchPos) <= _taikoManager.Radius) _playSound?.Invoke(SeClips.SeType.TaikoDon);
        else if (_taikoManager.IsBlueTouch(touchPos)) _playSound?.Invoke(SeClips.SeType.TaikoKa);
    }

    void PlaySoundByKey(int key)
    {
        if (Utils.IsRedNote(key)) _playSound?.Invoke(SeClips.SeType.TaikoDon);
        else _playSound?.Invoke(SeClips.SeType.TaikoKa);
    }

    public void SetJudge(GameBall gameBall, Const.JUDGE judge, bool playSound)
    {
        if (!IsStageMode)
        {
            if (isSsChallengeMode && judge != Const.JUDGE.GREAT) ChallengeModeEnd?.Invoke();
            if (isFcChallengeMode && judge == Const.JUDGE.MISS) ChallengeModeEnd?.Invoke();
        }
        gameBall.judge = judge;
        int note = _layout?.IndexOf(gameBall) ?? -1;
        if (note >= 0) _tally.Judged(_timeline!.SetJudge(note, judge), judge);
        else _tally.MoveCombo(judge);
        if (judge != Const.JUDGE.MISS || !IsStageMode) _gameNotesManager?.SetGameBallConnectingLine(gameBall);
        if (playSound) PlaySoundByKey(gameBall.Note.key);
        if (!gameBall.isLong)
        {
            if (judge is Const.JUDGE.GREAT or Const.JUDGE.GOOD) gameBall.Attack();
            else if (judge == Const.JUDGE.MISS && IsStageMode) gameBall.SetMissColor();
            else gameBall.Miss();
        }
        _judgeEffectManager?.PlayJudgeEffect(gameBall.Note.key, judge);
        if (enableVibration && _vibrationIntensity.ContainsKey(judge) && Vibration.HasVibrator())
            Vibration.Vibrate((long)_duration[judge]);
        _combo?.SetComboNum(_tally.ComboForDisplay);
    }

    /// <summary>The balls as the rules see them: by their place in the lane's time order.</summary>
    sealed class BallLayout(IReadOnlyList<GameBall> balls) : INoteLayout
    {
        public int ScreenWidth => Screen.Width;
        public int KeyOf(int note) => balls[note].Note.key;
        public int PairOf(int note) => balls[note].pairBall is { } pair ? IndexOf(pair) : -1;
        public float ScreenXOf(int note) => Canvas.CanvasToScreen(balls[note].Transform.Position).X;

        public int IndexOf(GameBall ball)
        {
            int at = ball.laneIndex;
            if (at >= 0 && at < balls.Count && balls[at] == ball) return at;
            for (int i = 0; i < balls.Count; i++)
                if (balls[i] == ball) return i;
            return -1;
        }
    }
}
