using System.Reflection;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Services.Cloud;

namespace Brimlow.Tests.Game;

/// <summary>
/// A signed-in player over a local cloud that posts to the engine's main thread, a one-song catalogue with
/// simple rates, and the templates. Runs on a given headless host (a play's) or on its own.
/// </summary>
sealed class ResultTestWorld : IDisposable
{
    readonly string _folder;
    readonly HeadlessHost? _ownHost;

    public HeadlessHost Host { get; }
    public CloudBackend Cloud { get; }
    public UserDataManager Store { get; }
    public MasterData Catalogue { get; }
    public Song Song { get; }
    public string Uid { get; }
    /// <summary>Services the test changes for this world; taken back with it.</summary>
    public ServiceChanges Services { get; } = new();

    /// <summary>A song with EASY, NORMAL and HARD charts (levels 3, 5, 7).</summary>
    public static Song MakeSong(uint id = 7) => new()
    {
        id = id, title = "テストの歌", subtitle = "サブ", thumbnail_id = "", difficulty = 0x7, difficulty_levels = 0x070503,
        number_of_notes = (10UL << 32) | (10UL << 16) | 10, release_status = 2, intro_counts = "0",
    };

    public ResultTestWorld(HeadlessHost? host = null, string userType = "songs", float[]? thresholds = null, string? folder = null)
    {
        _folder = folder ?? Path.Combine(Path.GetTempPath(), "brimlow-result-" + Guid.NewGuid().ToString("N"));
        Host = host ?? (_ownHost = new HeadlessHost(new Settings { Headless = true, Audio = "null", DataDir = _folder }));
        Brimlow.Prefabs.PrefabRegistry.RegisterAll();
        Cloud = new CloudBackend(new CloudOptions(_folder, Path.Combine(_folder, "profiles", "default"), "default"), Post);
        CloudBackend.SetDefault(Cloud);
        // a fresh store, catalogue, stage list, funnel and picture callbacks over the services of the host's rig
        Services.Change(s => s with
        {
            PlayerData = new UserDataManager.Holder(), Catalogue = new(), StageSongs = new(), StageAnalytics = new(), Thumbnails = new(),
        });

        Catalogue = MasterData.GetInstance();
        var c = Catalogue.config;
        c.score_rate_notes = 0.9f; c.score_rate_great = 1f; c.score_rate_good = 0.5f; c.score_rate_combo = 0.1f;
        c.skill_rate_difficulty = 0.1f; c.skill_rate_perfect_bonus = 1.2f;
        c.skill_target_song_num = 10; c.skill_target_new_song_num = 3; c.skill_target_new_song_days = 30;
        c.skill_rank_threshold = (thresholds ?? new[] { 100f, 200f }).ToList();
        Song = MakeSong();
        Catalogue.songs.Add(Song);
        Catalogue.releasedSongs.Add(Song);

        var defaults = new Dictionary<string, object>
        {
            ["IsSongLocked"] = true, ["stage_difficulty"] = "normal", ["stage_or_songs"] = userType,
            ["stage_or_songs_debug"] = userType, ["unlock_song_items_count"] = 300,
        };
        Host.Await(FirebaseManager.Instance.Initialize(defaults));
        Uid = Host.Await(FirebaseManager.Instance.LoginAsAnonymous()).UserId;
        Store = UserDataManager.GetInstance(Catalogue);
        Host.Await(Store.FetchUserData());
        // A new account's defaults are filled one write per snapshot; a test write racing that chain could be
        // overwritten by a default decided on an older snapshot, so wait for the last default to be in.
        Assert.True(Host.RunUntil(() => Store.GetUserDataValue(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT, -1) != -1, 10, realTime: true),
            "the user document's defaults were not filled");
        Settle();
    }

    /// <summary>
    /// Frames until the store's queued writes and notifications have run: a read queued behind every pending job comes
    /// back, and nothing it let run queued more work for the store (otherwise it goes round again).
    /// </summary>
    public void Settle()
    {
        for (int round = 0; round < 1000; round++)
        {
            long queued = Cloud.StoreJobsQueued;
            var barrier = Cloud.Database.Document("settle/barrier").GetSnapshotAsync();
            Assert.True(Host.RunUntil(() => barrier.IsCompleted, 30, realTime: true), "the store did not answer");
            if (Cloud.StoreJobsQueued == queued + 1) return;
        }
        throw new TimeoutException("the store kept getting more work");
    }

    public void Run(Func<Task> work) => Host.Await(work());

    public DocumentSnapshot Doc(string path)
    {
        var parts = path.Split('/');
        DocumentReference doc = Cloud.Database.Collection(parts[0]).Document(parts[1]);
        for (int i = 2; i < parts.Length; i += 2) doc = doc.Collection(parts[i]).Document(parts[i + 1]);
        return Host.Await(doc.GetSnapshotAsync());
    }

    readonly List<Action> _heldAnswers = new();
    bool _holdAnswers;

    void Post(Action answer)
    {
        lock (_heldAnswers)
            if (_holdAnswers) { _heldAnswers.Add(answer); return; }
        MainThread.Post(answer);
    }

    /// <summary>The cloud stores writes but its answers (completions, snapshots) wait until released: a stalled server.</summary>
    public void HoldAnswers()
    {
        lock (_heldAnswers) _holdAnswers = true;
    }

    public void ReleaseAnswers()
    {
        Action[] held;
        lock (_heldAnswers)
        {
            _holdAnswers = false;
            held = _heldAnswers.ToArray();
            _heldAnswers.Clear();
        }
        foreach (var a in held) MainThread.Post(a);
    }

    /// <summary>Takes the cloud away: every later write fails.</summary>
    public void BreakCloud()
    {
        Cloud.Dispose();
        CloudGone = true;
    }

    bool CloudGone;

    public int UserInt(string key) => Store.GetUserDataValue(key, 0);

    public void SetUser(string key, object value)
    {
        Host.Await(Store.SetUserData(key, value));
        Settle();
    }

    /// <summary>Stores a record as a play would and waits for the store to hold it.</summary>
    public UserDataManager.ScoreData AddRecord(Const.DIFFICULTY d, uint great, uint good = 0, uint miss = 0, long createdAt = 1_000, uint? songId = null, uint? maxCombo = null)
    {
        var r = new UserDataManager.ScoreData
        {
            songId = songId ?? Song.id, difficulty = d, great = great, good = good, miss = miss,
            maxCombo = maxCombo ?? great + good, totalNotesNum = (int)(great + good + miss), createdAt = createdAt, updatedAt = createdAt,
        };
        Host.Await(Store.CreateScoreData(r));
        Assert.True(Host.RunUntil(() => Store.ScoreRecords.ContainsKey(r.MakeId()), 10, realTime: true));
        return r;
    }

    /// <summary>Installs a stage list (the stage list's download is another part's business).</summary>
    public void SetStages(params uint[] songIds)
    {
        var data = new StageSongsData();
        foreach (var id in songIds) data.songs.Add(new StageSongData { song_id = id, difficulty = 1 });
        typeof(StageSongsManager).GetProperty(nameof(StageSongsManager.StageSongsData), BindingFlags.Public | BindingFlags.Instance)!
            .SetValue(StageSongsManager.GetInstance(), data);
    }

    public void Dispose()
    {
        Services.Dispose();
        CloudBackend.SetDefault(null);
        if (!CloudGone) Cloud.Dispose();
        _ownHost?.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
