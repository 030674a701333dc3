using Brimlow.ContentKit;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using Brimlow.Services.Cloud;

namespace Brimlow.Bench;

/// <summary>
/// A headless game in a temporary data folder, signed in as a "songs" player over a generated catalogue, with the
/// templates registered. Rows show palette colours instead of pictures (there is no content server), or, with
/// <c>distinctPictures</c>, each song has a picture of its own already in the picture cache, as a player's device
/// holds them after a while.
/// </summary>
sealed class BigCatalogueWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly CloudBackend Cloud;
    public readonly MasterData Catalogue;
    public readonly UserDataManager Store;

    readonly string _folder;
    readonly IDisposable _services;

    public BigCatalogueWorld(string name, int songs = 5000, bool distinctPictures = false)
    {
        string folder = _folder = Path.Combine(Path.GetTempPath(), $"brimlow-{name}-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new Settings { Headless = true, Audio = "null", DataDir = folder });
        Prefabs.PrefabRegistry.RegisterAll();
        Cloud = new CloudBackend(new CloudOptions(folder, Path.Combine(folder, "profiles", "bench"), "bench"), MainThread.Post);
        CloudBackend.SetDefault(Cloud);
        // one answer for the whole run, as the game's clock gives one at once between its reads
        var now = Task.FromResult(new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc));
        _services = GameServices.Install(Boot.CreateServices() with { ServerNow = () => now });
        Catalogue = Host.Await(MasterData.ParseText(ContentGenerator.BigCatalogue(songs)));
        Host.Await(FirebaseManager.Instance.Initialize(new Dictionary<string, object>
        {
            ["IsSongLocked"] = true, ["stage_difficulty"] = "normal", ["stage_or_songs"] = "songs",
            ["stage_or_songs_debug"] = "songs", ["unlock_song_items_count"] = 300,
        }));
        Host.Await(FirebaseManager.Instance.LoginAsAnonymous());
        Store = UserDataManager.GetInstance(Catalogue);
        if (distinctPictures) GivePictures(Catalogue.songs);
        else Store.SetLocalBool(UserDataManager.USER_DATA_KEY_IS_SCREEN_SHOT_MODE, true);
    }

    /// <summary>Each song its own picture file in the cache folder (generated once per machine, then copied).</summary>
    static void GivePictures(IReadOnlyList<Song> songs)
    {
        string made = Path.Combine(Path.GetTempPath(), "brimlow-bench-pictures");
        Directory.CreateDirectory(made);
        string cache = Path.Combine(Application.PersistentDataPath, ThumbnailDownloader.CacheFolder);
        Directory.CreateDirectory(cache);
        Parallel.For(0, songs.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            string name = PictureId(songs[i].id) + ".jpg";
            string source = Path.Combine(made, name);
            if (!File.Exists(source))
            {
                string temp = source + "." + Environment.CurrentManagedThreadId + ".tmp";
                File.WriteAllBytes(temp, Pictures.Jacket(songs[i].id));
                File.Move(temp, source, overwrite: true);
            }
            File.Copy(source, Path.Combine(cache, name), overwrite: true);
        });
        foreach (var s in songs) s.thumbnail_id = PictureId(s.id);
    }

    static string PictureId(uint id) => $"b{id:D5}";

    public void Dispose()
    {
        // Cleared before Cloud is disposed, so the default never points at a disposed backend.
        CloudBackend.SetDefault(null);
        Cloud.Dispose();
        Host.Dispose();
        _services.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
