/*
 * Checks how window size, canvas units and transforms turn into rectangles. Each test opens a
 * headless host of a given size, builds objects and reads Canvas or WorldRect, with y pointing up.
 * The host comes first because the canvas scale follows from its size, and the shared engine state
 * is why the class runs in the Engine collection.
 */
using System.Numerics;
using Brimlow.Engine;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class CanvasTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the canvas is the window
    /// divided by it. For 1000 by 960 that is min(0.93, 0.5) = 0.5, giving 2000 by 1920.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]     // the default portrait window
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(1000, 960, 0.5f, 2000f, 1920f)]    // wider: height decides, the canvas grows sideways
    [InlineData(540, 1200, 0.5f, 1080f, 2400f)]    // taller: width decides
    public void TheCanvasScalesFromTheReferenceResolution(int w, int h, float scale, float cw, float ch)
    {
        using var host = new HeadlessHost(width: w, height: h);
        Assert.Equal(scale, Canvas.ScaleFactor, 4);
        Assert.Equal(cw, Canvas.Size.X, 2);
        Assert.Equal(ch, Canvas.Size.Y, 2);
    }

    [Fact]
    public void AnchorsPivotAndOffsetsPlaceRectangles()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var root = new GameObject("Root");
        root.Transform.Stretch();
        Assert.Equal(new Rect(0, 0, 1080, 1920), root.Transform.WorldRect);

        var bar = new GameObject("Bar", root.Transform);
        bar.Transform.AnchorMin = new Vector2(0, 1);
        bar.Transform.AnchorMax = new Vector2(1, 1);
        bar.Transform.Pivot = new Vector2(0.5f, 1);
        bar.Transform.SizeDelta = new Vector2(-40, 200);   // 20 in from each side, 200 tall
        bar.Transform.AnchoredPosition = new Vector2(0, -10);
        // The anchors span the width, so -40 leaves 1040 of 1080. The pivot is the top edge, 10
        // below 1920, so the bar runs from 1910 down to 1710.
        Assert.Equal(Rect.MinMax(20, 1710, 1060, 1910), bar.Transform.WorldRect);

        var box = new GameObject("Box", bar.Transform);
        box.Transform.Place(new Vector2(0.5f), new Vector2(100, 50));
        box.Transform.LocalScale = new Vector2(2, 2);
        // The box sits on the bar's centre (540, 1810) and its doubled size is 200 by 100.
        Assert.Equal(Rect.MinMax(440, 1760, 640, 1860), box.Transform.WorldRect);

        // A screen point (pixels, y up) maps into the box through the canvas scale.
        Assert.True(box.Transform.ContainsScreenPoint(new Vector2(270, 905)));
        // At scale 0.5 the pixel (270, 905) is (540, 1810), the box's centre, while 800 becomes
        // 1600, below its lower edge at 1760.
        Assert.False(box.Transform.ContainsScreenPoint(new Vector2(270, 800)));

        // Resizing the window re-lays out stretched children.
        EngineLoopResize(1080, 1920);
        Assert.Equal(Rect.MinMax(20, 1710, 1060, 1910), bar.Transform.WorldRect);
    }

    /// <summary>
    /// Resize is not public, so it is looked up by name; renaming it breaks this at run time and
    /// not at compile time.
    /// </summary>
    static void EngineLoopResize(int w, int h) =>
        typeof(EngineLoop).GetMethod("Resize", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .Invoke(null, new object[] { w, h });

    [Fact]
    public void RotationTurnsCornersAboutThePivot()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var go = new GameObject("R");
        go.Transform.Place(Vector2.Zero, new Vector2(100, 20), new Vector2(500, 500), new Vector2(0.5f));
        go.Transform.LocalRotation = 90;
        var r = go.Transform.WorldRect;
        // A quarter turn about the centre (500, 500) makes 100 by 20 into 20 by 100, so the bounds
        // start at 490 and 450.
        Assert.Equal(490, r.XMin, 3);
        Assert.Equal(450, r.YMin, 3);
        Assert.Equal(20, r.Width, 3);
        Assert.Equal(100, r.Height, 3);
    }
}
