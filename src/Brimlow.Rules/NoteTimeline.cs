namespace Brimlow.Rules;

/// <summary>A note's time on the lane: its start and end in song milliseconds, and whether it is a drum roll.</summary>
public readonly record struct NoteTime(long Start, long End, bool IsLong);

/// <summary>What a press did: nothing, graded a note, or hit the running drum roll.</summary>
public enum PressOutcome { None, Graded, RollHit }

/// <summary>
/// The judging of the lane's notes, in time order: which notes a press can reach at a song time, the grade it
/// gives, the running drum roll and the notes whose window has passed. It holds each note's judgement and
/// cursors into the notes, so a frame looks only at the notes near the judge line.
/// </summary>
/// <remarks>
/// The candidates, the grades and the miss sweep all measure from the note's time moved by the judge-timing
/// offset, so the setting shifts the whole window: a player who hits early by the offset is judged as if on
/// time, with no hit lost at either edge.
/// </remarks>
public sealed class NoteTimeline
{
    readonly long[] _start;
    readonly long[] _end;
    readonly bool[] _isLong;
    readonly RuleConst.JUDGE[] _judge;
    readonly int[] _rolls;
    readonly float _offset;
    readonly HitWindows _windows;
    readonly List<int> _candidates = new();
    int _roll = -1;

    // Every note before _missFrom is judged; every note before _nearFrom is judged or too far past to be hit;
    // every roll before _rollFrom has ended. A clock that goes back (a continue) sends the time cursors back.
    int _missFrom, _nearFrom, _rollFrom;
    long _cursorNow = long.MinValue;

    /// <param name="notes">The notes in time order (by start).</param>
    /// <param name="offsetMsec">The judge-timing offset: a note is due this many ms before its time.</param>
    public NoteTimeline(IReadOnlyList<NoteTime> notes, float offsetMsec, HitWindows windows)
    {
        ArgumentNullException.ThrowIfNull(notes);
        if (notes.Count == 0) throw new InvalidOperationException("the note lane has no balls to judge");
        int n = notes.Count;
        _start = new long[n];
        _end = new long[n];
        _isLong = new bool[n];
        _judge = new RuleConst.JUDGE[n];
        var rolls = new List<int>();
        long last = long.MinValue;
        for (int i = 0; i < n; i++)
        {
            var note = notes[i];
            if (i > 0 && note.Start < _start[i - 1]) throw new ArgumentException("the notes are not in time order", nameof(notes));
            _start[i] = note.Start;
            _end[i] = note.End;
            _isLong[i] = note.IsLong;
            if (note.IsLong) rolls.Add(i);
            last = Math.Max(last, note.End);
        }
        _rolls = rolls.ToArray();
        // The song ends after the latest-ending note, which may be a roll that outlasts later short notes.
        LastEndMsec = last;
        _offset = offsetMsec;
        _windows = windows;
    }

    public int Count => _start.Length;
    public float OffsetMsec => _offset;
    public HitWindows Windows => _windows;

    /// <summary>The end of the latest-ending note.</summary>
    public long LastEndMsec { get; }

    public long StartOf(int note) => _start[note];
    public long EndOf(int note) => _end[note];
    public bool IsLong(int note) => _isLong[note];
    public RuleConst.JUDGE JudgeOf(int note) => _judge[note];

    /// <summary>Records a note's judgement; returns the one it replaces.</summary>
    public RuleConst.JUDGE SetJudge(int note, RuleConst.JUDGE judge)
    {
        var previous = _judge[note];
        _judge[note] = judge;
        return previous;
    }

    /// <summary>The unjudged notes within OK's window of <see cref="BeginFrame"/>'s time, nearest first.</summary>
    public int CandidateCount => _candidates.Count;
    public int CandidateAt(int i) => _candidates[i];

    /// <summary>The first drum roll running at <see cref="BeginFrame"/>'s time, or -1.</summary>
    public int RunningRoll => _roll;

    /// <summary>Moves the cursors to the song time and finds the candidates and the running roll.</summary>
    public void BeginFrame(long now)
    {
        MoveCursors(now);
        FindCandidates(now);
        _roll = FindRunningRoll(now);
    }

    void MoveCursors(long now)
    {
        int n = _start.Length;
        if (now < _cursorNow)
        {
            _nearFrom = _missFrom;
            _rollFrom = 0;
        }
        _cursorNow = now;
        while (_missFrom < n && _judge[_missFrom] != RuleConst.JUDGE.NOT_YET) _missFrom++;
        if (_nearFrom < _missFrom) _nearFrom = _missFrom;
        while (_nearFrom < n && (_judge[_nearFrom] != RuleConst.JUDGE.NOT_YET || (now - (_start[_nearFrom] - _offset)) >= _windows.Ok))
            _nearFrom++;
        while (_rollFrom < _rolls.Length && _end[_rolls[_rollFrom]] < now) _rollFrom++;
    }

