/*
 * Checks which object receives a tap when several overlap, and when a press counts as a click at
 * all. Buttons log their names on a click, and each test taps a point through the HeadlessHost and
 * compares the logs. Sibling order, root sorting, canvas groups, masks and drags each get a case.
 * A second class covers awaited screenshots, where the test itself plays the part of the renderer.
 * Canvas roots and the capture backend are shared engine state, so the tests belong to one
 * collection.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using static Brimlow.Tests.Engine.UITestKit;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class UIEventTests
{
    [Fact]
    public void TheTopmostTargetTakesTheTapAndAFullScreenBlockerStopsIt()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var (under, log) = Button(canvas, "Under", new Vector2(400, 200));
        var (over, overLog) = Button(canvas, "Over", new Vector2(200, 100)); // later sibling: drawn on top
        host.Tap(over.GameObject);
        Assert.Equal(new[] { "Over" }, overLog);
        Assert.Empty(log);

        // Under reaches 200 units from its centre and Over only 100, so a point 150 to the right
        // hits Under alone.
        host.Tap(Screen(under.Transform.WorldRect.Center + new Vector2(150, 0)));
        Assert.Equal(new[] { "Under" }, log);

        // A transparent blocker on a later root (a dialog's background) stops taps reaching the buttons.
        var blockerRoot = new GameObject("Dialog");
        blockerRoot.Transform.Stretch();
        blockerRoot.AddComponent<Image>().Color = Color.Clear;
        host.Tap(over.GameObject);
        host.Tap(Screen(under.Transform.WorldRect.Center + new Vector2(150, 0)));
        // Both counts are unchanged from before the blocker, so neither tap got through.
        Assert.Single(overLog);
        Assert.Single(log);

        // A graphic that is not a raycast target does not block.
        blockerRoot.GetComponent<Image>()!.RaycastTarget = false;
        host.Tap(over.GameObject);
        Assert.Equal(2, overLog.Count);
    }

    [Fact]
    public void SortingOrderPutsALaterDrawnRootFirstForTaps()
    {
        using var host = new HeadlessHost();
        var top = Canvas();
        // An explicit order of 10 outranks creation order, which would otherwise put the later
        // root on top.
        top.AddComponent(new SortingOrder { Order = 10 });
        var (a, aLog) = Button(top, "A", new Vector2(300, 300));
        var bottom = Canvas(); // created later but sorted below
        var (_, bLog) = Button(bottom, "B", new Vector2(300, 300));
        host.Tap(a.GameObject);
        Assert.Equal(new[] { "A" }, aLog);
        Assert.Empty(bLog);
    }

    [Theory]
    [InlineData(true, true, true)]     // a plain group changes nothing
    [InlineData(false, true, false)]   // not interactable: the button ignores the tap, and still blocks what is under it
    [InlineData(true, false, false)]   // not blocking: the tap goes through to what lies beneath
    public void CanvasGroupsGateInteractionAndRaycasts(bool interactable, bool blocks, bool clicked)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var (under, underLog) = Button(canvas, "Under", new Vector2(600, 600));
        // The panel is no raycast target itself, so only the inner button and the group's settings
        // decide who gets the tap.
        var panel = Box(canvas, "Panel", new Vector2(400, 400), target: false);
        var group = panel.AddComponent<CanvasGroup>();
        group.Interactable = interactable;
        group.BlocksRaycasts = blocks;
        var (inner, innerLog) = Button(panel, "Inner", new Vector2(300, 300));

        host.Tap(inner.GameObject);
        Assert.Equal(clicked, innerLog.Count == 1);
        // Under is clicked only when the group lets raycasts through. With a non-interactable but
        // blocking group, neither button is clicked.
        Assert.Equal(!blocks, underLog.Count == 1);
        // Interactability follows its own flag alone: in the third case the inner button is still
        // interactable although taps pass through it.
        Assert.Equal(interactable, inner.IsInteractable());
    }

    [Fact]
    public void APressThatBecomesADragIsNotAClickAndAMaskClipsTaps()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var view = Box(canvas, "View", new Vector2(600, 600));
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject("Content", view.Transform);
        // Anchored and pivoted at the top centre, so Y = 0 shows the top of the content and a
        // larger Y scrolls further down. 2000 units in a 600-unit view leaves plenty to scroll.
        content.Transform.Place(new Vector2(0.5f, 1), new Vector2(600, 2000), pivot: new Vector2(0.5f, 1));
        scroll.Content = content.Transform;
        var (row, log) = Button(content, "Row", new Vector2(500, 100));
        row.Transform.Place(new Vector2(0.5f, 1), new Vector2(500, 100), new Vector2(0, -50), new Vector2(0.5f, 1));

        var start = Screen(row.Transform.WorldRect.Center);
        // The press starts on the row, but the movement turns it into a scroll, so the release
        // must not click.
        Drag(host, start, start + new Vector2(0, 100));
        Assert.Empty(log);
        Assert.True(content.Transform.AnchoredPosition.Y > 0);

        // Back at the top the same row takes a plain tap, which shows that the empty log above was
        // due to the drag.
        content.Transform.AnchoredPosition = Vector2.Zero;
        host.Tap(row.GameObject);
        Assert.Single(log);

        // Scrolled out of the mask's rectangle: the row is not tappable where it lies outside.
        content.Transform.AnchoredPosition = new Vector2(0, 700);
        // The row lies 50 to 150 units below the content's top, so moving the content up by 700
        // puts it 550 to 650 above the view's top edge. The log keeps its single earlier entry.
        host.Tap(Screen(row.Transform.WorldRect.Center));
        Assert.Single(log);
    }

    [Fact]
    public void ListenersCanBeRemovedAndDisabledButtonsStayQuiet()
    {
        // Each half isolates one cause: first a listener on a disabled button, then an enabled
        // button with no listener.
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var (b, log) = Button(canvas, "B", new Vector2(200, 200));
        b.Interactable = false;
        host.Tap(b.GameObject);
        Assert.Empty(log);
        b.Interactable = true;
        b.OnClick.RemoveAllListeners();
        host.Tap(b.GameObject);
        Assert.Empty(log);
        Assert.Equal(0, b.OnClick.ListenerCount);
    }
}

/// <summary>
/// Checks the result of awaited captures: false when nothing draws or a later request takes over,
/// true once the file is reported as written.
/// </summary>
[Collection("Engine")]
public class UIScreenCaptureTests
{
    [Fact]
    public async Task AnAwaitedCaptureReportsWhetherItsFileWasWritten()
    {
        using var host = new HeadlessHost();
        Assert.False(await ScreenCapture.CaptureScreenshotAsync("/tmp/none.png")); // headless: no window draws
        string dir = Path.Combine(Path.GetTempPath(), "brimlow-capture-" + Guid.NewGuid().ToString("N"));
        string? requested = null;
        // Only records the path. Nothing is drawn until the test calls WritePng and Finished by
        // hand.
        ScreenCapture.Backend = p => requested = p;
        // Neither task may be awaited yet, because the Finished call that completes the capture
        // comes further down on this same path.
        var first = ScreenCapture.CaptureScreenshotAsync(Path.Combine(dir, "a.png"));
        var second = ScreenCapture.CaptureScreenshotAsync(Path.Combine(dir, "b.png"));
        // The test never creates dir, so the capture code has to do it for b.png to exist.
        ScreenCapture.WritePng(requested!, new Texture(2, 2));
        ScreenCapture.Finished(requested!, true);
        Assert.False(await first); // replaced by the later request of the same frame
        Assert.True(await second);
        Assert.True(File.Exists(Path.Combine(dir, "b.png")));
        Directory.Delete(dir, true);
    }
}
