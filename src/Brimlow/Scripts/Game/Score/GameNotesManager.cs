using Brimlow.Engine;
using Brimlow.Scripts.Player;
using Velmor;

namespace Brimlow.Scripts.Game.Score;

/// <summary>Builds one ball per playable note of the chosen track and places every ball each frame.</summary>
public sealed class GameNotesManager : MonoBehaviour
{
    public const string BallTemplate = "Prefabs/Score/NoteBall";
    const int MinVelocity = 10;
    const int BallsPerFrame = 100;

    public RectTransform? _ballCanvas;
    Metronome? _metronome;
    MidiData? _midiData;
    readonly List<GameBall> _allBalls = new();
    int _noteSpeed = 5;
    // Of each ball, the first ball at the same time on another key (the balls are in time order).
    GameBall?[] _simultaneous = [];
    bool _pairsFound;
    bool _mirrored; // the keys as in the chart until the mirror setting says otherwise
    // The balls on screen: those within the active range of the clock, [_shownFrom, _shownTo) of the
    // time-sorted balls; the first frame (_shownTo < 0) sets every ball.
    int _shownFrom, _shownTo = -1;
    const long ShownRangeMsec = 5000;

    public IReadOnlyList<GameBall> allBalls => _allBalls;
    public List<GameBall> allLongBalls => _allBalls.Where(b => b.isLong).ToList();
    public int GetLongBallCount() => _allBalls.Count(b => b.isLong);
    public MidiData? MidiData => _midiData;

    float LaneWidth => _ballCanvas?.Rect.Width ?? Canvas.Size.X;

    public async Task Setup(MidiData midiData, Metronome metronome, Const.DIFFICULTY difficulty, long startMsec)
    {
        _midiData = midiData;
        var template = await Resources.LoadTemplateAsync(BallTemplate)
                       ?? throw new InvalidOperationException("Prefab Resources load failed(" + BallTemplate + ")");
        var track = midiData.GetTrack(Const.difficultyTrack[difficulty]);
        float width = LaneWidth;
        GameBall? previous = null;
        int built = 0;
        foreach (var note in track.notes)
        {
            // A long chart is built over a few frames so that no frame of the set-up stalls.
            if (++built % BallsPerFrame == 0)
            {
                await EngineTask.NextFrame();
                if (GameObject.IsDestroyed) return;
            }
            if (note.velocity < MinVelocity || note.msecStart < startMsec) continue;
            // A short note needs a lane; refuse the chart before anything is built from it.
            if (note.duration <= 480 && (note.key < 0 || note.key % 12 > 3))
                throw new InvalidDataException($"the chart has a note on key {note.key}, which is on no lane");
            var go = template.Instantiate(_ballCanvas);
            var ball = go.GetComponent<GameBall>() ?? throw new InvalidOperationException(BallTemplate + " has no GameBall");
            ball.Setup(note, width);
            ball.noteSpeed = _noteSpeed;
            _allBalls.Add(ball);
            if (previous != null) previous.nextBall = ball;
            previous = ball;
        }
        SetAllGameBallConnectingLines();
        // Placed last: nothing moves before the lane is whole.
        _metronome = metronome;
    }

    public int noteSpeed
    {
        set
        {
            _noteSpeed = value;
            foreach (var b in _allBalls) b.noteSpeed = value;
        }
    }

    public void SetNotesPosition()
    {
        float width = LaneWidth;
        foreach (var b in _allBalls) b.SetPosition(width);
    }

    /// <summary>After the lane width changed: every ball to its lane's new centre, where it is now in time.</summary>
    public void Relayout()
    {
        float width = LaneWidth;
        foreach (var b in _allBalls) b.MoveToLane(width);
        SetAllGameBallConnectingLines();
    }

    public void SetAllGameBallConnectingLines()
    {
        if (!_pairsFound || _simultaneous.Length != _allBalls.Count) FindSimultaneousBalls();
        foreach (var b in _allBalls) b.pairBall = null;
        foreach (var b in _allBalls) SetGameBallConnectingLine(b);
    }