    void FindCandidates(long now)
    {
        _candidates.Clear();
        for (int i = _nearFrom; i < _start.Length; i++)
        {
            float ahead = (_start[i] - _offset) - now;
            if (ahead >= _windows.Ok) break; // and so are all after it
            if (_judge[i] != RuleConst.JUDGE.NOT_YET) continue;
            float d = Math.Abs(ahead);
            if (!(d < _windows.Ok)) continue;
            // Insertion by whole milliseconds of distance: a handful of candidates at most.
            int key = (int)d, at = _candidates.Count;
            while (at > 0 && (int)Math.Abs((_start[_candidates[at - 1]] - _offset) - now) > key) at--;
            _candidates.Insert(at, i);
        }
    }

    int FindRunningRoll(long now)
    {
        for (int i = _rollFrom; i < _rolls.Length; i++)
        {
            int r = _rolls[i];
            if (_start[r] > now) break;
            if (now <= _end[r]) return r;
        }
        return -1;
    }

    /// <summary>Whether the press goes to the running roll: the roll's head has been judged (hit or missed).</summary>
    public bool PressHitsRunningRoll => _roll >= 0 && _judge[_roll] != RuleConst.JUDGE.NOT_YET;

    /// <summary>
    /// What a press at song time <paramref name="now"/> does: a running roll whose head has been judged takes
    /// every press; otherwise the press grades the note <see cref="Grade"/> finds, if any.
    /// </summary>
    public PressOutcome Take(in Press press, long now, INoteLayout layout, out int note, out RuleConst.JUDGE grade)
    {
        if (PressHitsRunningRoll)
        {
            note = _roll;
            grade = RuleConst.JUDGE.NOT_YET;
            return PressOutcome.RollHit;
        }
        note = Grade(press, now, layout, out grade);
        return note >= 0 ? PressOutcome.Graded : PressOutcome.None;
    }

    /// <summary>
    /// The note a press at song time <paramref name="now"/> grades, and its grade: the first candidate, nearest
    /// first, that the press reaches (of a pair, the nearer ball) and that lies within a window; -1 when none.
    /// </summary>
    public int Grade(in Press press, long now, INoteLayout layout, out RuleConst.JUDGE grade)
    {
        int width = layout.ScreenWidth;
        for (int c = 0; c < _candidates.Count; c++)
        {
            int b = NearerOfPair(_candidates[c], press, layout);
            if (_judge[b] != RuleConst.JUDGE.NOT_YET || !LaneRules.Hits(press, layout.KeyOf(b), _isLong[b], width)) continue;
            grade = _windows.Grade(Math.Abs((_start[b] - _offset) - now));
            if (grade != RuleConst.JUDGE.NOT_YET) return b;
        }
        grade = RuleConst.JUDGE.NOT_YET;
        return -1;
    }

    /// <summary>Of a note and its unjudged partner, the one nearer the press (the partner on a tie).</summary>
    int NearerOfPair(int note, in Press press, INoteLayout layout)
    {
        int pair = layout.PairOf(note);
        if (pair < 0 || _judge[pair] != RuleConst.JUDGE.NOT_YET) return note;
        float mine, theirs;
        if (press.IsLaneKey)
        {
            mine = Math.Abs(press.Lane - LaneRules.Place(layout.KeyOf(note), _isLong[note]));
            theirs = Math.Abs(press.Lane - LaneRules.Place(layout.KeyOf(pair), _isLong[pair]));
        }
        else
        {
            mine = Math.Abs(press.X - layout.ScreenXOf(note));
            theirs = Math.Abs(press.X - layout.ScreenXOf(pair));
        }
        return mine - theirs < 0 ? note : pair;
    }

    /// <summary>With auto play, whether a candidate is due to be hit: unjudged and its time reached.</summary>
    public bool IsAutoHitDue(int note, long now) => _judge[note] == RuleConst.JUDGE.NOT_YET && _start[note] <= now;

    /// <summary>The first unjudged note from <paramref name="from"/> on whose miss window has passed at <paramref name="now"/>; -1 when none.</summary>
    /// <remarks>Start from <see cref="MissFrom"/> and go on from the note after the one returned.</remarks>
    public int NextMiss(int from, long now, float window)
    {
        for (int i = Math.Max(from, _missFrom); i < _start.Length; i++)
        {
            // Notes come by time: once one is not yet past its window, none after it is.
            if (!((float)now > window + (_start[i] - _offset))) return -1;
            if (_judge[i] == RuleConst.JUDGE.NOT_YET) return i;
        }
        return -1;
    }

    /// <summary>Every note before this one is judged.</summary>
    public int MissFrom => _missFrom;
}
