using System.Globalization;

namespace Brimlow.Scripts.Models;

// Skill ranks from the ascending thresholds: rank r starts at threshold r - 1; rank 0 lies below the first.
public sealed partial class Config
{
    List<float> T => skill_rank_threshold;

    /// <summary>The number of thresholds the skill reaches (the largest i + 1 with skill >= t[i]).</summary>
    public int ConvertUserSkillToRank(float skill)
    {
        for (int i = T.Count - 1; i >= 0; i--)
            if (skill >= T[i]) return i + 1;
        return 0;
    }

    public int GetNextRank(float skill) => ConvertUserSkillToRank(skill) + 1;

    public bool IsMaxRank(int rank) => rank >= T.Count;

    /// <summary>The lowest skill of the rank; the last threshold for ranks above the top.</summary>
    public float ConvertRankToSkill(int rank) => rank == 0 ? 0f : T[Math.Min(Math.Max(rank, 1), T.Count) - 1];

    /// <summary>The skill still missing to the next rank; 0 at the top rank, which has no next one.</summary>
    public float GetNecessarySkillToNextRank(float skill) =>
        Math.Max(0f, ConvertRankToSkill(ConvertUserSkillToRank(skill) + 1) - skill);

    /// <summary>The width of the current rank's band; the top band repeats the width of the one below.</summary>
    public float GetNowRankRange(float skill)
    {
        int r = ConvertUserSkillToRank(skill);
        if (r == 0) return T[0];
        int k = Math.Min(r, T.Count - 1);
        return T[k] - T[k - 1];
    }

    /// <summary>The height of rank line <paramref name="index"/> in a skill graph of the given height and top skill.</summary>
    public float GetUserGraphYLabelPos(float panelHeight, float maxSkill, int index) =>
        index < 0 ? 0f : panelHeight / maxSkill * T[Math.Min(index, T.Count - 1)];

    public string GetAxisLabel(int index) =>
        index < 0 ? "0" : T[Math.Min(index, T.Count - 1)].ToString("F1", CultureInfo.InvariantCulture);
}
