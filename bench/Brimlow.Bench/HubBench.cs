using System.Diagnostics;
using Brimlow.Engine;
using Brimlow.Prefabs.Select;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Select.SongItemAligner;

namespace Brimlow.Bench;

/// <summary>
/// The real hub as a player has it: a catalogue of 500, 5,000 and 20,000 songs, each with a picture of its own in
/// the picture cache; every ranking row paged in, the hub idle, scrolled top to bottom and back, tabs switched.
/// Each size runs in a process of its own, so its resident memory is its own. BRIMLOW_HUB_SONGS chooses the sizes
/// (for example "5000").
/// </summary>
public static class HubBench
{
    const double Budget = 16.4;
    const string SizesVariable = "BRIMLOW_HUB_SONGS";

    [Bench("hub")]
    static void Hub()
    {
        string sizes = Environment.GetEnvironmentVariable(SizesVariable) is { Length: > 0 } v ? v : "500,5000,20000";
        var each = sizes.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (each.Length == 1)
        {
            Run(int.Parse(each[0], System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        foreach (var size in each)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            psi.ArgumentList.Add(typeof(HubBench).Assembly.Location);
            psi.ArgumentList.Add("hub");
            psi.Environment[SizesVariable] = size;
            using var child = Process.Start(psi)!;
            child.WaitForExit();
        }
    }

    static void Run(int songs)
    {
        using var world = new BigCatalogueWorld("hubbench", songs, distinctPictures: true);
        var (host, catalogue, store) = (world.Host, world.Catalogue, world.Store);
        host.Await(store.FetchUserData());
        host.RunUntil(() => store.GetUserDataValue(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT, -1) != -1, 10, realTime: true);
        host.Await(store.SetUserData(UserDataManager.USER_DATA_KEY_PLAY_COUNT, 1));
        store.TimeLimit = DateTime.MaxValue;
        var rng = new Random(7);
        var ranking = SongRankingData.GetInstance();
        foreach (var s in catalogue.releasedSongs) ranking.plays.Add(new SongRankingData.SongPlayCount { song_id = s.id, count = rng.Next(100_000) });
        long startRss = Resident();

        SelectSceneBuilder.Register();
        SceneManager.LoadScene(SelectScene.SceneName);
        var hub = SceneManager.ActiveScene!.FindRoot("Canvas")!.GetComponent<SelectScene>()!;
        host.Step();
        if (!host.RunUntil(() => hub.Startup is { IsCompleted: true }, 60, realTime: true)) throw new TimeoutException("the hub did not start");
        hub.Startup!.GetAwaiter().GetResult();
        var view = hub.scrollRect;

        var watch = new Stopwatch();
        double Frame(Action? before = null)
        {
            watch.Restart();
            before?.Invoke();
            host.Step();
            return watch.Elapsed.TotalMilliseconds;
        }

        // the ranking with every row loaded: the view kept at the bottom until the last page is in
        var builder = (RankingSongItemAligner)hub.Builders[Const.TabBarTag.Ranking];
        var toRanking = hub.OnClickTabBarItemButton(Const.TabBarTag.Ranking);
        var loading = new List<double>();
        while (!toRanking.IsCompleted) loading.Add(Frame());
        int total = ranking.SortedSongs(SongFilterCondition.GetInstance().GetFilteredSongs(catalogue, catalogue.releasedSongs)).Count;
        while (builder.LoadedCount < total || builder.IsAddingSongs) loading.Add(Frame(() => view.VerticalNormalizedPosition = 0));
        int rows = hub.contentInScroll.GameObject.GetComponentsInChildren<SongInfoSetter>(includeInactive: true).Count;

        // back at the top: the rows on screen set up and their pictures in (real time: pictures decode in the background)
        Frame(() => view.VerticalNormalizedPosition = 1);
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 2) { Frame(); Thread.Sleep(5); }
        var (idle, idleBytes) = Measure(120, _ => { });

        // top to bottom and back, 2 view heights a second as a quick thumb does
        float content = hub.contentInScroll.Rect.Height, viewHeight = view.Transform.Rect.Height;
        int steps = (int)Math.Ceiling((content - viewHeight) / (2 * viewHeight / 61f));
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var (down, downBytes) = Measure(steps + 1, i => view.VerticalNormalizedPosition = 1 - i / (float)steps);
        var (up, upBytes) = Measure(steps + 1, i => view.VerticalNormalizedPosition = i / (float)steps);
        string scrollCollections = $"{GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}";
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        long rss = Resident();

        // switching between tabs, each switch to its end
        var switching = new List<double>();
        var longest = new List<string>();
        foreach (var tab in new[] { Const.TabBarTag.Recommend, Const.TabBarTag.Title, Const.TabBarTag.Artist, Const.TabBarTag.Favorite, Const.TabBarTag.SkillTarget, Const.TabBarTag.Ranking })
        {
            int first = switching.Count;
            var run = hub.OnClickTabBarItemButton(tab);
            while (!run.IsCompleted || Loading.GetInstance().IsShown) switching.Add(Frame());
            for (int i = 0; i < 20; i++) switching.Add(Frame());
            run.GetAwaiter().GetResult();
            var these = switching.Skip(first).ToList();
            longest.Add($"{tab} {these.Max():F1} ms at frame {these.IndexOf(these.Max())}");
        }
        long managed = GC.GetTotalMemory(forceFullCollection: true);

        Console.WriteLine($"the hub over {songs:N0} songs ({catalogue.releasedSongs.Count:N0} released), a picture of its own for each; headless (no drawing)");
        Report("ranking loaded to the end", loading, $"{rows} rows");
        Report("idle at the top", idle, Bytes(idleBytes));
        Report("scrolled top to bottom", down, $"{steps} frames over {content:F0} units; {Bytes(downBytes)}");
        Report("and back to the top", up, Bytes(upBytes) + "; collections gen0/1/2 in both scrolls: " + scrollCollections);
        Report("six tab switches", switching, "each to its end and 20 frames after; longest of each: " + string.Join(", ", longest));
        Console.WriteLine($"  resident memory: {startRss / 1048576} MB before the hub, {rss / 1048576} MB with every row paged in and scrolled through (managed heap {heap / 1048576} MB), peak {Peak() / 1048576} MB; managed heap after the switches {managed / 1048576} MB; decoded pictures held {ThumbnailDownloader.Instance.Pictures.Decoded}; GC collections gen0/1/2: {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");

        // frames of the game alone: the bench's own step (the scroll position) and its waits are outside the figures
        (List<double> Frames, List<long> Bytes) Measure(int count, Action<int> before)
        {
            var frames = new List<double>(count);
            var bytes = new List<long>(count);
            var pictures = ThumbnailDownloader.Instance.Pictures;
            for (int i = 0; i < count; i++)
            {
                before(i);
                long b = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.Step();
                double ms = watch.Elapsed.TotalMilliseconds;
                bytes.Add(GC.GetAllocatedBytesForCurrentThread() - b);
                frames.Add(ms);
                // as in a real scroll, the pictures asked for come in before the view moves on much
                for (int spin = 0; pictures.Decoding > 0 && spin < 2000; spin++) Thread.Sleep(0);
            }
            return (frames, bytes);
        }
    }

    static string Bytes(List<long> bytes) =>
        $"allocated per frame on the main thread: mean {bytes.Average():F0} B, max {bytes.Max()} B, {bytes.Count(b => b > 0)} frames allocating";

    static long Resident() => Status("VmRSS:");
    static long Peak() => Status("VmHWM:");

    static long Status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line[key.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        return -1;
    }

    static void Report(string what, List<double> frames, string note)
    {
        var a = frames.ToArray();
        Console.WriteLine($"  {what}: {a.Length} frames, mean {a.Average():F2} ms, longest {a.Max():F2} ms, {a.Count(f => f > Budget)} over the {Budget} ms frame ({note})");
    }
}
