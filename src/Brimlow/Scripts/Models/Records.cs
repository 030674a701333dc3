/*
 * Holds the catalogue's records as plain public fields: configuration, news, announcements,
 * mission cards and songs. A MissionCard nests its missions and rewards, and each Mission nests
 * its conditions. Song alone adds behaviour here: equality, hashing and the operators all go by
 * id, so two copies with different titles still compare equal.
 */
using System.Text.Json.Serialization;

namespace Brimlow.Scripts.Models;

/// <summary>Scoring and skill configuration of the catalogue.</summary>
public sealed partial class Config
{
    public List<string> category_tags = new();
    public bool show_pellmora_ad;
    public float score_rate_great;
    public float score_rate_good;
    public float score_rate_ok;
    public float score_rate_notes;
    public float score_rate_combo;
    public float skill_rate_difficulty;
    public float skill_rate_perfect_bonus;
    public int skill_target_song_num;
    public int skill_target_new_song_num;
    public int skill_target_new_song_days;
    public List<float> skill_rank_threshold = new();
    public int native_ad_frequency;
}

public sealed class Tag
{
    public string name = "";
}

/// <summary>A news item.</summary>
public sealed partial class Notification
{
    public string headline = "";
    public string body = "";
    public string url = "";
    public int song_id;
    public int released_at;
    public uint id;
}

/// <summary>An announcement shown as a dialog when the hub opens.</summary>
public sealed partial class Announcement
{
    public string headline = "";
    public string description = "";
    public string image = "";
    public int start_at;
    public int end_at;
    public int id;
}

/// <summary>A mission card: missions for a period, with a reward song.</summary>
public sealed partial class MissionCard
{
    public int id;
    public string title = "";
    public int start_at;
    public int end_at;
    public int difficulty;
    public List<Mission> missions = new();
    public List<MissionReward> mission_rewards = new();
}

public sealed partial class Mission
{
    public int id;
    public int index;
    public string title = "";
    public int mission_card_id;
    public List<MissionCondition> mission_conditions = new();
}

public sealed class MissionCondition
{
    public int mission_type;
    public string param1 = "";
    public string param2 = "";
    public string param3 = "";
}

public sealed class MissionReward
{
    public int reward_type;
    public int amount;
}

/// <summary>One catalogue song; two songs are the same song when their ids are equal.</summary>
public sealed partial class Song : IEquatable<Song>
{
    public uint id;
    public string title = "";
    public string subtitle = "";
    public string artist_name = "";
    /// <summary>
    /// CompareTo orders songs by this reading, so a result of 0 there does not mean the songs are
    /// equal.
    /// </summary>
    public string title_kana = "";
    public uint jacket_id;
    public int sort_priority;
    /// <summary>The chart as standard MIDI bytes once downloaded; empty until then.</summary>
    [JsonIgnore] public byte[] midiData = [];
    public int easy_transpose;
    /// <summary>
    /// Takes precedence over thumbnail_id: when set but refused by SafeId, the song gets no picture
    /// rather than the other id's.
    /// </summary>
    public string original_youtube_id = "";
    public string thumbnail_id = "";
    public int crop_side;
    /// <summary>
    /// A bit mask, not a level: any of bits 2 to 9 means a HARD chart, so 7 has one and 3 has none.
    /// </summary>
    public int difficulty;
    public string? capture_youtube_id;
    public int released_at;
    public string? composer;
    public string? lyricist;
    public int release_status;
    /// <summary>
    /// Comma-separated chart ticks, such as "0,480,960" for three clicks; IntroCounts throws when
    /// it is null or empty.
    /// </summary>
    public string? intro_counts;
    /// <summary>
    /// Eight bits per difficulty, lowest first: 0x0A05 gives level 5 for difficulty value 0 and 10
    /// for value 1.
    /// </summary>
    public ulong difficulty_levels;
    /// <summary>
    /// Sixteen bits per difficulty, so a count can reach 65535; 0x00C80064 gives 100 for value 0
    /// and 200 for value 1.
    /// </summary>
    public ulong number_of_notes;
    public List<Tag> tags = new();

    public bool Equals(Song? other) => other is not null && other.id == id;
    public override bool Equals(object? obj) => obj is Song s && Equals(s);
    /// <summary>
    /// Must use the same field as Equals; changing id while the song is a hash key makes it
    /// unfindable.
    /// </summary>
    public override int GetHashCode() => id.GetHashCode();

    /// <summary>
    /// Tests with "is null", since "==" here would call this operator again; two nulls are equal.
    /// </summary>
    public static bool operator ==(Song? a, Song? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(Song? a, Song? b) => !(a == b);
}
