using System.Globalization;
using Brimlow.Engine;
using Brimlow.Rules;

namespace Velmor;

public static partial class Utils
{
    // A lane is key modulo 12; lanes 1 and 2 are the drum's face, 0 and 3 its rim.
    const int KeysPerOctave = 12;
    const float RimEffectScale = 0.94f;

    public static bool IsRedNote(int key)
    {
        int lane = key % KeysPerOctave;
        return lane == 1 || lane == 2;
    }

    public static bool IsBlueNote(int key) => !IsRedNote(key);

    /// <summary>Lane k (0..3) becomes lane 3 − k; any other key becomes 0.</summary>
    public static int ConvertToMirrorKey(int key)
    {
        int lane = key % KeysPerOctave;
        return lane is >= 0 and <= 3 ? 3 - lane : 0;
    }

    /// <summary>Horizontal position of the key's lane in a lane area of the given width. Lanes outside 0..3 fail.</summary>
    public static float GetNotePosition(float screenWidth, int key) => LaneRules.NotePosition(screenWidth, key);

    /// <summary>As <see cref="GetNotePosition"/>, with rim (blue) effects drawn slightly nearer the centre.</summary>
    public static float GetJudgeEffectPosition(float screenWidth, int key)
    {
        float offset = LaneOffset(key);
        return IsBlueNote(key) ? screenWidth * 0.5f + screenWidth * RimEffectScale * offset : screenWidth * 0.5f + offset * screenWidth;
    }

    static float LaneOffset(int key) => LaneRules.OffsetFromCentre(key);

    /// <summary>Judge-timing display units to milliseconds (3 ms per unit).</summary>
    public static float ConvertDisplayNumberToJudgeOffset(float displayNumber)
    {
        float ms = Const.JudgeOffsetMsecOf(displayNumber);
        Log.Info("judgeoffset:" + ms.ToString(CultureInfo.InvariantCulture));
        return ms;
    }

    public static bool IsSOverLevel(Const.SCORE_LEVEL scoreLevel) => (int)scoreLevel < 2;

    /// <summary>The rank colour, the index held within the table.</summary>
    public static Color GetRankColor(int index) =>
        Const.RANK_COLORS[Math.Clamp(index, 0, Const.RANK_COLORS.Count - 1)];

    /// <summary>The tab <paramref name="direction"/> steps away in tab-bar order; the tab itself past either end.</summary>
    public static Const.TabBarTag GetSurroundingTag(Const.TabBarTag tag, int direction)
    {
        int i = 0, found = -1;
        var tags = new Const.TabBarTag[Const.TabBarItemTitle.Count];
        foreach (var t in Const.TabBarItemTitle.Keys)
        {
            if (t == tag) found = i;
            tags[i++] = t;
        }
        if (found < 0) return tag;
        long next = (long)found + direction;
        return next >= 0 && next < tags.Length ? tags[next] : tag;
    }
}
