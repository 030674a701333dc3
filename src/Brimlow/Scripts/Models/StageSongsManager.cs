using System.Text.Json;
using Brimlow.Engine;
using Brimlow.Scripts.Services;
using Velmor;

namespace Brimlow.Scripts.Models;

public sealed class StageSongData
{
    /// <summary>
    /// The song id of a stage whose entry could not be read. No song has it, so the stage shows and starts as one
    /// whose song is missing, and the stages after it keep their numbers (the player's progress counts by number).
    /// </summary>
    public const uint UnreadableSongId = uint.MaxValue;

    public uint song_id;
    public int difficulty;
}

/// <summary>The stage list: the first element is stage 1.</summary>
public sealed class StageSongsData
{
    public List<StageSongData> songs = new();
}

/// <summary>Holds the downloaded stage list.</summary>
public sealed class StageSongsManager
{
    public static StageSongsManager GetInstance() => GameServices.Current.StageSongs.Get(static () => new StageSongsManager());

    /// <summary>The last downloaded list; null before the first.</summary>
    public StageSongsData? StageSongsData { get; private set; }

    public bool IsPrepared { get; private set; }

    /// <summary>Downloads and installs the stage list; null (and an error log line) on any failure.</summary>
    public async Task<StageSongsData?> FetchStageSongs()
    {
        try
        {
            string text = await Web.GetTextAsync(Const.STAGE_SONGS_JSON_URL, DownloadKind.SideList);
            var data = Parse(text);
            // the remote value "stage_difficulty" "normal" plays every stage on NORMAL
            if (GameServices.Current.RemoteConfig.GetText("stage_difficulty") == "normal")
                foreach (var s in data.songs) s.difficulty = (int)Const.DIFFICULTY.NORMAL;
            StageSongsData = data;
            IsPrepared = true;
            return data;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Failed to fetch stage songs: " + e);
            return null;
        }
    }

    /// <summary>
    /// Reads the stage list; a stage whose entry does not read, or whose difficulty is none of 0, 1 and 2, is logged
    /// and kept as an unreadable stage in its place. Fails only when the text is no stage list at all.
    /// </summary>
    internal static StageSongsData Parse(string text)
    {
        var unreadable = new List<string>();
        var data = CatalogueJson.ParseLenient(text, CatalogueJsonContext.Default.StageSongsData, "stage list", root => ByStage(root, unreadable.Add));
        for (int i = 0; i < data.songs.Count; i++)
        {
            var s = data.songs[i];
            if (s == null) unreadable.Add($"stage {i + 1}: null");
            else if (s.difficulty is >= 0 and <= 2) continue;
            else unreadable.Add($"stage {i + 1}: song {s.song_id} has difficulty {s.difficulty}, not 0, 1 or 2");
            data.songs[i] = UnreadableStage();
        }
        foreach (var line in unreadable) Log.Warning("stage list: " + line + "; the stage is left without its song");
        return data;
    }

    static StageSongData UnreadableStage() => new() { song_id = StageSongData.UnreadableSongId, difficulty = (int)Const.DIFFICULTY.NORMAL };

    static StageSongsData ByStage(JsonElement root, Action<string> unreadable)
    {
        var data = new StageSongsData();
        if (!root.TryGetProperty("songs", out var list) || list.ValueKind == JsonValueKind.Null) return data;
        if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException("stage list \"songs\" is not a list");
        foreach (var element in list.EnumerateArray())
        {
            StageSongData? stage = null;
            try { stage = element.Deserialize(CatalogueJsonContext.Default.StageSongData); }
            catch (JsonException e) { unreadable($"stage {data.songs.Count + 1}: {e.Message}"); }
            if (stage == null && element.ValueKind == JsonValueKind.Null) unreadable($"stage {data.songs.Count + 1}: null");
            data.songs.Add(stage ?? UnreadableStage());
        }
        return data;
    }
}
