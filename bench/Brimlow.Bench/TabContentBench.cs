/*
 * Times the ranking tab on a headless host, one frame at a time, through set-up, paging to the
 * end, the arrival of one score and a filter change. Ranking first fills the store and the play
 * counts, then loads a scene whose scroll view is culled by Culling, and drives the aligner
 * through a Hub. The phases share the same rows, so their order matters: the score reaches a fully
 * paged list, and the filter then replaces that list. Each phase collects frame times in its own
 * list for the printed report.
 */
using System.Diagnostics;
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Prefabs.Select;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Select.SongItemAligner;

namespace Brimlow.Bench;

/// <summary>The ranking tab over a big catalogue and a long-time player's records, frame by frame.</summary>
public static class TabContentBench
{
    /// <summary>
    /// Milliseconds. Frames strictly longer are counted in the last printed line; going over does
    /// not fail the bench.
    /// </summary>
    const double Budget = 16.4;

    /// <summary>
    /// Gives the aligner the real scroll view and master data, while its callbacks do nothing; a
    /// tab change returns a finished task, so a caller awaiting it goes straight on.
    /// </summary>
    sealed class Hub(ScrollRect scroll) : ISongItemAlignerArg
    {
        public MasterData masterData => MasterData.GetInstance();
        public RectTransform contentInScroll => scroll.Content!;
        public ScrollRect scrollRect => scroll;
        public Action<string, Song> onSelectSong => (_, _) => { };
        public Action<MissionCard> onSelectMissionCard => _ => { };
        public Func<Const.TabBarTag, Task> onTabChangeRequest => _ => Task.CompletedTask;
        public Action onClickBannerAds => () => { };
        public Action onClickRequestButton => () => { };
        public Action<Const.TabBarTag> onShowMoreRequest => _ => { };
    }

    /// <summary>
    /// Rows off the screen are switched off every frame, as the hub does: a row is shown when a corner of it
    /// lies on the screen.
    /// </summary>
    sealed class Culling : MonoBehaviour
    {
        /// <summary>
        /// Must be set before the first LateUpdate, which uses it without a null check; the scene
        /// builder sets it as it adds the component.
        /// </summary>
        public ScrollRect? Scroll;

        protected override void LateUpdate()
        {
            // One buffer serves all rows, so the culling adds no array per row to the frames being
            // measured.
            Span<Vector2> c = stackalloc Vector2[4];
            foreach (var section in Scroll!.Content!.Children)
            foreach (var row in section.GameObject.GetComponent<SongItemList>()?.SongItems ?? [])
            {
                row.Transform.GetWorldCorners(c);
                bool visible = false;
                var screen = Canvas.Size;
                foreach (var p in c)
                    if (p.X >= 0 && p.X < screen.X && p.Y >= 0 && p.Y < screen.Y) { visible = true; break; }
                // Only a change of state reaches SetActive, so rows that stay on or off skip that
                // call.
                if (row.GameObject.ActiveSelf != visible) row.GameObject.SetActive(visible);
            }
        }
    }

    [Bench("tab-ranking")]
    static void Ranking()
    {
        using var world = new BigCatalogueWorld("tabbench");
        var (host, catalogue, store) = (world.Host, world.Catalogue, world.Store);
        var released = catalogue.releasedSongs;

        // a long-time player: 7,300 records over the catalogue, written before the listeners attach
        var rng = new Random(7);
        // The fixed seed makes runs comparable. The play counts come from the same generator, so
        // another draw in the loop would change them too.
        const int Records = 7300;
        var writes = new List<Task>(Records);
        for (int i = 0; i < Records; i++)
        {
            var song = released[rng.Next(released.Count)];
            // The upper bound is exclusive: 3 allows values 0 to 2, while 2 keeps songs without a
            // hard mode to 0 and 1.
            var d = (Const.DIFFICULTY)rng.Next(song.ContainHardMode ? 3 : 2);
            int n = Math.Max(1, song.GetNotesNum(d));
            // The three results always add up to n. With n = 100 and great = 70, good falls in 0
            // to 30; if it is 20, miss is 10.
            uint great = (uint)rng.Next(n / 2, n + 1), good = (uint)rng.Next(0, n - (int)great + 1);
            writes.Add(store.CreateScoreData(new UserDataManager.ScoreData
            {
                songId = song.id, difficulty = d, totalNotesNum = n, great = great, good = good, miss = (uint)(n - great - good),
                maxCombo = great, createdAt = 1_700_000_000 + i, updatedAt = 1_700_000_000 + i,
            }));
        }
        host.Await(Task.WhenAll(writes), 300);
        host.Await(store.FetchUserData());
        // The count must match exactly, so the records need distinct keys; measuring does not
        // start on a partly filled store.
        if (!host.RunUntil(() => store.ScoreRecords.Count == Records, 60, realTime: true)) throw new TimeoutException("records did not arrive");

        var ranking = SongRankingData.GetInstance();
        foreach (var s in released) ranking.plays.Add(new SongRankingData.SongPlayCount { song_id = s.id, count = rng.Next(100_000) });

        SceneManager.Register("TabBench", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.Transform.Stretch();
            var scroll = ScrollContentTemplate.Build(canvas, 150);
            canvas.AddComponent<Culling>().Scroll = scroll;
        });
        SceneManager.LoadScene("TabBench");
        var view = SceneManager.ActiveScene!.FindRoot("Canvas")!.GetComponentInChildren<ScrollRect>()!;
        var hub = new Hub(view);
        var builder = (RankingSongItemAligner)SongItemAligners.Add(hub.contentInScroll.GameObject, typeof(RankingSongItemAligner).FullName!);
        builder.Current = true;

