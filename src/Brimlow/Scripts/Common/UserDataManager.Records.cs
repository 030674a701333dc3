public sealed partial class UserDataManager
{
    /// <summary>A document of the account's "monthlySkills" collection.</summary>
    public sealed class MonthlySkill
    {
        public float skill;
    }

    /// <summary>One unlocked song: "users"/{uid}/"availableSongs"/{song id}.</summary>
    public sealed class AvailableSong
    {
        public uint song_id;
    }

    /// <summary>One finished free play: "users"/{uid}/"scoreData"/{song_difficulty_createdAt}.</summary>
    public sealed partial class ScoreData
    {
        public uint great;
        public uint good;
        public uint ok;
        public uint miss;
        public long updatedAt;
        public uint maxCombo;
        public uint mash;
        public uint songId;
        public long createdAt;
        public int totalNotesNum;
        public Const.DIFFICULTY difficulty;
    }

    /// <summary>The progress of one mission card, built from its "missions" collection.</summary>
    public sealed partial class MissionCardData
    {
        public Dictionary<string, MissionData> missionData = new();
    }

    /// <summary>One mission's document under a card: "missions"/{mission id}.</summary>
    public sealed partial class MissionData
    {
        public bool clear;
    }
}