    /// <summary>One pass over the time-sorted balls: each group of balls at one time, searched within itself.</summary>
    void FindSimultaneousBalls()
    {
        _pairsFound = true;
        if (_simultaneous.Length != _allBalls.Count) _simultaneous = new GameBall?[_allBalls.Count];
        for (int i = 0; i < _allBalls.Count; _allBalls[i].laneIndex = i, i++) { }
        int start = 0;
        while (start < _allBalls.Count)
        {
            int end = start + 1;
            while (end < _allBalls.Count && _allBalls[end].Msec == _allBalls[start].Msec) end++;
            for (int i = start; i < end; i++)
            {
                GameBall? partner = null;
                for (int j = start; j < end && partner == null; j++)
                    if (_allBalls[j].Note.key != _allBalls[i].Note.key) partner = _allBalls[j];
                _simultaneous[i] = partner;
            }
            start = end;
        }
    }

    /// <summary>Of two simultaneous notes, the lower-keyed unjudged one carries the line to its partner.</summary>
    public void SetGameBallConnectingLine(GameBall gameBall)
    {
        gameBall.SetConnectLineActive(false);
        if (gameBall.pairBall != null && gameBall.judge != Const.JUDGE.NOT_YET) gameBall.pairBall.SetConnectLineActive(false);
        if (gameBall.judge != Const.JUDGE.NOT_YET) return;
        int at = gameBall.laneIndex;
        var partner = at >= 0 && at < _simultaneous.Length && _allBalls[at] == gameBall ? _simultaneous[at] : null;
        if (partner == null) return;
        if (gameBall.Note.key >= partner.Note.key) return;
        int mine = gameBall.Transform.GetSiblingIndex(), theirs = partner.Transform.GetSiblingIndex();
        if (theirs < mine)
        {
            partner.Transform.SetSiblingIndex(mine);
            gameBall.Transform.SetSiblingIndex(theirs);
        }
        gameBall.ConnectGameBall(partner);
    }

    /// <summary>Keys from the MIDI notes, mirrored while the setting is on; then positions, pairs and speed.</summary>
    public void ApplyLaneSettings(bool noteMirror, int speed)
    {
        // The keys, and so the simultaneous balls of other keys, change only with the mirror setting.
        if (_mirrored != noteMirror && _midiData != null)
        {
            _mirrored = noteMirror;
            foreach (var note in _midiData.allNotes) note.key = note.midiNote.NoteNumber - 12;
            _midiData.MirrorAllNotesKey(noteMirror);
            _pairsFound = false;
        }
        SetNotesPosition();
        SetAllGameBallConnectingLines();
        noteSpeed = speed;
    }

    public void OnClickLineMinusButton() => ITimeObject.MoveLane(_ballCanvas, -1);
    public void OnClickLinePlusButton() => ITimeObject.MoveLane(_ballCanvas, 1);

    public void Reset()
    {
        foreach (var b in _allBalls) GameObject.Destroy(b.GameObject);
        _allBalls.Clear();
        _pairsFound = false;
        _shownTo = -1;
    }

    // After the clock's step, so the frame shows this frame's time.
    protected override void LateUpdate()
    {
        var clock = _metronome;
        if (clock == null) return;
        long now = clock.NowMsec;
        var balls = _allBalls;
        if (balls.Count == 0) return;
        float offset = ITimeObject.AnchorOffsetY(balls[0].Transform);
        int from = FirstStartingAfter(now - ShownRangeMsec), to = FirstStartingAfter(now + ShownRangeMsec - 1);
        if (_shownTo < 0)
        {
            for (int i = 0; i < balls.Count; i++) Show(balls[i], i >= from && i < to);
        }
        else
        {
            // Only the balls that left or entered the range change.
            for (int i = _shownFrom; i < _shownTo; i++)
                if (i < from || i >= to) Show(balls[i], false);
            for (int i = from; i < to; i++)
                if (i < _shownFrom || i >= _shownTo) Show(balls[i], true);
        }
        _shownFrom = from;
        _shownTo = to;
        for (int i = from; i < to; i++)
        {
            var b = balls[i];
            b.UpdatePosition(b.noteSpeed, now, offset);
        }
    }

    static void Show(GameBall b, bool shown)
    {
        if (b.GameObject.ActiveSelf != shown) b.GameObject.SetActive(shown);
    }

    /// <summary>The index of the first ball whose note starts after <paramref name="msec"/> (binary search).</summary>
    int FirstStartingAfter(long msec)
    {
        int lo = 0, hi = _allBalls.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_allBalls[mid].Note.msecStart <= msec) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