        var watch = new Stopwatch();
        // The action runs inside the timed span, so its cost counts towards the frame it precedes.
        double Frame(Action? before = null)
        {
            watch.Restart();
            before?.Invoke();
            host.Step();
            return watch.Elapsed.TotalMilliseconds;
        }

        // Started before Setup is called, so the total includes work done before its first await,
        // which no entry in setupFrames shows.
        var setup = Stopwatch.StartNew();
        var setupTask = builder.Setup(hub);
        var setupFrames = new List<double>();
        while (!setupTask.IsCompleted) setupFrames.Add(Frame());
        // A failed task also counts as completed; this rethrows its exception.
        setupTask.GetAwaiter().GetResult();
        setup.Stop();

        // paging in to the end: the player keeps the view at the bottom
        var paging = new List<double>();
        int total = SongRankingData.GetInstance().SortedSongs(SongFilterCondition.GetInstance().GetFilteredSongs(catalogue, released)).Count;
        // The position is set again before each step because added rows lengthen the content and
        // move its bottom. Reaching the total is not enough while rows are still being added.
        while (builder.LoadedCount < total || builder.IsAddingSongs)
            paging.Add(Frame(() => view.VerticalNormalizedPosition = 0));
        for (int i = 0; i < 10; i++) paging.Add(Frame(() => view.VerticalNormalizedPosition = 0));
        // Culling has switched off the rows outside the screen, so inactive ones must be included
        // to count them all.
        int rows = hub.contentInScroll.GameObject.GetComponentsInChildren<SongInfoSetter>(includeInactive: true).Count;
        int setUp = hub.contentInScroll.GameObject.GetComponentsInChildren<SongInfoSetter>(includeInactive: true).Count(r => r.IsLoaded);

        // one new score arrives: the store takes the snapshot, every row hears of it
        var newScore = new UserDataManager.ScoreData
        {
            songId = released[3].id, difficulty = Const.DIFFICULTY.NORMAL, totalNotesNum = 100, great = 100, maxCombo = 100,
            createdAt = 1_800_000_000, updatedAt = 1_800_000_000,
        };
        var write = store.CreateScoreData(newScore);
        var arrival = new List<double>();
        // Waits for both the record to show in the store and the write to finish, stepping frames
        // meanwhile. The sleep lies outside Frame and is not measured.
        while (!store.ScoreRecords.ContainsKey(newScore.MakeId()) || !write.IsCompleted)
        {
            arrival.Add(Frame());
            Thread.Sleep(1); // the store's worker thread answers in real time
        }
        // Further frames catch work that the new record leaves for later steps.
        for (int i = 0; i < 5; i++) arrival.Add(Frame());

        // the "not played" filter's OK: the section empties and the first page of the filtered list comes in
        var condition = SongFilterCondition.GetInstance();
        condition.isClearConditionAll = false;
        condition.isClearConditionNotPlay = true;
        // The filter call goes through Frame so that its own synchronous work is part of the first
        // measured frame.
        var filter = new List<double> { Frame(() => builder.UpdateSongFilterCondition(condition)) };
        // until the first page is in and the old rows are all gone
        var section = hub.contentInScroll.GameObject.GetComponentInChildren<SongItemList>()!;
        while (builder.IsAddingSongs || section.Transform.Find("RemovedRows") != null) filter.Add(Frame());

        Console.WriteLine($"5,000-song catalogue ({released.Count} released), {Records} score records; the ranking tab with the hub's row culling; headless (no drawing)");
        Console.WriteLine($"  set-up: {setupFrames.Count} frames, {setup.Elapsed.TotalMilliseconds:F0} ms; longest {setupFrames.DefaultIfEmpty().Max():F2} ms");
        Report("paging in to the end", paging, $"{rows} rows, {setUp} set up once on screen");
        Report("one new score arriving", arrival, "the store's snapshot and every row's refresh");
        // The row count was taken before the filter, so it gives the old rows, while LoadedCount
        // is read after it.
        Report("the \"not played\" filter applied", filter, $"{builder.LoadedCount} rows of {condition.GetFilteredSongs(catalogue, released).Count} in the first page, {rows} old rows destroyed");
        // Set-up frames are left out of the overall figures. The list cannot be empty, since
        // paging alone adds at least ten frames.
        var all = paging.Concat(arrival).Concat(filter).ToArray();
        Console.WriteLine($"  overall: {all.Length} frames, mean {all.Average():F2} ms, longest {all.Max():F2} ms; {all.Count(f => f > Budget)} over the {Budget} ms frame");
    }

    static void Report(string what, List<double> frames, string note)
    {
        var a = frames.ToArray();
        // Pairs each time with its index before sorting, so a slow frame can be placed in its
        // phase: times 3, 9 and 5 give 9.00@1, 5.00@2, 3.00@0.
        var worst = a.Select((v, i) => (v, i)).OrderByDescending(x => x.v).Take(3).Select(x => $"{x.v:F2}@{x.i}");
        Console.WriteLine($"  {what}: {a.Length} frames, {Measure.Summary(a)}; worst {string.Join(", ", worst)} ({note})");
    }
}
