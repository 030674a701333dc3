/*
 * Finds the frames in which the song selection screen would stutter, by timing single frames
 * through three phases: loading the ranking, scrolling it, and switching tabs. The phases share
 * one world and one hub and build on each other: scrolling needs the rows that the first phase
 * loaded. The hub's tasks advance as the host is stepped, so the bench steps frames until a task
 * completes instead of blocking on it.
 */
using System.Diagnostics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Select.SongItemAligner;

namespace Brimlow.Bench;

/// <summary>The real hub over a 5,000-song catalogue: every ranking row loaded, scrolled top to bottom, tabs switched.</summary>
public static class HubBench
{
    /// <summary>
    /// One frame at 61 frames a second, in milliseconds (1000 / 61 is about 16.39).
    /// </summary>
    const double Budget = 16.4;

    [Bench("hub")]
    static void Hub()
    {
        using var world = new BigCatalogueWorld("hubbench");
        var (host, catalogue, store) = (world.Host, world.Catalogue, world.Store);
        host.Await(store.FetchUserData());
        // The -1 default stands for "no value yet", so this steps the host until the fetched user
        // data can be read.
        host.RunUntil(() => store.GetUserDataValue(UserDataManager.USER_DATA_KEY_STAGE_RETRY_COUNT, -1) != -1, 10, realTime: true);
        host.Await(store.SetUserData(UserDataManager.USER_DATA_KEY_PLAY_COUNT, 1));
        store.TimeLimit = DateTime.MaxValue;
        var rng = new Random(7);
        var ranking = SongRankingData.GetInstance();
        // Random play counts from a fixed seed give the ranking an order to sort by that is the
        // same on every run.
        foreach (var s in catalogue.releasedSongs) ranking.plays.Add(new SongRankingData.SongPlayCount { song_id = s.id, count = rng.Next(100_000) });

        SelectSceneBuilder.Register();
        SceneManager.LoadScene(SelectScene.SceneName);
        var hub = SceneManager.ActiveScene!.FindRoot("Canvas")!.GetComponent<SelectScene>()!;
        host.Step();
        if (!host.RunUntil(() => hub.Startup is { IsCompleted: true }, 60, realTime: true)) throw new TimeoutException("the hub did not start");
        // The wait above sees only that the task completed; this rethrows the error if start-up
        // failed.
        hub.Startup!.GetAwaiter().GetResult();
        var view = hub.scrollRect;

        var watch = new Stopwatch();
        double Frame(Action? before = null)
        {
            // The watch starts before the action, so the cost of moving the scroll view counts
            // towards the frame.
            watch.Restart();
            before?.Invoke();
            host.Step();
            return watch.Elapsed.TotalMilliseconds;
        }

        // the ranking with every row loaded: the view kept at the bottom until the last page is in
        var builder = (RankingSongItemAligner)hub.Builders[Const.TabBarTag.Ranking];
        // Not awaited: the frames stepped below carry it forward and are themselves the
        // measurement.
        var toRanking = hub.OnClickTabBarItemButton(Const.TabBarTag.Ranking);
        var loading = new List<double>();
        while (!toRanking.IsCompleted) loading.Add(Frame());
        // The rows to expect once the current filter is applied, which tells the loop below when
        // the last page is in.
        int total = ranking.SortedSongs(SongFilterCondition.GetInstance().GetFilteredSongs(catalogue, catalogue.releasedSongs)).Count;
        while (builder.LoadedCount < total || builder.IsAddingSongs) loading.Add(Frame(() => view.VerticalNormalizedPosition = 0));
        int rows = hub.contentInScroll.GameObject.GetComponentsInChildren<SongInfoSetter>(includeInactive: true).Count;

        // top to bottom and back, 2 view heights a second as a quick thumb does
        float content = hub.contentInScroll.Rect.Height, viewHeight = view.Transform.Rect.Height;
        // Two view heights a second at 61 frames a second: a content 100 view heights taller than
        // the view takes 100 * 61 / 2 = 3050 steps.
        int steps = (int)Math.Ceiling((content - viewHeight) / (2 * viewHeight / 61f));
        for (int i = 0; i < 30; i++) Frame(() => view.VerticalNormalizedPosition = 1); // rows on screen set up, then quiet
        var scroll = new List<double>();
        var bytes = new List<long>();
        for (int i = 0; i <= steps; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Runs from 1 (top) to 0 (bottom) with both ends included, hence steps + 1 frames.
            float p = 1 - i / (float)steps;
            scroll.Add(Frame(() => view.VerticalNormalizedPosition = p));
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // switching between tabs, each switch to its end
        var switching = new List<double>();
        // Ranking is showing at this point, so it comes last and every entry is a real change of
        // tab.
        foreach (var tab in new[] { Const.TabBarTag.Recommend, Const.TabBarTag.Title, Const.TabBarTag.Artist, Const.TabBarTag.Favorite, Const.TabBarTag.SkillTarget, Const.TabBarTag.Ranking })
        {
            var run = hub.OnClickTabBarItemButton(tab);
            while (!run.IsCompleted || Loading.GetInstance().IsShown) switching.Add(Frame());
            // Further frames catch work that a switch leaves for after its task has completed.
            for (int i = 0; i < 20; i++) switching.Add(Frame());
            run.GetAwaiter().GetResult();
        }

        Console.WriteLine($"the hub over a 5,000-song catalogue ({catalogue.releasedSongs.Count} released); headless (no drawing)");
        Report("ranking loaded to the end", loading, $"{rows} rows");
        Report("scrolled top to bottom", scroll, $"{steps} frames over {content:F0} units; allocated per frame: mean {bytes.Average():F0} B, max {bytes.Max()} B");
        Report("six tab switches", switching, "each to its end and 20 frames after");
    }

    static void Report(string what, List<double> frames, string note)
    {
        var a = frames.ToArray();
        Console.WriteLine($"  {what}: {a.Length} frames, mean {a.Average():F2} ms, longest {a.Max():F2} ms, {a.Count(f => f > Budget)} over the {Budget} ms frame ({note})");
    }
}
