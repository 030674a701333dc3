using Brimlow.Engine;
using Velmor;

public sealed class StageSongData
{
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
            var data = CatalogueJson.Parse(text, CatalogueJsonContext.Default.StageSongsData, "stage list");
            foreach (var s in data.songs)
                if (s.difficulty is < 0 or > 2)
                    throw new InvalidDataException($"stage list: song {s.song_id} has difficulty {s.difficulty}, not 0, 1 or 2");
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
}
