using System.Numerics;
using Brimlow.Engine;
using Velmor;

/// <summary>
/// Turns the touches of each frame into judgements of the note balls near the song time, counts drum-roll
/// hits and combos, sweeps missed notes and reports the end of the song. Runs after every other frame step
/// (the clock has moved), and allocates nothing per frame.
/// </summary>
public sealed class Judge : MonoBehaviour
{
    public sealed class TouchInfo
    {
        public TouchPhase Event;
        public Vector3 Position;
        public int FingerId;
    }

    const long EndDelayMsec = 500;

    readonly Dictionary<Const.JUDGE, float> _duration = new() { [Const.JUDGE.GREAT] = 30, [Const.JUDGE.GOOD] = 15, [Const.JUDGE.OK] = 5 };
    readonly Dictionary<Const.JUDGE, float> _vibrationIntensity = new() { [Const.JUDGE.GREAT] = 0.9f, [Const.JUDGE.GOOD] = 0.6f, [Const.JUDGE.OK] = 0.3f };
    Combo? _combo;
    int _comboNumForDisplay;
    int _comboNumForScore;
    GameNotesManager? _gameNotesManager;
    bool _isEnd;
    JudgeEffectManager? _judgeEffectManager;
    float _judgeOffsetMsec;
    long _lastNoteMsec;
    int _maxComboNum;
    Metronome? _metronome;
    Action? _onEnd;
    Action<SeClips.SeType>? _playSound;
    Const.PRACTICE_PLAY_MODE _practicePlayMode;
    TaikoManager? _taikoManager;
    string _stageDifficulty = "normal";
    bool _stageMissed;

    // The windows, read once from the table.
    readonly float _greatWindow = Const.JudgeOffset[Const.JUDGE.GREAT];
    readonly float _goodWindow = Const.JudgeOffset[Const.JUDGE.GOOD];
    readonly float _okWindow = Const.JudgeOffset[Const.JUDGE.OK];

    // Reused every frame.
    readonly List<TouchInfo> _touchPool = new();
    int _touchCount;
    readonly List<GameBall> _candidates = new();

    // Cursors into the time-sorted balls, so a frame looks only at the balls near the judge line. Every ball
    // before _missFrom is judged; every ball before _nearFrom is judged or too far past to be hit; every roll
    // before _rollFrom has ended. A clock that goes back (a continue) sends the time cursors back.
    GameBall[] _rolls = [];
    int _missFrom, _nearFrom, _rollFrom;
    long _cursorNow = long.MinValue;

    /// <summary>Reads a remote-configuration text value; unset where there is no remote configuration.</summary>
    public static Func<string, string?>? RemoteConfigText { get; set; }

    public Action? ChallengeModeEnd { get; set; }
    public Action<GameBall>? OnMissInStageMode { get; set; }
    public bool AutoPlay { get; set; }
    public bool isActive { get; set; }
    public bool enableVibration { get; set; }
    public bool isSsChallengeMode { get; set; }
    public bool isFcChallengeMode { get; set; }

