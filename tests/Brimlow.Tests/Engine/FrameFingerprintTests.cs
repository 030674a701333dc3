/*
 * Tests the digest by which the window tells whether a frame changed and which part to draw again.
 * Each test registers a small scene, loads it and steps the headless host, then calls Of, which
 * walks the current frame and returns its digest. Damage compares what two fingerprints recorded
 * at their last Of call, so both must have walked a frame before it is asked. The scene callbacks
 * fill the captured variables, which are usable only after the load and a step.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.Animation;
using Brimlow.Engine.UI;
using static Brimlow.Tests.Engine.UITestKit;

namespace Brimlow.Tests.Engine;

/// <summary>The window skips a frame whose digest matches the one on screen: every visible change must change it.</summary>
[Collection("Engine")]
public class FrameFingerprintTests
{
    [Fact]
    public void AFrameLikeTheLastHasItsDigestAndEveryVisibleChangeChangesIt()
    {
        using var host = new HeadlessHost();
        Image image = null!;
        Text label = null!;
        var texture = new Texture(2, 2);
        SceneManager.Register("Fingerprint", _ =>
        {
            var root = Canvas();
            image = Box(root, "Box", new Vector2(100, 100)).GetComponent<Image>()!;
            image.Sprite = new Sprite(texture);
            label = new GameObject("Label", root.Transform).AddComponent<Text>();
            label.Value = "スタート";
        });
        SceneManager.LoadScene("Fingerprint");
        host.Step();
        var digest = new FrameFingerprint();
        ulong Now() => digest.Of(540, 960);

        ulong still = Now();
        // Frames pass with nothing changed, so a digest that took in the time or a frame counter
        // would fail here.
        host.Frames(3);
        Assert.Equal(still, Now());

        // The changes pile up in this order. Hiding the image comes last, because moving,
        // recolouring or repainting a hidden image would show nothing.
        var changes = new (string What, Action Change)[]
        {
            ("moved", () => image.Transform.AnchoredPosition += new Vector2(1, 0)),
            ("recoloured", () => image.Color = new Color(1, 0, 0, 1)),
            ("text", () => label.Value = "ストップ"),
            ("pixels", () => { texture.SetPixel(0, 0, Color.Black); texture.Apply(); }),
            ("hidden", () => image.GameObject.SetActive(false)),
        };
        var seen = new HashSet<ulong> { still };
        foreach (var (what, change) in changes)
        {
            change();
            host.Step();
            // Add returns false for a digest seen before, so each state must differ from all
            // earlier ones and not only from the last.
            Assert.True(seen.Add(Now()), what + " left the digest as it was");
        }
        // The scene is the same but the window's sides are swapped, so the size must be part of
        // the digest.
        Assert.NotEqual(Now(), digest.Of(960, 540));
    }

    [Fact]
    public void TwoFramesTellWhereTheyDifferSoOnlyThatPartIsDrawnAgain()
    {
        using var host = new HeadlessHost();
        GameObject still = null!, pulse = null!, root = null!;
        SceneManager.Register("Damage", _ =>
        {
            root = Canvas();
            still = Box(root, "Still", new Vector2(100, 100), new Vector2(-300, 0));
            pulse = Box(root, "Pulse", new Vector2(100, 100), new Vector2(300, 0));
        });
        SceneManager.LoadScene("Damage");
        host.Step();
        var before = new FrameFingerprint();
        var now = new FrameFingerprint();
        before.Of(540, 960);
        now.Of(540, 960);
        // Both walked the same frame: an empty rectangle means nothing to draw, unlike the null
        // further down, which means the changed area cannot be told.
        Assert.Equal(new Rect(0, 0, 0, 0), now.Damage(before));

        // Read before the scaling, since the damage must also cover the place the box used to
        // fill.
        var old = pulse.Transform.WorldRect;
        pulse.Transform.LocalScale = new Vector2(1.2f);
        host.Step();
        now.Of(540, 960);
        var damage = Assert.NotNull(now.Damage(before));
        var grown = pulse.Transform.WorldRect;
        // both where it was and where it is now, and nothing of the still box
        Assert.Equal(Rect.MinMax(Math.Min(old.XMin, grown.XMin), Math.Min(old.YMin, grown.YMin), Math.Max(old.XMax, grown.XMax), Math.Max(old.YMax, grown.YMax)), damage);
        Assert.True(damage.XMin > still.Transform.WorldRect.XMax);

        // a draw more or less: anything may have moved
        Box(root, "New", new Vector2(10, 10));
        host.Step();
        now.Of(540, 960);
        Assert.Null(now.Damage(before));
        // After the copy both hold the same frame, so the comparison works again from this new
        // starting point.
        now.CopyTo(before);
        Assert.Equal(new Rect(0, 0, 0, 0), now.Damage(before));
    }

    [Fact]
    public void AFrameOfAPulsingScreenAndItsDigestAllocateNothing()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Pulse", _ =>
        {
            var root = Canvas();
            Box(root, "Still", new Vector2(100, 100));
            // An endless back-and-forth tween keeps the picture changing, so the measured frames
            // do real work and are not all alike.
            Box(root, "Pulse", new Vector2(100, 100)).Transform.ScaleTo(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        });
        SceneManager.LoadScene("Pulse");
        var digest = new FrameFingerprint();
        // what the window does each frame: the frame, then the walk that tells whether and where it changed
        void Frame()
        {
            host.Step();
            digest.Of(540, 960);
        }
        // The first frames may allocate while code is compiled and buffers grow, so they run
        // before the count starts.
        for (int i = 0; i < 5; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Frame();
        // The counter belongs to this thread, so allocations made on other threads neither fail
        // the test nor are covered by it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
