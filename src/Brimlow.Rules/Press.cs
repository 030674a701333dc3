namespace Brimlow.Rules;

/// <summary>One press: a lane key (its lane, 0 to 3) or a pointer at a horizontal screen position in pixels.</summary>
public readonly struct Press
{
    Press(int lane, float x)
    {
        Lane = lane;
        X = x;
    }

    /// <summary>The lane of a lane key; -1 for a pointer.</summary>
    public int Lane { get; }

    /// <summary>A pointer's horizontal screen position in pixels (0 for a lane key).</summary>
    public float X { get; }

    public bool IsLaneKey => Lane >= 0;

    public static Press OnLane(int lane)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lane);
        return new(lane, 0);
    }

    public static Press At(float x) => new(-1, x);
}

/// <summary>
/// The lane as it is laid out now, seen by note index (the notes in time order). Keys change with the mirror
/// setting and pairs and positions with the layout, so the rules ask for them when they need them.
/// </summary>
public interface INoteLayout
{
    /// <summary>The screen's width in whole pixels.</summary>
    int ScreenWidth { get; }

    int KeyOf(int note);

    /// <summary>The simultaneous note the lane links this one with, or -1.</summary>
    int PairOf(int note);

    /// <summary>Where the note's ball stands on the screen, in pixels.</summary>
    float ScreenXOf(int note);
}

/// <summary>Which note of a lane a press reaches.</summary>
public static class LaneRules
{
    const int KeysPerOctave = 12;
    // A drum roll stands at the middle of the four lanes.
    const float RollLane = 1.5f;

    /// <summary>The lane (0 to 3 for the drum's lanes) of a key.</summary>
    public static int LaneOf(int key) => key % KeysPerOctave;

    /// <summary>The horizontal centre of the key's lane across a width. Keys off the four lanes fail.</summary>
    public static float NotePosition(float width, int key) => width * 0.5f + OffsetFromCentre(key) * width;

    /// <summary>The key's lane centre from the middle, as a share of the width. Keys off the four lanes fail.</summary>
    public static float OffsetFromCentre(int key)
    {
        int lane = LaneOf(key);
        if (lane < 0 || lane >= RuleConst.GameRowPositionsDiffFormCenter.Count)
            throw new ArgumentOutOfRangeException(nameof(key), key, "the key's lane is not 0 to 3");
        return RuleConst.GameRowPositionsDiffFormCenter[lane];
    }

    /// <summary>
    /// A drum roll is hit by any press; another note by a key of its lane, or by a pointer within a quarter of
    /// the screen width (whole pixels) of its lane's centre on the screen, whatever its height.
    /// </summary>
    public static bool Hits(in Press press, int key, bool isLong, int screenWidth)
    {
        if (isLong) return true;
        if (press.IsLaneKey) return LaneOf(key) == press.Lane;
        return Math.Abs(NotePosition(screenWidth, key) - press.X) < (float)(screenWidth / 4);
    }

    /// <summary>Where a note stands across the lanes, in lanes: its lane, or between lanes 1 and 2 for a roll.</summary>
    public static float Place(int key, bool isLong) => isLong ? RollLane : LaneOf(key);
}