    public int MaxComboNum => _maxComboNum;
    public int ComboNumForDisplay => _comboNumForDisplay;
    public int ComboNumForScore => _comboNumForScore;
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
        string? stageDifficulty = RemoteConfigText != null ? RemoteConfigText("stage_difficulty") : ReadRemoteConfig("stage_difficulty");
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
        if (balls.Count == 0) throw new InvalidOperationException("the note lane has no balls to judge");
        // The song ends after the latest-ending note, which may be a roll that outlasts later short notes.
        long last = long.MinValue;
        for (int i = 0; i < balls.Count; i++) last = Math.Max(last, balls[i].Note.msecEnd);
        _lastNoteMsec = last;
        var rolls = new List<GameBall>();
        for (int i = 0; i < balls.Count; i++)
            if (balls[i].isLong) rolls.Add(balls[i]);
        _rolls = rolls.ToArray();
        _missFrom = _nearFrom = _rollFrom = 0;
        _cursorNow = long.MinValue;
        _metronome = metronome;
    }

    static string? ReadRemoteConfig(string key)
    {
        try { return FirebaseManager.Instance.GetRemoteConfigValue(key); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            Log.Info($"remote value {key}: {e.Message}; using the default");
            return null;
        }
    }

    /// <summary>The window after a note's (offset) time beyond which an unhit note is a miss.</summary>
    public float MissWindow
    {
        get
        {
            if (!IsStageMode) return _goodWindow;
            return _stageDifficulty switch
            {
                "easy" => _okWindow,
                "hard" => _greatWindow,
                _ => _goodWindow, // "normal", and any value the table does not know
            };
        }
    }

    protected override void LateUpdate()
    {
        if (!isActive || _metronome == null || _gameNotesManager == null) return;
        long now = _metronome.NowMsec;
        MoveCursors(now);
        GetTouches();
        if (AutoPlay) _touchCount = 0;
        GetNearUnjudgedBalls(now);
        var roll = GetNowLongBall(now);

        for (int t = 0; t < _touchCount; t++)
        {
            var touch = _touchPool[t];
            if (touch.Event != TouchPhase.Began) continue;
            if (roll != null && roll.judge != Const.JUDGE.NOT_YET)
            {
                HitLongGameBall(roll);
                continue;
            }
            bool graded = false;
            for (int c = 0; c < _candidates.Count; c++)
            {
                var b = GetNearerBallFromPairBalls(_candidates[c], touch.Position);
                if (b.judge != Const.JUDGE.NOT_YET || !IsHitNote(touch.Position, b)) continue;
                float d = Math.Abs((b.Msec - _judgeOffsetMsec) - now);
                Const.JUDGE grade;
                if (d < _greatWindow) grade = Const.JUDGE.GREAT;
                else if (d < _goodWindow) grade = Const.JUDGE.GOOD;
                else if (d < _okWindow) grade = Const.JUDGE.OK;
                else continue;
                SetJudge(b, grade, true);
                graded = true;
                break;
            }
            if (!graded && isActive) PlaySoundByTaikoImage(touch.Position);
        }

        if (AutoPlay)
        {
            for (int c = 0; c < _candidates.Count; c++)
            {
                var b = _candidates[c];
                if (b.judge == Const.JUDGE.NOT_YET && b.Msec <= now) SetJudge(b, Const.JUDGE.GREAT, true);
            }
        }

        float window = MissWindow;
        var balls = _gameNotesManager.allBalls;
        for (int i = _missFrom; i < balls.Count; i++)
        {
            var b = balls[i];
            // Balls come by time: once one is not yet past its window, none after it is.
            if (!((float)now > window + (b.Msec - _judgeOffsetMsec))) break;
            if (b.judge != Const.JUDGE.NOT_YET) continue;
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

    void GetTouches()
    {
        var touches = Input.Touches;
        while (_touchPool.Count < touches.Count) _touchPool.Add(new TouchInfo());
        for (int i = 0; i < touches.Count; i++)
        {
            var src = touches[i];
            var info = _touchPool[i];
            info.Event = src.Phase;
            info.Position = new Vector3(src.Position.X, src.Position.Y, 0);
            info.FingerId = src.FingerId;
        }
        _touchCount = touches.Count;
    }

    void MoveCursors(long now)
    {
        var balls = _gameNotesManager!.allBalls;
        if (now < _cursorNow)
        {
            _nearFrom = _missFrom;
            _rollFrom = 0;
        }
        _cursorNow = now;
        while (_missFrom < balls.Count && balls[_missFrom].judge != Const.JUDGE.NOT_YET) _missFrom++;
        if (_nearFrom < _missFrom) _nearFrom = _missFrom;
        while (_nearFrom < balls.Count && (balls[_nearFrom].judge != Const.JUDGE.NOT_YET || (now - (balls[_nearFrom].Msec - _judgeOffsetMsec)) >= _okWindow))
            _nearFrom++;
        while (_rollFrom < _rolls.Length && _rolls[_rollFrom].Note.msecEnd < now) _rollFrom++;
    }

    /// <summary>Unjudged balls within the OK window of their (offset) time, nearest first.</summary>
    /// <remarks>
    /// The candidate window, the grades and the miss sweep all measure from the offset time, so the setting shifts
    /// the whole window: a player who hits early by the offset is judged as if on time, with no hit lost at either edge.
    /// </remarks>
    void GetNearUnjudgedBalls(long now)
    {
        _candidates.Clear();
        var balls = _gameNotesManager!.allBalls;
        for (int i = _nearFrom; i < balls.Count; i++)
        {
            var b = balls[i];
            float ahead = (b.Msec - _judgeOffsetMsec) - now;
            if (ahead >= _okWindow) break; // and so are all after it
            if (b.judge != Const.JUDGE.NOT_YET) continue;
            float d = Math.Abs(ahead);
            if (!(d < _okWindow)) continue;
            // Insertion by whole milliseconds of distance: a handful of candidates at most.
            int key = (int)d, at = _candidates.Count;
            while (at > 0 && (int)Math.Abs((_candidates[at - 1].Msec - _judgeOffsetMsec) - now) > key) at--;
            _candidates.Insert(at, b);
        }
    }

    GameBall? GetNowLongBall(long now)
    {
        for (int i = _rollFrom; i < _rolls.Length; i++)
        {
            var b = _rolls[i];
            if (b.Note.msecStart > now) break;
            if (now <= b.Note.msecEnd) return b;
        }
        return null;
    }

    void HitLongGameBall(GameBall longBall)
    {
        longBall.touchCount++;
        longBall.lastTouchMsec = _metronome!.NowMsec;
        _judgeEffectManager?.CenterJudgeEffect?.PlayLongNoteEffect();
        PlaySoundByKey(longBall.Note.key);
        if (enableVibration && Vibration.HasVibrator()) Vibration.Vibrate((long)_duration[Const.JUDGE.GREAT]);
        _comboNumForDisplay++;
        _combo?.SetComboNum(_comboNumForDisplay);
    }

    /// <summary>Of a pair of simultaneous unjudged balls, the one nearer the touch (the partner on a tie).</summary>
    GameBall GetNearerBallFromPairBalls(GameBall gameBall, Vector3 touchPos)
    {
        var pair = gameBall.pairBall;
        if (pair == null || pair.judge != Const.JUDGE.NOT_YET) return gameBall;
        float ballX = Canvas.CanvasToScreen(gameBall.Transform.Position).X;
        float pairX = Canvas.CanvasToScreen(pair.Transform.Position).X;
        return Math.Abs(touchPos.X - ballX) - Math.Abs(touchPos.X - pairX) < 0 ? gameBall : pair;
    }

    /// <summary>A roll is hit anywhere; a ball by a touch within a quarter of the screen width of its lane.</summary>
    public static bool IsHitNote(Vector3 touchPos, GameBall gameBall)
    {
        if (gameBall.isLong) return true;
        int width = Screen.Width;
        return Math.Abs(Utils.GetNotePosition(width, gameBall.Note.key) - touchPos.X) < (float)(width / 4);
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
        if (judge != Const.JUDGE.MISS)
        {
            _gameNotesManager?.SetGameBallConnectingLine(gameBall);
            _comboNumForDisplay++;
            _comboNumForScore++;
        }
        else
        {
            if (!IsStageMode) _gameNotesManager?.SetGameBallConnectingLine(gameBall);
            _comboNumForDisplay = 0;
            _comboNumForScore = 0;
        }
        _maxComboNum = Math.Max(_maxComboNum, _comboNumForScore);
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
        _combo?.SetComboNum(_comboNumForDisplay);
    }
}
