using Brimlow.Scripts.Services;

/// <summary>
/// The addresses of the content server and the recommendation service, built from the settings and the build
/// switch read on every call, so a change of either shows in the next address. Building an address changes nothing.
/// </summary>
public sealed class ServerAddresses(Func<GameSettings> settings, Func<bool> isDebug)
{
    /// <summary>The desktop's: the settings of the process and the identifier's build switch.</summary>
    public static ServerAddresses Desktop { get; } = new(() => GameSettings.Current, () => Const.isDebug);

    /// <summary>Version segment of content-server URLs: "/dev" in a debug build, "/v1" otherwise.</summary>
    public string ApiVersion => isDebug() ? "/dev" : "/v1";

    /// <summary>Base address of the content server: the debug bucket in debug builds, the release CDN otherwise.</summary>
    public string Hostname => isDebug() ? DebugContentBase : Base(settings().ContentHost);

    public string PlaySongUrl => Base(settings().RecommendationHost) + "/playSong";
    public string ClickSongUrl => Base(settings().RecommendationHost) + "/clickSong";

    /// <summary>The catalogue: the debug catalogue server in debug builds (no API version), the content server otherwise.</summary>
    public string MasterJsonUrl
    {
        get
        {
            if (!isDebug()) return MakeApiUrl("/master.json");
            string catalogue = Base(settings().DebugCatalogueHost);
            return (catalogue.Length > 0 ? catalogue : DebugContentBase) + "/songs/master";
        }
    }

    public string RecommendSongsJsonUrl => MakeApiUrl("/recommend_songs.json");
    public string SongSelectRankingJsonUrl => MakeApiUrl("/song_select_ranking.json");
    public string StageSongsJsonUrl => MakeApiUrl("/stage_songs.json");

    /// <summary>URL of a content-server file under the API version; "songs/1/x" and "/songs/1/x" are the same file.</summary>
    public string MakeApiUrl(string path)
    {
        if (!path.StartsWith('/')) path = "/" + path;
        return Hostname + ApiVersion + path;
    }

    string DebugContentBase
    {
        get
        {
            string debug = Base(settings().DebugContentHost);
            return debug.Length > 0 ? debug : Base(settings().ContentHost);
        }
    }

    static string Base(string? host) => (host ?? "").TrimEnd('/');
}
