/*
 * Drives tweens and an Animator through a HeadlessHost by running set amounts of time, then reads
 * the transform, alpha and awaiter results. Each test builds a box on a fresh canvas, starts the
 * animation and advances the host past its key moments. The running tween count is static, so
 * these tests must not overlap with others that animate.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.Animation;
using Brimlow.Engine.UI;
using static Brimlow.Tests.Engine.UITestKit;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class UIAnimationTests
{
    [Fact]
    public void TweensRunForwardBackwardAndLoopBackAndForth()
    {
        using var host = new HeadlessHost();
        var box = Box(Canvas(), "Box", new Vector2(100, 100));
        // Without SetAutoKill(false) the tween would be killed on completion and could not be
        // played backwards or restarted below.
        var tween = box.Transform.ScaleTo(2, 0.5f).SetEase(Ease.Linear).SetAutoKill(false);
        var done = tween.AwaitCompletion();
        host.Run(0.25);
        // Linear from 1 to 2 over 0.5 s gives 1.5 at 0.25 s; the margin allows for whole frames.
        Assert.InRange(box.Transform.LocalScale.X, 1.45f, 1.55f);
        Assert.False(done.IsCompleted);
        host.Run(0.3);
        Assert.True(done.IsCompleted);
        Assert.Equal(2f, box.Transform.LocalScale.X, 4);

        var back = tween.AwaitRewind();
        tween.PlayBackwards();
        host.Run(0.6);
        Assert.True(back.IsCompleted);
        Assert.Equal(1f, box.Transform.LocalScale.X, 4);

        tween.Restart();
        tween.Rewind();
        host.Run(0.3);
        Assert.Equal(1f, box.Transform.LocalScale.X, 4); // rewound: stopped at the start

        // Two yoyo loops take 0.5 s out and 0.5 s back, so X is near 100 after the first run and 0
        // again by 1.1 s.
        var yoyo = box.Transform.MoveTo(new Vector2(100, 0), 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        host.Run(0.5);
        Assert.InRange(box.Transform.AnchoredPosition.X, 95f, 100f);
        host.Run(0.6);
        Assert.Equal(0f, box.Transform.AnchoredPosition.X, 3);
        Assert.True(yoyo.IsKilled); // auto-killed once complete
    }

    [Fact]
    public void ATweenDiesWithItsObjectAndReleasesItsAwaiters()
    {
        using var host = new HeadlessHost();
        var box = Box(Canvas(), "Box", new Vector2(100, 100));
        var group = box.AddComponent<CanvasGroup>();
        // A ten-second fade cannot finish within these few frames, so the awaiter is released by
        // the object's destruction.
        var tween = group.FadeTo(0, 10);
        var done = tween.AwaitCompletion();
        host.Step();
        GameObject.Destroy(box);
        host.Frames(2);
        Assert.True(tween.IsKilled);
        Assert.True(done.IsCompleted);
        Assert.Equal(0, Tween.RunningCount);
    }

    [Fact]
    public void AnAnimatorPlaysStatesTakesTriggersAndCallsTheEndOnce()
    {
        using var host = new HeadlessHost();
        var box = Box(Canvas(), "Box", new Vector2(100, 100));
        var animator = box.AddComponent<Animator>();
        // Scale goes from 0.5 to 1, and the exact 1 checked below needs a last call with t = 1.
        animator.AddState("Open", 0.2f, (go, t) => go.Transform.LocalScale = new Vector2(0.5f + 0.5f * t), next: "Idle");
        animator.AddState("Idle", 1f, loop: true);
        int ends = 0;
        animator.AddState("Close", 0.3f, (go, t) => go.GetComponent<Image>()!.Alpha = 1 - t).OnEnd = () => ends++;
        animator.AddTransition("Close", "Close");
        Assert.Equal("Open", animator.CurrentStateName);

        host.Run(0.25);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(1f, box.Transform.LocalScale.X, 4);

        // Both triggers are set before a frame runs, and the one-second run is over three times
        // the state's length, so a replay would raise ends above 1.
        animator.SetTrigger("Close");
        animator.SetTrigger("Close");
        host.Run(1);
        Assert.Equal("Close", animator.CurrentStateName);
        Assert.Equal(1, ends);
        Assert.Equal(0f, box.GetComponent<Image>()!.Alpha, 4);
    }
}
