using System.Numerics;
using Brimlow.Engine;
using Velmor;

/// <summary>Builds one ball per playable note of the chosen track and places every ball each frame.</summary>
public sealed class GameNotesManager : MonoBehaviour
{
    public const string BallTemplate = "Prefabs/Score/NoteBall";
    const int MinVelocity = 10;

    public RectTransform? _ballCanvas;
    Metronome? _metronome;
    MidiData? _midiData;
    readonly List<GameBall> _allBalls = new();
    int _noteSpeed = 5;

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
        foreach (var note in track.notes)
        {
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

    public void SetAllGameBallConnectingLines()
    {
        foreach (var b in _allBalls) b.pairBall = null;
        foreach (var b in _allBalls) SetGameBallConnectingLine(b);
    }

    /// <summary>Of two simultaneous notes, the lower-keyed unjudged one carries the line to its partner.</summary>
    public void SetGameBallConnectingLine(GameBall gameBall)
    {
        gameBall.SetConnectLineActive(false);
        if (gameBall.pairBall != null && gameBall.judge != Const.JUDGE.NOT_YET) gameBall.pairBall.SetConnectLineActive(false);
        if (gameBall.judge != Const.JUDGE.NOT_YET) return;
        GameBall? partner = null;
        foreach (var b in _allBalls)
        {
            if (b.Msec == gameBall.Msec && b.Note.key != gameBall.Note.key) { partner = b; break; }
        }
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
        if (_midiData != null)
        {
            foreach (var note in _midiData.allNotes) note.key = note.midiNote.NoteNumber - 12;
            _midiData.MirrorAllNotesKey(noteMirror);
        }
        SetNotesPosition();
        SetAllGameBallConnectingLines();
        noteSpeed = speed;
    }

    public void OnClickLineMinusButton() => MoveLane(-200);
    public void OnClickLinePlusButton() => MoveLane(200);

    void MoveLane(float dy)
    {
        if (_ballCanvas == null) return;
        var p = _ballCanvas.Position;
        _ballCanvas.Position = new Vector2(p.X, p.Y + dy);
    }

    public void Reset()
    {
        foreach (var b in _allBalls) GameObject.Destroy(b.GameObject);
        _allBalls.Clear();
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
        for (int i = 0; i < balls.Count; i++)
        {
            var b = balls[i];
            bool active = Math.Abs(b.Note.msecStart - now) < 5000;
            if (b.GameObject.ActiveSelf != active) b.GameObject.SetActive(active);
            b.UpdatePosition(b.noteSpeed, now, offset);
        }
    }
}
