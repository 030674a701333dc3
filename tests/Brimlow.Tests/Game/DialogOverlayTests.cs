/*
 * Drives the loading overlay, the tips overlay and rich dialogs on a headless host and checks when
 * they show, block taps and go away. Each test creates its own host, lets DialogTests.StartScene
 * load a scene with a canvas, and then moves time on by hand: Await for a task, Step, Frames or
 * Run for what follows it. A state is therefore checked at a chosen point, often before and after
 * a single step. The overlays are reached through GetInstance and outlive scene loads as objects,
 * so the tests look at IsShown, at Instance and at the scene's root objects.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.Animation;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Tests.Game;

/// <summary>A rich dialog with no tweens that stays open on background taps.</summary>
public sealed class QuietDialog : RichDialogBase
{
    public override bool CloseOnBackgroundClick => false;
}

/// <summary>
/// xUnit does not run the tests of one collection in parallel. These tests and DialogTests share
/// static state such as SceneManager, so they carry the same collection name.
/// </summary>
[Collection("Engine")]
public class DialogOverlayTests
{
    /// <summary>
    /// Overlays are root objects of a loaded scene, not children of the canvas. Counting them by
    /// name reveals a duplicate, which IsShown alone would not.
    /// </summary>
    static int Overlays(string name) =>
        SceneManager.LoadedScenes.SelectMany(s => s.RootObjects).Count(r => r.Name == name && !r.IsDestroyed);

    [Fact]
    public void AStopDuringTheLoadIsNotLostAndALaterStartWins()
    {
        using var host = new HeadlessHost();
        DialogTests.StartScene(host);
        var loading = Loading.GetInstance();

        var start = loading.Start();
        // The load is still pending here, so there is nothing to remove yet. The stop has to be
        // remembered and applied after the load ends, which is why a step follows the Await.
        loading.Stop();
        host.Await(start, realTime: false);
        host.Step();
        Assert.False(loading.IsShown);
        Assert.Equal(0, Overlays("Loading"));

        // A stop and then a start, both before the stop's step runs: the start wins.
        var again = loading.Start();
        loading.Stop();
        var last = loading.Start();
        Assert.Same(again, last); // starts while loading share one load
        host.Await(last, realTime: false);
        host.Step();
        Assert.True(loading.IsShown);
        Assert.Equal(1, Overlays("Loading"));
    }

    [Fact]
    public void TwoStartsMakeOneOverlayAndOneStopRemovesIt()
    {
        using var host = new HeadlessHost();
        DialogTests.StartScene(host);
        var loading = Loading.GetInstance();
        loading.Stop(); // nothing shown: nothing happens
        host.Step();

        var a = loading.Start();
        var b = loading.Start();
        host.Await(Task.WhenAll(a, b), realTime: false);
        Assert.True(loading.Start().IsCompleted);
        Assert.Equal(1, Overlays("Loading"));
        Assert.NotNull(loading.Instance!.Find("Text")?.GetComponent<Text>());

        var thread = new Thread(loading.Stop); // from another thread: acts on the main thread's next turn
        thread.Start();
        // Join proves that Stop has returned, so the overlay still being shown means the call only
        // left a request behind for the main thread.
        thread.Join();
        Assert.True(loading.IsShown);
        host.Frames(2);
        Assert.False(loading.IsShown);
        Assert.Equal(0, Overlays("Loading"));
    }

    [Fact]
    public void AfterASceneChangeStartMakesANewOverlay()
    {
        using var host = new HeadlessHost();
        DialogTests.StartScene(host);
        var loading = Loading.GetInstance();
        host.Await(loading.Start(), realTime: false);
        var first = loading.Instance;
        // The Loading object is kept while its overlay goes with the old scene. IsShown must turn
        // false without a Stop, or the next Start would take the overlay for present and make
        // none.
        SceneManager.LoadScene("DialogTest");
        host.Step();
        Assert.False(loading.IsShown);
        host.Await(loading.Start(), realTime: false);
        Assert.True(loading.IsShown);
        Assert.NotSame(first, loading.Instance);
    }

    [Fact]
    public void TheOverlayBlocksTapsToTheScreen()
    {
        using var host = new HeadlessHost();
        var canvas = DialogTests.StartScene(host);
        var under = new GameObject("Under", canvas.Transform);
        // The button fills the canvas, so the tap at (20, 20) would reach it if the overlay let
        // taps through.
        under.Transform.Stretch();
        under.AddComponent<Image>();
        int taps = 0;
        under.AddComponent<Button>().OnClick.AddListener(() => taps++);
        host.Await(Loading.GetInstance().Start(), realTime: false);
        host.Tap(new Vector2(20, 20));
        Assert.Equal(0, taps);
    }

    [Fact]
    public void TipsStayForTheirMinimumTime()
    {
        using var host = new HeadlessHost();
        DialogTests.StartScene(host);
        var tips = Tips.GetInstance();
        host.Await(tips.Start(), realTime: false);
        // The stop's task stays pending until the minimum time is over. The test only pins that
        // this takes longer than 1.5 seconds.
        var stop = tips.Stop();
        host.Run(1.5);
        Assert.True(tips.IsShown);
        host.Await(stop, realTime: false);
        host.Step();
        Assert.False(tips.IsShown);
    }

    [Fact]
    public void ARichDialogOpensShownAndClosesBeforeItIsDestroyed()
    {
        using var host = new HeadlessHost();
        var canvas = DialogTests.StartScene(host);
        var lines = new List<string>();
        using var sink = Log.AddSink((_, line) => lines.Add(line));
        var open = RichDialog.Open(canvas.Transform);
        var dialog = canvas.GetComponentInChildren<RichDialog>()!;
        // The dialog exists as soon as Open returns its task, and it is still transparent until
        // the opening tween runs.
        Assert.Equal(0f, dialog.GetComponent<CanvasGroup>()!.Alpha);
        host.Await(open, realTime: false);
        Assert.Equal(1f, dialog.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Equal(1f, dialog.content!.Transform.LocalScale.X, 3);

        // Both start values fail the checks below, so a callback that never runs cannot pass: -1
        // is no alpha the fade could end on.
        bool aliveAtCallback = false;
        float alphaAtCallback = -1;
        var group = dialog.GetComponent<CanvasGroup>()!;
        host.Await(dialog.CloseAsync(() =>
        {
            aliveAtCallback = !dialog.GameObject.IsDestroyed;
            alphaAtCallback = group.Alpha;
        }), realTime: false);
        Assert.True(aliveAtCallback);
        Assert.Equal(0f, alphaAtCallback, 3);
        host.Step();
        Assert.True(dialog.GameObject.IsDestroyed);
        Assert.Contains(lines, l => l.Contains("Close animation completed"));
    }

    [Fact]
    public void ARichDialogWithoutTweensOpensAndClosesAtOnceAndMayIgnoreTheBackground()
    {
        using var host = new HeadlessHost();
        var canvas = DialogTests.StartScene(host);
        var lines = new List<string>();
        using var sink = Log.AddSink((_, line) => lines.Add(line));
        var go = new GameObject("Quiet", canvas.Transform);
        go.AddComponent<CanvasGroup>();
        go.AddComponent(new TweenAnimation { Kind = TweenKind.Fade }).Enabled = false; // inactive: skipped
        var dialog = go.AddComponent<QuietDialog>();
        // The host is not stepped before this check, so the task must already be complete when the
        // method returns.
        Assert.True(dialog.PlayOpenAnimationAsync().IsCompleted);
        dialog.OnBackgroundClicked();
        // A destroyed object only counts as gone after a step, so a few frames pass before the
        // dialog is checked to be alive.
        host.Frames(3);
        Assert.False(go.IsDestroyed);
        Assert.True(dialog.CloseAsync(null).IsCompleted);
        host.Step();
        Assert.True(go.IsDestroyed);
        Assert.DoesNotContain(lines, l => l.Contains("Close animation completed"));
    }
}
