/*
 * Checks scrolling by position, inertia, drag and wheel, and the snapping of a paged view. A
 * helper builds a 600-unit view over taller content, and the tests read the content's anchored
 * position after stepping the HeadlessHost. Position 1 means the top, where Y is 0, and Y grows as
 * the list scrolls down. Velocity carries over between frames, so a drag or fling keeps acting on
 * later steps until it decays or meets a limit.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using static Brimlow.Tests.Engine.UITestKit;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class UIScrollTests
{
    /// <summary>
    /// The default content of 2000 in a view of 600 leaves a scroll range of 1400. Top anchor and
    /// pivot make Y the distance scrolled.
    /// </summary>
    static (ScrollRect Scroll, RectTransform Content) Make(GameObject canvas, float contentHeight = 2000)
    {
        var view = Box(canvas, "View", new Vector2(600, 600));
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject("Content", view.Transform);
        content.Transform.Place(new Vector2(0.5f, 1), new Vector2(600, contentHeight), pivot: new Vector2(0.5f, 1));
        scroll.Content = content.Transform;
        return (scroll, content.Transform);
    }

    /// <summary>
    /// Y is (1 - position) x 1400, so 0.25 gives 1050.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1400f)]
    [InlineData(0.25f, 1050f)]
    public void NormalisedPositionOneIsTheTop(float normalised, float contentY)
    {
        using var host = new HeadlessHost();
        var (scroll, content) = Make(Canvas());
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(2000f, scroll.ContentHeight);
        Assert.Equal(600f, scroll.ViewportHeight);
        scroll.VerticalNormalizedPosition = normalised;
        Assert.Equal(contentY, content.AnchoredPosition.Y, 2);
        Assert.Equal(normalised, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void InertiaDecaysByTheDecelerationRateAndStopsAtTheEnd()
    {
        using var host = new HeadlessHost();
        var (scroll, content) = Make(Canvas());
        host.Step();
        const float dt = 1f / 61;
        scroll.Velocity = new Vector2(0, 1000);
        float v = 1000, y = 0;
        for (int i = 0; i < 20; i++)
        {
            host.Step(dt);
            // Mirrors the expected order within a frame: the speed decays first, then the reduced
            // speed moves the content. Twenty frames cover less than 330 units, so the end is not
            // reached here.
            v *= MathF.Pow(scroll.DecelerationRate, dt);
            y += v * dt;
        }
        Assert.Equal(y, content.AnchoredPosition.Y, 1);
        Assert.Equal(v, scroll.Velocity.Y, 1);

        // A fling far past the end stops at the bottom limit with no speed left.
        scroll.Velocity = new Vector2(0, 100_000);
        // At this speed one frame covers about 1600 units, more than the whole range, so the clamp
        // must hold against a large overshoot and also clear the speed.
        host.Frames(30);
        Assert.Equal(1400f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.Velocity.Y);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void DragMovesTheContentAndLeavesItCoastingWheelStepsIt()
    {
        using var host = new HeadlessHost();
        var (scroll, content) = Make(Canvas());
        var centre = Screen(scroll.Transform.WorldRect.Center);
        Drag(host, centre, centre + new Vector2(0, 150)); // 150 screen px = 300 canvas units upward
        float afterDrag = content.AnchoredPosition.Y;
        Assert.InRange(afterDrag, 290f, 400f);
        Assert.True(scroll.Velocity.Y > 0);
        host.Frames(5);
        Assert.True(content.AnchoredPosition.Y > afterDrag);

        // Returns to Y = 0. The exact match below also needs the coasting left by the drag to be
        // gone.
        scroll.VerticalNormalizedPosition = 1;
        // The pointer must be over the view for the wheel to reach it.
        Input.MouseMove(centre);
        Input.Wheel(-1); // towards the user: further down the list
        host.Step();
        Assert.Equal(scroll.ScrollSensitivity, content.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// Content of 300 in a view of 600 has nothing to scroll, so a velocity must not move it and
    /// the position reads 1.
    /// </summary>
    [Fact]
    public void ShortContentStaysAtTheTop()
    {
        using var host = new HeadlessHost();
        var (scroll, content) = Make(Canvas(), contentHeight: 300);
        scroll.Velocity = new Vector2(0, 500);
        host.Frames(10);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void APagedViewSnapsToTheNextPageAndReportsIt()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var view = Box(canvas, "Pages", new Vector2(600, 400));
        var pager = view.AddComponent<PagedScrollView>();
        var content = new GameObject("Content", view.Transform);
        // Anchored at the left, three 600-wide pages side by side put page n at X = -600 x n.
        content.Transform.Place(new Vector2(0, 0.5f), new Vector2(1800, 400), pivot: new Vector2(0, 0.5f));
        var layout = content.AddComponent<HorizontalLayoutGroup>();
        for (int i = 0; i < 3; i++) Box(content, "Page" + i, new Vector2(600, 400));
        pager.Content = content.Transform;
        var pages = new List<int>();
        pager.OnPageChanged.AddListener(pages.Add);
        // Lets the layout group place the pages before the drag starts.
        host.Step();

        var centre = Screen(view.Transform.WorldRect.Center);
        Drag(host, centre, centre - new Vector2(100, 0)); // 200 canvas units left: a third of a page
        // Gives the snap time to finish. The listener must have heard of page 1 once, with no
        // repeats along the way.
        host.Run(1);
        Assert.Equal(new[] { 1 }, pages);
        Assert.Equal(-600f, content.Transform.AnchoredPosition.X, 1);

        // An index past the end is clamped to the last page, 2. Without animation, the position
        // and the report are both there before another frame runs.
        pager.SetPage(5, animate: false);
        Assert.Equal(2, pager.CurrentPage);
        Assert.Equal(-1200f, content.Transform.AnchoredPosition.X, 1);
        Assert.Equal(new[] { 1, 2 }, pages);
    }
}
