/*
 * Builds a small scene with one image and one label, then asks FrameFingerprint for a digest after
 * each alteration. An unchanged scene must keep its digest over several frames, or no frame could
 * be skipped; an altered one must get a new digest, or the window would keep showing the old
 * picture.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using static Brimlow.Tests.EngineTests.UITestKit;

namespace Brimlow.Tests.EngineTests;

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
        // The callback fills image and label when LoadScene runs it, so neither may be used before
        // that call.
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
        host.Frames(3);
        Assert.Equal(still, Now());

        // The changes pile up in this order on one scene. Hiding comes last because moving,
        // recolouring or repainting a hidden image would no longer be visible.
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
            // Add returns false for a digest already in the set, so each state must differ from
            // all earlier ones, not just from the previous one.
            Assert.True(seen.Add(Now()), what + " left the digest as it was");
        }
        // The same scene at another window size must count as a different frame.
        Assert.NotEqual(Now(), digest.Of(960, 540));
    }
}
