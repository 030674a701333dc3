using Brimlow.Rules;

namespace Brimlow.Tests.Rules;

/// <summary>
/// A lane of notes for the rules alone, on a screen whose lanes span its whole width, with the judge's order
/// of a frame over it: the presses in order, then the miss sweep.
/// </summary>
sealed class RulesLane : INoteLayout
{
    readonly List<(long Start, int Lane, long Length, bool IsLong)> _notes = new();
    int[] _pairs = [];
    NoteTimeline? _timeline;
    JudgeTally? _tally;

    public int ScreenWidth { get; init; } = 540;
    public float OffsetMsec { get; init; }
    /// <summary>A stage play's difficulty; null in a free play.</summary>
    public string? StageDifficulty { get; init; }
    /// <summary>The presses that graded nothing and hit no roll.</summary>
    public List<Press> Unanswered { get; } = new();

    public RulesLane Note(long start, int lane, long length = 100)
    {
        _notes.Add((start, lane, length, false));
        return this;
    }

    public RulesLane Roll(long start, int lane, long length)
    {
        _notes.Add((start, lane, length, true));
        return this;
    }

    public NoteTimeline Timeline => _timeline ??= Build();
    public JudgeTally Tally => _tally ??= new JudgeTally(Timeline.Count);
    public Const.JUDGE this[int note] => Timeline.JudgeOf(note);

    NoteTimeline Build()
    {
        // Time order, and each note paired with the first other-lane note at its time, both ways.
        var sorted = _notes.OrderBy(n => n.Start).ToList();
        _notes.Clear();
        _notes.AddRange(sorted);
        _pairs = new int[_notes.Count];
        Array.Fill(_pairs, -1);
        for (int i = 0; i < _notes.Count; i++)
            for (int j = i + 1; j < _notes.Count && _pairs[i] < 0; j++)
                if (_notes[j].Start == _notes[i].Start && _notes[j].Lane != _notes[i].Lane && _pairs[j] < 0)
                {
                    _pairs[i] = j;
                    _pairs[j] = i;
                }
        var times = _notes.Select(n => new NoteTime(n.Start, n.Start + n.Length, n.IsLong)).ToList();
        return new NoteTimeline(times, OffsetMsec, HitWindows.FromTable(Const.JudgeOffset));
    }

    public int KeyOf(int note) => 48 + _notes[note].Lane;
    public int PairOf(int note) => _pairs[note];
    public float ScreenXOf(int note) => _notes[note].IsLong ? ScreenWidth * 0.5f : LaneRules.NotePosition(ScreenWidth, KeyOf(note));

    /// <summary>A pointer at a lane's centre.</summary>
    public Press PointerOn(int lane, float dx = 0) => Press.At(LaneRules.NotePosition(ScreenWidth, 48 + lane) + dx);

    public void Judge(int note, Const.JUDGE judge) => Tally.Judged(Timeline.SetJudge(note, judge), judge);

    /// <summary>One frame at song time <paramref name="now"/> with presses in it.</summary>
    public void Frame(long now, params Press[] presses)
    {
        var timeline = Timeline;
        timeline.BeginFrame(now);
        foreach (var press in presses)
        {
            switch (timeline.Take(press, now, this, out int note, out var grade))
            {
                case PressOutcome.RollHit: Tally.RollHit(); break;
                case PressOutcome.Graded: Judge(note, grade); break;
                default: Unanswered.Add(press); break;
            }
        }
        float window = timeline.Windows.MissWindow(StageDifficulty != null, StageDifficulty);
        for (int i = timeline.NextMiss(timeline.MissFrom, now, window); i >= 0; i = timeline.NextMiss(i + 1, now, window))
            Judge(i, Const.JUDGE.MISS);
    }

    /// <summary>Frames every 16 ms from <paramref name="from"/> up to and including <paramref name="to"/>, without presses.</summary>
    public void Run(long from, long to)
    {
        for (long t = from; t < to; t += 16) Frame(t);
        Frame(to);
    }
}
