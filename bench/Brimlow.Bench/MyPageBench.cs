/*
 * Times how long my page takes to open over about 7,300 generated score records. Player fills the
 * shared catalogue and makes the records; OpenMyPage writes them to a cloud store in a temporary
 * folder, waits until the user data store holds them, times the store's queries alone, then opens
 * the page six times in a stepped frame loop. The order counts: the backend and services are
 * installed before the login, and the login comes before the writes, whose document path needs the
 * user id.
 */
using System.Diagnostics;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Brimlow.Scripts.Services;
using Brimlow.Services.Cloud;
using Velmor;

namespace Brimlow.Bench;

/// <summary>My page over a long-time player's store, opened as the hub opens it.</summary>
public static class MyPageBench
{
    /// <summary>
    /// Seconds in a day: release and play times are Unix seconds, built from whole day numbers
    /// times this.
    /// </summary>
    const long Day = 86400;

    /// <summary>
    /// 5,000 songs, 7,300 score records over two years (730 daily dots): the time from the tap to the filled page,
    /// and the longest frame on the way (headless: update and layout, no drawing).
    /// </summary>
    [Bench("mypage")]
    static void OpenMyPage()
    {
        string folder = Path.Combine(Path.GetTempPath(), "brimlow-bench-mypage-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new Settings { Headless = true, Audio = "null", DataDir = folder });
        Prefabs.PrefabRegistry.RegisterAll();
        var cloud = new CloudBackend(new CloudOptions(folder, Path.Combine(folder, "profiles", "bench"), "bench"), MainThread.Post);
        // The default backend is set for the whole process, so the finally below must clear it
        // again, or a later benchmark in the same run would find a disposed one.
        CloudBackend.SetDefault(cloud);
        // a fresh run: its own store and catalogue
        using var fresh = GameServices.Install(Boot.CreateServices());
        // On the way out the inner services are disposed first, then the finally clears and
        // disposes the backend and deletes its folder; fresh and host, declared outside the try,
        // go last.
        try
        {
            var (catalogue, records, now) = Player();
            host.Await(FirebaseManager.Instance.Initialize(new Dictionary<string, object>
            {
                ["IsSongLocked"] = true, ["stage_difficulty"] = "normal", ["stage_or_songs"] = "songs",
                ["stage_or_songs_debug"] = "songs", ["unlock_song_items_count"] = 300,
            }));
            var user = host.Await(FirebaseManager.Instance.LoginAsAnonymous());
            // the records go in before the store listens, so it takes them in one snapshot
            var write = Stopwatch.StartNew();
            var scores = cloud.Database.Collection("users").Document(user.UserId).Collection("scoreData");
            // Player has removed records with equal ids, so each write makes a document of its own
            // and the store can reach the full count waited for below.
            host.Await(Task.WhenAll(records.Select(r => scores.Document(r.MakeId()).MergeAsync(r))), maxSeconds: 600);
            var store = UserDataManager.GetInstance(catalogue);
            host.Await(store.FetchUserData());
            // Replaces the clock alone and keeps the other services, so the page's server time is
            // the generated player's last evening, whatever day the benchmark runs.
            using var services = GameServices.Install(GameServices.Current with { ServerNow = () => Task.FromResult(now) });
            // Finished writes do not show that the store has read them, so the host is stepped
            // until the store's own count is full; otherwise the page would be timed over part of
            // the records.
            if (!host.RunUntil(() => store.ScoreRecords.Count >= records.Count, 600, realTime: true))
                throw new TimeoutException("the store did not take the records");
            // The stopwatch is still running here, so the printed time covers the writes, the
            // fetch and the wait for the store, not the writes alone.
            Console.WriteLine($"store: {store.ScoreRecords.Count} records of {catalogue.songs.Count} songs written in {write.Elapsed.TotalSeconds:F1} s");

            // what the page asks the store for, one by one
            var songs = catalogue.songs.ToArray();
            // One timed call covers all five levels, so a single level costs about a fifth of the
            // printed figure.
            var counts = Measure.Times(() =>
            {
                foreach (var level in new[] { Const.SCORE_LEVEL.SS, Const.SCORE_LEVEL.S, Const.SCORE_LEVEL.A, Const.SCORE_LEVEL.B, Const.SCORE_LEVEL.C })
                    store.GetScoreLevelSongs(songs, level);
            }, 3, warmup: 1);
            var skill = Measure.Times(() => store.GetUserSkillRank(DateTime.Now, catalogue.config), 5, warmup: 1);
            var history = Measure.Times(() => host.Await(store.GetDailyUserSkillHistory()), 3, warmup: 1);
            Console.WriteLine($"  score-level counts (5 levels): {Measure.Summary(counts)}");
            Console.WriteLine($"  skill and rank now: {Measure.Summary(skill)}");
            Console.WriteLine($"  daily skill history (on a worker thread): {Measure.Summary(history)}");

            SceneManager.Register("MyPageBench", _ => new GameObject("Canvas").Transform.Stretch());
            SceneManager.LoadScene("MyPageBench");
            var canvas = SceneManager.ActiveScene!.FindRoot("Canvas")!;
            var builds = new List<double>();
            var longest = new List<double>();
            for (int run = 0; run < 6; run++)
            {
                var total = Stopwatch.StartNew();
                var frame = new Stopwatch();
                double worst = 0;
                int frames = 0;
                // Work done inside this call before it returns counts in total but in no frame,
                // since the frame clock first starts in the loop.
                var open = SelectScene.OpenMyPage(canvas.Transform, () => { }, () => { }, () => { });
                var pace = Stopwatch.StartNew();
                var frameTimes = new List<double>();
                while (!open.IsCompleted)
                {
                    // frames at the real pace they take, a millisecond apart (the history is worked out meanwhile)
                    Thread.Sleep(1);
                    // Restarted after the sleep, so a frame's figure is the work of Step alone,
                    // while total also holds the pauses of a millisecond or more between frames.
                    frame.Restart();
                    host.Step(Math.Max(0.001, pace.Elapsed.TotalSeconds));
                    pace.Restart();
                    worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
                    frameTimes.Add(frame.Elapsed.TotalMilliseconds);
                    frames++;
                }
                // The task is complete here, so this does not block; it hands over the page or
                // rethrows what made the opening fail.
                var page = open.GetAwaiter().GetResult();
                double built = total.Elapsed.TotalMilliseconds;
                // Run 0 pays the first-use costs and is printed by itself; runs 1 to 5 are the
                // "openings 2-6" summed up at the end. The 130 extra steps with the page open come
                // after built was read and do not count in it.
                if (run == 0)
                {
                    int dots = page._userSkillLineGraph!._markPanel!.ChildCount;
                    var open1 = Measure.Times(() => host.Step(), 120, warmup: 10);
                    Console.WriteLine($"page: {dots} dots, built in {frames} frames; a frame with the page open: {Measure.Summary(open1)}");
                    Console.WriteLine($"  first opening (cold): built in {built:F1} ms, longest frame {worst:F1} ms");
                    // Indices start at 0, so "#3 2.4" means that the fourth step took 2.4 ms.
                    Console.WriteLine("  its frames over 2 ms, in order: " + string.Join(", ", frameTimes.Select((t, i) => (t, i)).Where(p => p.t > 2).Select(p => $"#{p.i} {p.t:F1}")));
                }
                else
                {
                    builds.Add(built);
                    longest.Add(worst);
                }
                // The page sits inside a dialog, so the whole dialog is destroyed, not the page
                // alone. The step after it falls between two openings and is in neither one's
                // figures.
                GameObject.Destroy(page.GetComponentInParent<DialogBase>()!.GameObject);
                host.Step();
            }
            Console.WriteLine($"  openings 2-6: built in {Measure.Summary(builds.ToArray())}");
            Console.WriteLine($"  openings 2-6: longest frame {Measure.Summary(longest.ToArray())} (budget 16.4 ms)");
        }
        finally
        {
            CloudBackend.SetDefault(null);
            cloud.Dispose();
            // A file still held or protected only leaves a temporary folder behind; throwing here
            // would hide an exception already on its way out of the try.
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>5,000 songs released over two years and ten plays a day of the songs out by then.</summary>
    static (MasterData Catalogue, List<UserDataManager.ScoreData> Records, DateTime Now) Player()
    {
        // The fixed seed gives the same player on each run. An rng call added or moved shifts the
        // values drawn after it, and the figures no longer compare with earlier ones.
        var rng = new Random(7);
        var start = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Local);
        long t0 = Utils.DateTimeToUnixTime(start);
        const int days = 730, songCount = 5000, playsPerDay = 10;
        var catalogue = MasterData.GetInstance();
        var c = catalogue.config;
        c.score_rate_notes = 0.9f; c.score_rate_great = 1f; c.score_rate_good = 0.5f; c.score_rate_combo = 0.1f;
        c.skill_rate_difficulty = 0.1f; c.skill_rate_perfect_bonus = 1.2f;
        c.skill_target_song_num = 30; c.skill_target_new_song_num = 10; c.skill_target_new_song_days = 30;
        c.skill_rank_threshold = [5f, 10f, 20f, 30f, 40f, 50f, 60f, 70f, 80f, 90f, 100f];
        for (int i = 1; i <= songCount; i++)
        {
            // Whole-day division spreads the releases from day -365 (i = 1) to day 729 (i = 5000:
            // 4999 * 1095 / 5000 = 1094, less 365). The levels are packed one byte per difficulty,
            // the note counts sixteen bits each.
            catalogue.songs.Add(new Song
            {
                id = (uint)i, title = "曲 " + i, difficulty = 0x7,
                released_at = (int)(t0 - 365 * Day + (long)(i - 1) * (days + 365) / songCount * Day),
                difficulty_levels = (ulong)(rng.Next(1, 8) | rng.Next(3, 12) << 8 | rng.Next(6, 16) << 16),
                number_of_notes = 300UL | 500UL << 16 | 800UL << 32, release_status = 2,
            });
        }
        catalogue.releasedSongs.AddRange(catalogue.songs);
        var records = new List<UserDataManager.ScoreData>();
        for (int d = 0; d < days; d++)
        {
            // Songs were added in release order, so this count is also the end of the range to
            // draw from: 1,672 songs on day 0, all 5,000 on day 729.
            int available = catalogue.songs.Count(s => s.released_at <= t0 + d * Day);
            for (int p = 0; p < playsPerDay; p++)
            {
                var song = catalogue.songs[rng.Next(Math.Max(1, available))];
                var diff = (Const.DIFFICULTY)rng.Next(3);
                int n = song.GetNotesNum(diff);
                // The upper bound of Next is exclusive, hence the + 1. With n = 500 and great =
                // 400, good is 0 to 100; a good of 60 leaves 40 misses, so the three always add up
                // to n.
                uint great = (uint)rng.Next(n / 2, n + 1), good = (uint)rng.Next(0, n - (int)great + 1);
                long at = t0 + d * Day + rng.Next((int)Day);
                records.Add(new UserDataManager.ScoreData
                {
                    songId = song.id, difficulty = diff, totalNotesNum = n, great = great, good = good,
                    miss = (uint)(n - great - good), maxCombo = great, createdAt = at, updatedAt = at,
                });
            }
        }
        // a record id is song, difficulty and time: keep one of any two that would share it
        records = records.DistinctBy(r => r.MakeId()).ToList();
        // Day 729 at 20:00, within the last day that has plays.
        return (catalogue, records, start.AddDays(days - 1).AddHours(20));
    }
}
