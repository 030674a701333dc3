using System.Globalization;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Velmor;

namespace Brimlow.Scripts.Models;

/// <summary>
/// The mission condition codes and their tests. A component by declaration, used only through its static table:
/// a mission holds when every one of its conditions holds for the played song and its record.
/// </summary>
public sealed class MissionConditionFunction : MonoBehaviour
{
    /// <summary>What a test looks at: the catalogue, the played song and record, and the condition under test.</summary>
    public sealed class MissionConditionFunctionArg
    {
        public MasterData? masterData;
        public Song song = new();
        public UserDataManager.ScoreData scoreData = new();
        public MissionCondition missionCondition = new();
        public int noteSpeed;
        public int songRanking;
    }

    static readonly IReadOnlyDictionary<int, Func<MissionConditionFunctionArg, bool>> Table = BuildTable();

    /// <summary>The condition codes in table order.</summary>
    public static IEnumerable<int> Codes => Table.Keys;

    static IReadOnlyDictionary<int, Func<MissionConditionFunctionArg, bool>> BuildTable()
    {
        var t = new Dictionary<int, Func<MissionConditionFunctionArg, bool>>
        {
            [1001] = _ => true,
            [1002] = a => P1(a) != "" && a.song.id == unchecked((uint)IntP1(a)),
            [1003] = a => P1(a) != "" && Upper(a.song.title).StartsWith(Upper(P1(a)), StringComparison.Ordinal),
            [1004] = a => P1(a) != "" && Upper(a.song.title).Contains(Upper(P1(a)), StringComparison.Ordinal),
            [1005] = a => P1(a) != "" && a.song.HasTag(P1(a)),
            [1006] = a => P1(a) != "" && Upper(a.song.subtitle).Contains(Upper(P1(a)), StringComparison.Ordinal),
            [1007] = a => a.song.title.Length >= IntP1(a),
            [1008] = a => a.song.title.Length <= IntP1(a),
            [1009] = a => (Utils.ZenToHan(a.song.title) ?? "").All(IsHalfWidthTitleChar),
            [1010] = a => !(Utils.ZenToHan(a.song.title) ?? "").Any(char.IsAsciiLetter),
            [2001] = a => IntP1(a) == a.song.difficulty,
            [2002] = a => a.scoreData.miss == 0,
            [2003] = a => a.scoreData.maxCombo >= (long)IntP1(a),
            [2004] = a => a.scoreData.miss == 0 && a.scoreData.good == 0 && a.scoreData.great == 0,
            [2005] = a => a.scoreData.miss == 0 && a.scoreData.good == 0 && a.scoreData.ok == 0,
            [2006] = a => a.scoreData.miss == 0 && a.scoreData.ok == 0,
            [2009] = a => a.noteSpeed >= IntP1(a),
            [2010] = a => a.songRanking == IntP1(a),
            [3001] = a => P1(a) != "" && Upper(a.song.artist_name) == Upper(P1(a)),
            [3002] = a => P1(a) != "" && Upper(a.song.artist_name).StartsWith(Upper(P1(a)), StringComparison.Ordinal),
            [3003] = a => P1(a) != "" && Upper(a.song.artist_name).Contains(Upper(P1(a)), StringComparison.Ordinal),
            [4001] = a => P1(a) != "" && Creators(a).Any(c => c == Upper(P1(a))),
            [4002] = a => P1(a) != "" && Creators(a).Any(c => c.StartsWith(Upper(P1(a)), StringComparison.Ordinal)),
            [4003] = a => P1(a) != "" && Creators(a).Any(c => c.Contains(Upper(P1(a)), StringComparison.Ordinal)),
        };
        return t;
    }

    static string P1(MissionConditionFunctionArg a) => a.missionCondition.param1 ?? "";

    static int IntP1(MissionConditionFunctionArg a) => Utils.TryStringToInt(a.missionCondition.param1);

    static string Upper(string? s) => (s ?? "").ToUpperInvariant();

    // an absent or empty composer or lyricist never matches
    static IEnumerable<string> Creators(MissionConditionFunctionArg a) =>
        new[] { a.song.composer, a.song.lyricist }.Where(c => !string.IsNullOrEmpty(c)).Select(Upper);

    static bool IsHalfWidthTitleChar(char c) =>
        char.IsAsciiLetterOrDigit(c) ||
        c is >= '\u0021' and <= '\u002F' or >= '\u003A' and <= '\u0040' or >= '\u005B' and <= '\u0060' or >= '\u007B' and <= '\u007E' ||
        c is '\u00A5' or ' ' or '\u3000' || char.IsWhiteSpace(c);

    /// <summary>True when every condition of the mission holds; an unknown code or a bad number fails the check.</summary>
    public static bool CheckMissionCondition(Mission mission, MissionConditionFunctionArg arg)
    {
        ArgumentNullException.ThrowIfNull(mission);
        ArgumentNullException.ThrowIfNull(arg);
        foreach (var condition in mission.mission_conditions)
        {
            arg.missionCondition = condition;
            if (!Table.TryGetValue(condition.mission_type, out var test))
                throw new KeyNotFoundException(string.Format(CultureInfo.InvariantCulture,
                    "mission {0}: condition code {1} is unknown", mission.id, condition.mission_type));
            if (!test(arg)) return false;
        }
        return true;
    }

    /// <summary>The card's missions, in card order, not yet cleared whose conditions hold now.</summary>
    public static List<Mission> GetNewClearMissions(MissionCard? card, UserDataManager.MissionCardData? cardData, MissionConditionFunctionArg arg)
    {
        if (card == null) return new List<Mission>();
        return card.missions
            .Where(m => cardData?.IsClearMission(m.id.ToString(CultureInfo.InvariantCulture)) != true)
            .Where(m => CheckMissionCondition(m, arg))
            .ToList();
    }

    /// <summary>The card's missions, in card order, that the player has cleared.</summary>
    public static List<Mission> GetAlreadyClearMissions(MissionCard? card, UserDataManager.MissionCardData? cardData)
    {
        if (card == null || cardData == null) return new List<Mission>();
        return card.missions.Where(m => cardData.IsClearMission(m.id.ToString(CultureInfo.InvariantCulture))).ToList();
    }
}
