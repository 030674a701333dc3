/*
 * Checks how key, mouse and SDL button events become touches. Events are queued on Input between
 * frames, and host.Step() turns them into the Touches of the next frame; Input.ReadNow() reads
 * them earlier and raises PressesRead. A press shows as Began in one frame and as Ended in a later
 * one, even if it was released at once, so tests step again to see the end. Input is shared by the
 * whole process, hence the Engine collection.
 */
using System.Numerics;
using Brimlow.Engine;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class InputTests
{
    [Fact]
    public void TwoKeyPressesInOneFrameAreTwoTouches()
    {
        using var host = new HeadlessHost(width: 400, height: 800);
        Input.KeyDown(Key.D);
        Input.KeyUp(Key.D);
        Input.KeyDown(Key.D);
        Input.KeyDown(Key.K);
        host.Step();
        var began = Input.Touches.Where(t => t.Phase == TouchPhase.Began).ToList();
        // D twice and K once. The first D was already released, yet its press still counts and has
        // a finger id of its own.
        Assert.Equal(3, began.Count);
        Assert.Equal(3, began.Select(t => t.FingerId).Distinct().Count());
        Assert.All(began, t => Assert.True(t.FromLaneKey));
        Assert.Equal(50f, began[0].Position.X);      // lane 0 centre: 400 * 0.125
        Assert.Equal(350f, began[2].Position.X);     // lane 3 centre: 400 * 0.875
        host.Step();
        Assert.Contains(Input.Touches, t => t.Phase == TouchPhase.Ended); // the first D press ends now
    }

    [Fact]
    public void LaneKeyTouchesCarryTheirLaneThroughTheirWholePress()
    {
        using var host = new HeadlessHost(width: 400, height: 800);
        foreach (var k in new[] { Key.D, Key.F, Key.J, Key.K }) Input.KeyDown(k);
        Input.MouseDown(new Vector2(200, 100));
        host.Step();
        // Touches come in the order of the events, and the mouse, which has no lane, carries -1.
        Assert.Equal([0, 1, 2, 3, -1], Input.Touches.Select(t => t.Lane));
        Assert.Equal([true, true, true, true, false], Input.Touches.Select(t => t.FromLaneKey));
        host.Step();   // held: stationary, still on their lanes
        Assert.Equal([0, 1, 2, 3], Input.Touches.Where(t => t.FromLaneKey && t.Phase == TouchPhase.Stationary).Select(t => t.Lane).Order());
        Input.KeyUp(Key.J);
        host.Step();
        // Only J was released, so one touch ends and it still knows lane 2; the other keys stay
        // held.
        Assert.Equal(2, Assert.Single(Input.Touches, t => t.Phase == TouchPhase.Ended).Lane);
    }

    [Fact]
    public void AMouseClickShorterThanAFrameReachesTheTouchesInOrderWithItsTimes()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        host.Step();
        // SDL's events of a 10 ms click, both seen by the event watch before the next frame.
        var down = new SdlMouseButtons.ButtonEvent { Type = 0x401, Timestamp = 5000, Button = 1, X = 100, Y = 900 };
        // The copies differ from the press only in the fields named here, so position and button
        // match unless they are changed.
        var up = down with { Type = 0x402, Timestamp = 5010 };
        var fromTouch = down with { Which = uint.MaxValue };
        var right = down with { Button = 3 };
        // The event marked as coming from a touch and the right button arrive between press and
        // release and must leave no trace: the next frame has a single touch.
        foreach (var e in new[] { down, fromTouch, right, up }) SdlMouseButtons.Take(e, 5016, 960, accepting: true);

        host.Step();
        var began = Assert.Single(Input.Touches);
        // The event's y counts down from the top and touches count up from the bottom, so 900 in a
        // window 960 high becomes 60.
        Assert.Equal((TouchPhase.Began, new Vector2(100, 60)), (began.Phase, began.Position));
        host.Step();
        var ended = Assert.Single(Input.Touches);
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        // The times come from the events, 5010 - 5000 = 10 ms, and not from the frames in which
        // the touches appeared.
        Assert.Equal(0.010, ended.Timestamp - began.Timestamp, 6);
        host.Step();
        Assert.Empty(Input.Touches);

        // A press while the window does not take input is dropped; its release then finds nothing to end.
        SdlMouseButtons.Take(down, 5016, 960, accepting: false);
        SdlMouseButtons.Take(up, 5016, 960, accepting: false);
        host.Step();
        Assert.Empty(Input.Touches);
    }

    [Theory]
    [InlineData(Key.D, 0)]
    [InlineData(Key.F, 1)]
    [InlineData(Key.J, 2)]
    [InlineData(Key.K, 3)]
    public void LaneKeysTouchTheirLaneCentre(Key key, int lane)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        Input.KeyDown(key);
        host.Step();
        var t = Assert.Single(Input.Touches);
        // A lane is 135 pixels wide, so lane 2 has its centre at 337.5, and 337.5 / 135 = 2.5 is
        // cut to 2.
        Assert.Equal(lane, (int)(t.Position.X / (540 / 4)));
        Input.KeyUp(key);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.Touches).Phase);
    }

    [Fact]
    public void AMouseTapInOneFrameBeginsThenEnds()
    {
        using var host = new HeadlessHost();
        // Press and release are queued together but spread over two frames, so code that looks
        // once per frame sees both phases.
        Input.Tap(new Vector2(10, 20));
        host.Step();
        Assert.Equal(TouchPhase.Began, Assert.Single(Input.Touches).Phase);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.Touches).Phase);
        host.Step();
        Assert.Empty(Input.Touches);
    }

    [Fact]
    public void AHeldPressIsStationaryThenMoved()
    {
        using var host = new HeadlessHost();
        Input.MouseDown(new Vector2(5, 5));
        host.Step();
        // The first step reports Began; only a second one without movement makes the touch
        // Stationary.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Input.Touches).Phase);
        Input.MouseMove(new Vector2(9, 9));
        host.Step();
        var t = Assert.Single(Input.Touches);
        Assert.Equal(TouchPhase.Moved, t.Phase);
        Assert.Equal(new Vector2(9, 9), t.Position);
    }

    [Fact]
    public void EventsReadBetweenFramesAreToldAtOnceAndReachTheNextFrameOnce()
    {
        using var host = new HeadlessHost(width: 400, height: 800);
        host.Step();
        var told = new List<long[]>();
        // Notes the press numbers that can be seen at the moment of the call, so the list shows
        // both how often listeners are told and what they find.
        Input.PressesRead += () => told.Add(Input.TouchesRead.Where(t => t.Phase == TouchPhase.Began).Select(t => t.Press).ToArray());
        double frame = Time.RealtimeSinceStartup;
        Input.KeyDown(Key.F, frame - 0.004);    // stamped by the platform
        Input.KeyUp(Key.F);
        Input.ReadNow();
        Input.MouseDown(new Vector2(10, 10));   // stamped when read
        Input.ReadNow();
        // The second call sees press 1 again, because touches read early stay in TouchesRead until
        // a frame takes them.
        Assert.Equal([[1L], [1L, 2L]], told);
        // The frame has the touches read before it, in order, with their own times; the key's release the frame after.
        host.Step();
        var began = Input.Touches.Where(t => t.Phase == TouchPhase.Began).ToArray();
        Assert.Equal([1L, 2L], began.Select(t => t.Press));
        Assert.Equal(frame - 0.004, began[0].Timestamp, 9);
        // The mouse press had no time of its own and got the clock at reading, which the headless
        // host had not moved since the last step.
        Assert.Equal(frame, began[1].Timestamp, 9);
        // Key state reports press and release in the same frame, although the touch ends one frame
        // later.
        Assert.True(Input.GetKeyDown(Key.F) && Input.GetKeyUp(Key.F));
        Input.MouseMove(new Vector2(12, 12));
        Input.ReadNow();                        // no press: nobody is told
        Assert.Equal(2, told.Count);
        // ReadNow updates the position at once, before any frame has run.
        Assert.Equal(new Vector2(12, 12), Input.MousePosition);
        host.Step();
        Assert.Equal(1, Input.Touches.Count(t => t.Phase == TouchPhase.Ended && t.Lane == 1));
        Assert.Equal(TouchPhase.Moved, Assert.Single(Input.Touches, t => t.FingerId == Input.MouseFingerId).Phase);
        // Down and up are true for one frame only, even though the key's touch ends in this one.
        Assert.False(Input.GetKeyDown(Key.F) || Input.GetKeyUp(Key.F));
    }
}
