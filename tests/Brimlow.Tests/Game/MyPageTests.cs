/*
 * Checks what my page draws and where its links lead, on a headless engine. The first class
 * instantiates the page's template on an empty canvas, calls Setup on the graph or the progress
 * bar with made-up figures, and compares the layout with values worked out from W, H and Margin.
 * The second class goes through the hub's opener, using the Opened fixture, which fills a store
 * with three records under a fixed server time and keeps the page and the callbacks heard. Both
 * need a HeadlessHost before a scene is loaded, since they register and load MyPageTest in the
 * static SceneManager.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Select;

namespace Brimlow.Tests.Game;

/// <summary>The skill graph and the progress bar on my page's own template, on a bare canvas.</summary>
[Collection("Engine")]
public sealed class SkillGraphTests
{
    /// <summary>
    /// Margin does double duty below: the topmost band rises that far above the scale, and the
    /// month axis starts that far from the left edge, where the first month line is expected at 30.
    /// </summary>
    const float W = 600, H = 300, Margin = UserSkillLineGraph.marginTop;

    /// <summary>
    /// Needs a running HeadlessHost, which each test creates first. The scene is active as soon as
    /// LoadScene returns, so its root is looked up without running a frame.
    /// </summary>
    static GameObject Canvas()
    {
        Brimlow.Prefabs.PrefabRegistry.RegisterAll();
        SceneManager.Register("MyPageTest", _ => new GameObject("Canvas").Transform.Stretch());
        SceneManager.LoadScene("MyPageTest");
        return SceneManager.ActiveScene!.FindRoot("Canvas")!;
    }

    static MyPageDialog Page(GameObject canvas) =>
        Resources.LoadTemplate(MyPageDialog.TemplatePath)!.Instantiate(canvas.Transform).GetComponent<MyPageDialog>()!;

    /// <summary>My page's graph, resized to W × H so the figures read plainly.</summary>
    static UserSkillLineGraph Graph(GameObject canvas)
    {
        var graph = Page(canvas)._userSkillLineGraph!;
        // The size is set before Setup runs, so that bands, month lines and dots are laid out for
        // W × H. With a top skill of 300, one unit of height is then one point of skill.
        graph.Transform.SizeDelta = new Vector2(W, H);
        return graph;
    }

    /// <summary>
    /// The inner braces add to the list that a new Config already holds; they don't replace it.
    /// Three thresholds make four ranks: 0 below 100, then 1, 2 and 3 starting at 100, 200 and 300.
    /// </summary>
    static Config Thresholds() => new() { skill_rank_threshold = { 100f, 200f, 300f } };

    /// <summary>One entry per day at 00:00 local time, the skill rising evenly from 0 to <paramref name="best"/>.</summary>
    static Dictionary<DateTime, float> History(DateTime first, DateTime last, float best)
    {
        // Both ends count, so June 1 to June 10 gives days = 9 and ten entries, the fifth being
        // best * 4 / 9. A single day would divide 0 by 0, so it takes best directly.
        int days = (int)(last - first).TotalDays;
        var history = new Dictionary<DateTime, float>();
        for (int i = 0; i <= days; i++) history[first.AddDays(i)] = days == 0 ? best : best * i / days;
        return history;
    }

    static DateTime Day(int y, int m, int d) => new(y, m, d, 0, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Each threshold starts a band at H * threshold / top. With best 250 the top is 300, so bands
    /// start at 0, 100, 200 and 300, and the last is just Margin high. Once the top rank is
    /// reached, the last threshold is listed twice: a band of height 0, then one from there up to H
    /// + Margin; for best 350 that is 300 - 257.14 + 30 = 72.86. Month lines stand at 30 + i * 600
    /// / months, so three months give 30, 230 and 430.
    /// </summary>
    public static TheoryData<string, DateTime, DateTime, float, float, float[], float[], string[], string[], float[]> Geometries => new()
    {
        // name, first day, last day, best skill; the scale's top skill; band bottoms, band heights, band labels;
        // month labels and month xs
        {
            "top rank, one month", Day(2025, 6, 1), Day(2025, 6, 10), 350f, 350f,
            [0, H * 100 / 350, H * 200 / 350, H * 300 / 350, H * 300 / 350],
            [H * 100 / 350, H * 100 / 350, H * 100 / 350, 0, H - H * 300 / 350 + Margin],
            ["0", "100.0", "200.0", "300.0", "300.0"], ["2025/06"], [30]
        },
        {
            // the next rank's threshold is the top of the scale, not the best skill
            "rank below the top, one month", Day(2025, 6, 1), Day(2025, 6, 10), 250f, 300f,
            [0, 100, 200, 300], [100, 100, 100, Margin], ["0", "100.0", "200.0", "300.0"], ["2025/06"], [30]
        },
        {
            "first rank, three months", Day(2024, 12, 20), Day(2025, 2, 5), 150f, 200f,
            [0, 150, 300], [150, 150, Margin], ["0", "100.0", "200.0"], ["2024/12", "2025/01", "2025/02"], [30, 230, 430]
        },
        {
            // more dots than one frame places
            "first rank, a leap year", Day(2024, 1, 1), Day(2024, 12, 31), 150f, 200f,
            [0, 150, 300], [150, 150, Margin], ["0", "100.0", "200.0"],
            Enumerable.Range(1, 12).Select(m => $"2024/{m:00}").ToArray(), Enumerable.Range(0, 12).Select(i => 30f + i * W / 12).ToArray()
        },
        {
            "top rank reached exactly, three months", Day(2024, 12, 20), Day(2025, 2, 5), 300f, 300f,
            [0, 100, 200, 300, 300], [100, 100, 100, 0, Margin], ["0", "100.0", "200.0", "300.0", "300.0"],
            ["2024/12", "2025/01", "2025/02"], [30, 230, 430]
        },
    };

    [Theory]
    [MemberData(nameof(Geometries))]
    public void TheGraphsGeometry(string name, DateTime first, DateTime last, float best, float top,
        float[] bottoms, float[] heights, string[] labels, string[] months, float[] monthXs)
    {
        using var host = new HeadlessHost();
        var graph = Graph(Canvas());
        var history = History(first, last, best);
        // Setup places the dots over several frames when there are many, so it is awaited to its
        // end before any children are counted.
        host.Await(graph.Setup(history, Thresholds()), realTime: false);
        Assert.True(top == graph.NextRankSkill, name);

        var bands = graph._graphPanel!.GameObject.GetComponentsInChildren<HorizontalBarLine>();
        Assert.Equal(bottoms, bands.Select(b => b.Transform.LocalPosition.Y), Close);
        Assert.Equal(heights, bands.Select(b => b._colorPanel!.Size.Y), Close);
        Assert.Equal(labels, bands.Select(b => b._text!.Value));
        // Band i must carry the colour of rank i with its alpha replaced by 70/255. In the
        // top-rank cases there are five bands, so i goes up to 4, one past the highest rank.
        for (int i = 0; i < bands.Count; i++)
        {
            var color = bands[i]._colorPanel!.GetComponent<Image>()!.Color;
            Assert.Equal(Velmor.Utils.GetRankColor(i) with { A = 70f / 255f }, color);
        }

        var lines = graph._graphPanel.GameObject.GetComponentsInChildren<VerticalBarLine>();
        Assert.Equal(months, lines.Select(l => l._text!.Value));
        Assert.Equal(monthXs, lines.Select(l => l.Transform.LocalPosition.X), Close);

        // one dot a day, each new one placed beneath the earlier ones
        var dots = graph._markPanel!.GameObject.GetComponentsInChildren<Marker>().AsEnumerable().Reverse().ToList();
        Assert.Equal(history.Count, dots.Count);
        // Entries and dots are paired by position, so History has to add its days from oldest to
        // newest, and the reversed dot list has to start with the oldest. The height is the
        // skill's share of the top: 150 of 200 gives 225.
        var expected = history.Select(p => new Vector2(X(p.Key, first, months.Length), p.Value / top * H)).ToList();
        Assert.Equal(expected.Select(v => v.X), dots.Select(d => d.Transform.LocalPosition.X), Close);
        Assert.Equal(expected.Select(v => v.Y), dots.Select(d => d.Transform.LocalPosition.Y), Close);
        // The newest dot stands for the last day, where History reaches best, so its colour must
        // be that of best's rank.
        Assert.Equal(Velmor.Utils.GetRankColor(Thresholds().ConvertUserSkillToRank(best)), dots[^1]._circle!.Color);
    }

    /// <summary>Every month is W ÷ months wide whatever its number of days.</summary>
    static float X(DateTime day, DateTime firstDay, int months)
    {
        var month = new DateTime(day.Year, day.Month, 1, 0, 0, 0, DateTimeKind.Local);
        // The year term carries the count across December: January 2025 after December 2024 is 12
        // + 1 - 12 = 1. In a three-month history 20 December has index 0 and part 19/31, giving 30
        // + 0.613 * 200 = 152.6, while 1 January has part 0, giving 230.
        int index = (day.Year - firstDay.Year) * 12 + day.Month - firstDay.Month;
        double part = (day - month).TotalSeconds / (month.AddMonths(1) - month).TotalSeconds;
        return (float)(Margin + (index + part) * (W / months));
    }

    /// <summary>
    /// The hash is the same for every value, because two floats that count as equal within 0.01
    /// could otherwise hash differently.
    /// </summary>
    static readonly IEqualityComparer<float> Close = EqualityComparer<float>.Create((a, b) => Math.Abs(a - b) < 0.01f, v => 0);

    /// <summary>
    /// June has 30 days, so June 10 at 00:00 is 9/30 of the way through it, and its dot stands at
    /// 30 + 180 = 210. The next threshold above 150 is 200, so its height is 150/200 of H, or 225.
    /// </summary>
    [Fact]
    public void AOneMonthHistoryRunsFromTheMarginToThreeTenthsOfTheWidth()
    {
        using var host = new HeadlessHost();
        var graph = Graph(Canvas());
        host.Await(graph.Setup(History(Day(2025, 6, 1), Day(2025, 6, 10), 150f), Thresholds()), realTime: false);
        var dots = graph._markPanel!.GameObject.GetComponentsInChildren<Marker>();
        Assert.Equal(30 + 0.3f * W, dots[0].Transform.LocalPosition.X, 2); // the newest dot comes first
        Assert.Equal(30f, dots[^1].Transform.LocalPosition.X, 2);
        Assert.Equal(0.75f * H, dots[0].Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void EachDotsLineRunsBackToThePreviousDotAndTheFirstHasNone()
    {
        using var host = new HeadlessHost();
        var graph = Graph(Canvas());
        // more days than one frame places, so lines also join dots placed on different frames
        host.Await(graph.Setup(History(Day(2025, 1, 1), Day(2025, 7, 19), 250f), Thresholds()), realTime: false);
        // Reversed, the list runs from the oldest dot to the newest, so dots[i - 1] is the day
        // before dots[i]. 1 January to 19 July makes 200 dots.
        var dots = graph._markPanel!.GameObject.GetComponentsInChildren<Marker>().AsEnumerable().Reverse().ToArray();
        Assert.False(dots[0]._connectLine!.GameObject.ActiveSelf);
        for (int i = 1; i < dots.Length; i++)
        {
            // The step points from the older dot to the newer one. The line must be as wide as the
            // step is long and be turned by its angle in degrees, so that its left end is the one
            // at the older dot.
            var step = dots[i].Transform.LocalPosition - dots[i - 1].Transform.LocalPosition;
            var line = dots[i]._connectLine!;
            Assert.True(line.GameObject.ActiveSelf);
            Assert.Equal(step.Length(), line.Size.X, 2);
            Assert.Equal(MathF.Atan2(step.Y, step.X) * 180f / MathF.PI, line.LocalRotation, 2);
            // its far end lands on the previous dot
            var far = Vector2.Transform(new Vector2(line.Rect.XMin, 0), line.LocalToWorld);
            // This comparison is in world space, because the line's left edge has gone through
            // LocalToWorld; the step above used positions relative to the dots' parent.
            var previous = dots[i - 1].Transform.Position;
            Assert.True(Vector2.Distance(far, previous) < 0.05f, $"line {i} ends at {far}, the dot is at {previous}");
        }
    }

    /// <summary>
    /// With no entries there is no first or last day to lay out; Setup must still finish and leave
    /// both panels without children.
    /// </summary>
    [Fact]
    public void AnEmptyHistoryDrawsAnEmptyGraph()
    {
        using var host = new HeadlessHost();
        var graph = Graph(Canvas());
        host.Await(graph.Setup(new Dictionary<DateTime, float>(), Thresholds()), realTime: false);
        Assert.Equal(0, graph._graphPanel!.ChildCount);
        Assert.Equal(0, graph._markPanel!.ChildCount);
    }

    /// <summary>
    /// The fill is current / max of the full width, with a lower limit: 19.9 of 600 would be 19.9
    /// wide and is drawn as 0, while 20 is drawn as 20. At the top rank 150 of 100 gives a full bar
    /// of 600, not 900.
    /// </summary>
    [Theory]
    // max, current, max rank; fill width (the bar is 600 wide), text
    [InlineData(600f, 19.9f, false, 0f, "あと580.10")]
    [InlineData(600f, 20f, false, 20f, "あと580.00")]
    [InlineData(100f, 50f, false, 300f, "あと50.00")]
    [InlineData(100f, 150f, true, 600f, "MAX")]
    public void TheProgressBar(float max, float current, bool isMaxRank, float width, string text)
    {
        using var host = new HeadlessHost();
        var bar = Page(Canvas())._progressBar!;
        // The expected widths hold only for a bar 600 wide, so the template's own width is checked
        // first.
        Assert.Equal(600f, bar._backgroundImage!.Size.X);
        bar.Setup(max, current, 4, isMaxRank);
        Assert.Equal(width, bar._fillImage!.Size.X, 3);
        Assert.Equal(bar._backgroundImage.Size.Y, bar._fillImage.Size.Y);
        Assert.Equal(text, bar._text!.Value);
        Assert.Equal("4", bar._rankNum!.Value);
    }
}

/// <summary>My page opened by the hub's opener over a signed-in player's store.</summary>
[Collection("Engine")]
public sealed class MyPageTests
{
    /// <summary>
    /// The record times and the expected number of dots are both worked out from this moment.
    /// </summary>
    static readonly DateTime Now = new(2026, 3, 15, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Holds one opened page with its host and store. The order in the constructor matters: the
    /// host, the store on top of it, the fixed time, the records, and last the page, whose figures
    /// come from them.
    /// </summary>
    sealed class Opened : IDisposable
    {
        /// <summary>
        /// A fresh GUID gives each instance a data folder of its own, so nothing saved by one test
        /// is seen by the next.
        /// </summary>
        readonly string _folder = Path.Combine(Path.GetTempPath(), "brimlow-mypage-" + Guid.NewGuid().ToString("N"));
        readonly HeadlessHost _host;
        public readonly ResultTestWorld World;
        public readonly MyPageDialog Page;
        public readonly List<string> Calls = new();
        public bool ClosingAtSkillTargets;

        public Opened(float[] thresholds, bool debugBuild)
        {
            _host = new HeadlessHost(new Settings { Headless = true, Audio = "null", DataDir = _folder, DebugBuild = debugBuild });
            World = new ResultTestWorld(_host, thresholds: thresholds);
            World.Services.FixServerNow(Now);
            // Times are Unix seconds, so a day is 86400, and the oldest record, at t - 40 * day,
            // falls on 3 February.
            long day = 86400, t = Velmor.Utils.DateTimeToUnixTime(Now);
            // SS on EASY and on NORMAL, B on HARD, over the last forty days
            World.AddRecord(Const.DIFFICULTY.EASY, great: 10, createdAt: t - 40 * day);
            World.AddRecord(Const.DIFFICULTY.NORMAL, great: 10, createdAt: t - 20 * day);
            World.AddRecord(Const.DIFFICULTY.HARD, great: 8, miss: 2, createdAt: t - 2 * day);
            SceneManager.Register("MyPageTest", _ => new GameObject("Canvas").Transform.Stretch());
            SceneManager.LoadScene("MyPageTest");
            var canvas = SceneManager.ActiveScene!.FindRoot("Canvas")!;
            // The callbacks note that they ran. The skill-target one also samples IsClosing while
            // it runs, because a look after the click could not tell whether closing began before
            // or after the call.
            Page = World.Host.Await(SelectScene.OpenMyPage(canvas.Transform,
                () => Calls.Add("name"),
                () => { Calls.Add("skill targets"); ClosingAtSkillTargets = Frame.IsClosing; },
                () => Calls.Add("rank detail")));
        }

        /// <summary>
        /// Found by searching upward from the page, so it can be used only once Page is set; the
        /// callback above reads it later, at a click.
        /// </summary>
        public DialogBase Frame => Page.GetComponentInParent<DialogBase>()!;

        public void Dispose()
        {
            // The store goes before the host it was built on, and the folder goes last. A folder
            // that is missing or still held raises one of the two swallowed exceptions, so
            // cleaning up doesn't fail the test.
            World.Dispose();
            _host.Dispose();
            try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// A skill of 1.80 passes one of the thresholds 1, 2 and 3: rank 1, 0.20 short of 2. The bar
    /// measures from the rank's own threshold, not from 0: (1.80 - 1) / (2 - 1) = 0.8, and 0.8 *
    /// 600 = 480. It passes both 0.5 and 1, which makes rank 2 the top.
    /// </summary>
    [Theory]
    // thresholds, debug build; rank, to next rank, progress text, fill width of 600
    [InlineData(new[] { 1f, 2f, 3f }, false, 1, "0.20", "あと0.20", 480f)]
    [InlineData(new[] { 0.5f, 1f }, true, 2, "0.00", "MAX", 600f)] // the top rank: nothing is missing
    public void ThePageShowsTheSkillTheRankAndTheCounts(float[] thresholds, bool debugBuild, int rank, string toNext,
        string progress, float fill)
    {
        using var o = new Opened(thresholds, debugBuild);
        var p = o.Page;
        Assert.Equal(MyPageDialog.Format(o.World.Store.GetUserSkill(DateTime.Now)), p._userSkillText!.Value);
        Assert.Equal("1.80", p._userSkillText.Value); // the song's best record: SS on NORMAL
        Assert.Equal(toNext, p._toNextRankSkillText!.Value);
        Assert.Equal(progress, p._progressBar!._text!.Value);
        Assert.Equal(rank.ToString(), p._progressBar._rankNum!.Value);
        Assert.Equal(fill, p._progressBar._fillImage!.Size.X, 2);
        Assert.Equal("SkillMarks/" + rank, p._userName!._skillMark!.Sprite!.Name);
        Assert.Equal(o.World.Store.GetUserData()!.userName ?? "", p._userName._userNameText!.Value);
        Assert.Equal(debugBuild, p._testSkillMarkButton!.ActiveSelf);

        // a song with SS on two difficulties counts twice
        var m = p._scoreLevelCountManager!;
        Assert.Equal(new[] { "2", "0", "0", "1", "0" }, new[] { m._ss, m._s, m._a, m._b, m._c }.Select(i => i!._songCountText!.Value));

        // one dot for every day from the first play's to tomorrow
        int days = (int)(Now.Date.AddDays(1) - Now.Date.AddDays(-40)).TotalDays + 1;
        // 3 February to 16 March is 41 days apart, and counting both ends makes 42 dots.
        Assert.Equal(days, p._userSkillLineGraph!._markPanel!.ChildCount);
    }

    [Fact]
    public void TheSkillTargetLinkClosesThePageFirstWhileTheOtherLinksKeepItOpen()
    {
        using var o = new Opened([1f, 2f, 3f], debugBuild: false);
        o.Page.OnClickNameEditButton();
        o.Page.OnClickViewSkillRankDetailButton();
        Assert.False(o.Frame.IsClosing);
        o.Page.OnClickViewSkillTargetSongs();
        Assert.Equal(new[] { "name", "rank detail", "skill targets" }, o.Calls);
        Assert.True(o.ClosingAtSkillTargets);
        // IsClosing is already set during the click; whether the page object is gone is checked
        // after further frames have run.
        o.World.Host.Run(1);
        Assert.True(o.Page.IsDestroyed);
    }

    [Fact]
    public void TheMarkPreviewShowsTheNumberedMarksInRankOrderThenTheNamedOnes()
    {
        using var o = new Opened([1f, 2f, 3f], debugBuild: true);
        // Registered before the preview opens, so that it is among the names counted below. Its
        // factory returns no picture, which provides the empty mark checked at the end.
        Resources.RegisterSprite("SkillMarks/gold-frame", () => null);
        o.Page.OnClickTestSkillMarkButton();
        TestSkillMarkDialog? preview = null;
        Assert.True(o.World.Host.RunUntil(() => (preview = o.Page.GetComponentInChildren<TestSkillMarkDialog>()) != null, 5));
        int expected = Resources.SpriteNamesIn("SkillMarks").Count; // every rank's mark, then the named one
        // A precondition for the wait below: there are more marks than RegisteredUpFront, so a
        // preview that listed just that many would not reach the expected count.
        Assert.True(expected > Brimlow.Prefabs.Game.SkillMarksTemplate.RegisteredUpFront);
        Assert.True(o.World.Host.RunUntil(() => preview!._contents!.ChildCount == expected, 10));
        var marks = preview!._contents!.Children.Select(r => r.GetComponent<UserName>()!._skillMark!.Sprite?.Name).ToList();
        // The marks must follow their numbers; sorted as text, 10 would come before 2.
        Assert.Equal(Enumerable.Range(0, expected - 1).Select(i => "SkillMarks/" + i), marks.Take(expected - 1));
        Assert.Null(marks[^1]); // a mark without a picture stays empty
        Assert.False(preview._contents.Children[^1].GetComponent<UserName>()!._skillMark!.Enabled);
        // The preview is a child of the page, and closing it must not take the page along.
        preview.OnCliclOk();
        o.World.Host.Run(1);
        Assert.True(preview.IsDestroyed);
        Assert.False(o.Page.IsDestroyed);
    }

    [Fact]
    public void TheNameLabelFollowsTheUserDocument()
    {
        using var o = new Opened([1f, 2f, 3f], debugBuild: false);
        // The name changes after the page is open, so a label filled in just once at opening would
        // keep the old name and the wait would run out.
        o.World.SetUser(UserDataManager.USER_DATA_KEY_USER_NAME, "たいこ名人");
        Assert.True(o.World.Host.RunUntil(() => o.Page._userName!._userNameText!.Value == "たいこ名人", 5, realTime: true));
    }
}
