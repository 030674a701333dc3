using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Game;
using static Brimlow.Tests.Game.TestChart;

namespace Brimlow.Tests.Game;

/// <summary>The debug panel's seek slider through real touches: where the pointer lands is part of it.</summary>
[Collection("Engine")]
public class GameDebugSliderTests
{
    static (PlayRig Rig, GameDebug Debug) Open()
    {
        // The expected values take the full slider as 120,000 ms, so 0.5 means 60,000 and 0.75
        // means 90,000. Moving the late note may change that scale.
        var rig = new PlayRig(new TestChart().Note(2000, Face1).Note(119_900, Face2));
        var debug = rig.Game._gameDebug!;
        debug.GameObject.SetActive(true);
        rig.At(30_000);
        return (rig, debug);
    }

    static Vector2 At(GameDebug debug, float fraction)
    {
        var r = debug.slider!.Transform.WorldRect;
        return Canvas.CanvasToScreen(new Vector2(r.XMin + r.Width * fraction, r.Center.Y));
    }

    [Fact]
    public void ATapSeeksTheSong()
    {
        var (rig, debug) = Open();
        using (rig)
        {
            rig.Host.Tap(At(debug, 0.5f));
            rig.Host.Step();
            Assert.InRange(rig.Clock.NowMsec, 59_000, 61_000);
        }
    }

    [Fact]
    public void PressHoldAndMoveFromTheHandleSeeksWhereItIsLetGo()
    {
        var (rig, debug) = Open();
        using (rig)
        {
            var handle = Canvas.CanvasToScreen(debug.slider!.HandleRect!.WorldRect.Center);
            Input.TouchDown(1, handle);
            rig.Host.Step();
            // The finger moves in stages with a step after each, as a real drag would. The clock
            // is checked before release, so seeking has to happen during the drag.
            foreach (float f in new[] { 0.35f, 0.5f, 0.65f, 0.75f })
            {
                Input.TouchMove(1, At(debug, f));
                rig.Host.Step();
            }
            Assert.InRange(rig.Clock.NowMsec, 89_000, 91_000);
            Assert.Equal(0.75f, debug.slider.Value, 2);   // held: the clock does not pull it back
            Input.TouchUp(1, At(debug, 0.75f));
            rig.Host.Step();
            rig.At(100_000);
            Assert.Equal(100_000 / 120_000f, debug.slider.Value, 3); // let go: it follows the clock again
        }
    }

    [Fact]
    public void ThePanelHidesTheRollBannerUnderIt()
    {
        var (rig, debug) = Open();
        using (rig)
        {
            var panel = debug.GameObject.GetComponent<Brimlow.Engine.UI.Image>()!;
            // Full opacity matters as much as draw order: a translucent panel would let the banner
            // show through.
            Assert.Equal(1f, panel.Color.A);
            // drawn after the banner
            var children = rig.Game.GameObject.Transform.Children.Select(c => c.GameObject).ToList();
            Assert.True(children.IndexOf(debug.GameObject) > children.IndexOf(rig.Game._renda!.GameObject));
        }
    }
}
