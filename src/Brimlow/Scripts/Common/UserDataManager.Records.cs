using System.Globalization;
using Brimlow.Rules;
using Brimlow.Scripts.Models;

namespace Brimlow.Scripts.Common;

// The records the player-data store holds and writes, as the cloud's documents carry them.
public sealed partial class UserDataManager
{
    /// <summary>A typed copy of the user document; the caller owns it and changes nothing by changing it.</summary>
    public sealed class UserData
    {
        public long createdAt;
        public int noteSpeed;
        public int taikoVolume;
        public bool noteMirror;
        public bool enableVibration;
        public bool showBeatLine;
        public bool ssChallengeMode;
        public bool fcChallengeMode;
        public string? userName;
        public float judgeTimingOffset;
        public bool showGuide;
        public int bootCount;
        public int playCount;
        public uint notificationIdAlreadyRead;
        public uint selectedMissionCardId;
        public List<uint> favoriteSongs = new();
        public int clearedStageNum;
        public int musicSouls;
        public int stagePlayCount;
        public int stageRetryCount;
        public bool availableStageMode;
    }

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
    public sealed class ScoreData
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

        /// <summary>The score as a fraction with the given catalogue's rates.</summary>
        public float GetScorePercentage(Config config) => GetScorePercentage(RatesOf(config));

        /// <summary>The score as a fraction with the given rates; OK hits, misses and drum-roll hits add nothing.</summary>
        public float GetScorePercentage(in ScoreRates rates) => ScoreFormula.Percentage(great, good, maxCombo, totalNotesNum, rates);

        /// <summary>The percentage × 100 with two decimals ("100.00"), with the given catalogue's rates.</summary>
        public string GetScorePercentageString(Config config) => PercentageText(GetScorePercentage(config));

        public Const.SCORE_LEVEL GetScoreLevel(Config config) => LevelOf(GetScorePercentage(config));

        public Const.SCORE_LEVEL GetScoreLevel(in ScoreRates rates) => LevelOf(GetScorePercentage(rates));

        public bool IsAlreadyPlayed => great != 0 || good != 0 || ok != 0 || miss != 0;

        public bool IsFullcombo => miss == 0;

        /// <summary>The document id: song id, difficulty name and creation time joined by underscores.</summary>
        public string MakeId() => string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", songId, difficulty, createdAt);

        /// <summary>The first level, SS down to C, whose threshold the percentage reaches.</summary>
        public static Const.SCORE_LEVEL LevelOf(float percentage) => ScoreFormula.LevelOf(percentage);

        public static string PercentageText(float percentage) => ScoreFormula.PercentageText(percentage);

        /// <summary>The score weights of a catalogue configuration.</summary>
        public static ScoreRates RatesOf(Config config) =>
            new(config.score_rate_notes, config.score_rate_great, config.score_rate_good, config.score_rate_combo);

        /// <summary>The record's song skill, with the store's catalogue configuration.</summary>
        public float GetSongSkillPerDifficulty(Song song) => GetSongSkillPerDifficulty(song, StoreConfig());

        /// <summary>p × (rate × chart level + 1), times the perfect bonus for an SS score.</summary>
        public float GetSongSkillPerDifficulty(Song song, Config config)
        {
            ArgumentNullException.ThrowIfNull(song);
            float p = GetScorePercentage(config);
            float skill = p * (config.skill_rate_difficulty * song.GetDifficultyLevel(difficulty) + 1f);
            if (LevelOf(p) == Const.SCORE_LEVEL.SS) skill *= config.skill_rate_perfect_bonus;
            return skill;
        }

        static Config StoreConfig() =>
            GetInstance(null).MasterData?.config ??
            throw new InvalidOperationException("the player-data store has no catalogue to score with");
    }

    /// <summary>The legacy per-song record; only the conversion's map reading stands for it now.</summary>
    public sealed class PlayData
    {
        public uint songId;
        public bool isFavorite;
        public ScoreData easy = new();
        public ScoreData normal = new();
        public ScoreData hard = new();
    }

    /// <summary>The progress of one mission card, built from its "missions" collection.</summary>
    public sealed class MissionCardData
    {
        public Dictionary<string, MissionData> missionData = new();

        public MissionData? GetMissionData(string missionId) => missionData.GetValueOrDefault(missionId);

        public bool IsClearMission(string missionId) => GetMissionData(missionId)?.clear == true;

        /// <summary>True when the card holds at least the full number of missions and every one is cleared.</summary>
        public bool IsMissionCardClear() =>
            missionData.Count >= Const.NUMBER_OF_MISSIONS && missionData.Values.All(m => m.clear);
    }

    /// <summary>One mission's document under a card: "missions"/{mission id}.</summary>
    public sealed class MissionData
    {
        public bool clear;
    }

    /// <summary>One answer of the age question: "userQuestionnaireResults"/{generated id}.</summary>
    public sealed class UserQuestionnaireResult
    {
        public string userId = "";
        public string age = "";
        public string gender = "";
        public long createdAt;
    }
}
