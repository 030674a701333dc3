using System.Numerics;
using Brimlow.Engine;

namespace Brimlow.Tests.EngineTests;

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
        Assert.Equal(3, began.Count);
        Assert.Equal(3, began.Select(t => t.FingerId).Distinct().Count());
        Assert.All(began, t => Assert.True(t.FromLaneKey));
        Assert.Equal(50f, began[0].Position.X);      // lane 0 centre: 400 * 0.125
        Assert.Equal(350f, began[2].Position.X);     // lane 3 centre: 400 * 0.875
        host.Step();
        Assert.Contains(Input.Touches, t => t.Phase == TouchPhase.Ended); // the first D press ends now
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
        Assert.Equal(lane, (int)(t.Position.X / (540 / 4)));
        Input.KeyUp(key);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.Touches).Phase);
    }

    [Fact]
    public void AMouseTapInOneFrameBeginsThenEnds()
    {
        using var host = new HeadlessHost();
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
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Input.Touches).Phase);
        Input.MouseMove(new Vector2(9, 9));
        host.Step();
        var t = Assert.Single(Input.Touches);
        Assert.Equal(TouchPhase.Moved, t.Phase);
        Assert.Equal(new Vector2(9, 9), t.Position);
    }
}
