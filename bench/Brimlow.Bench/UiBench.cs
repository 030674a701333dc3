/*
 * Builds a masked scroll view full of button rows on a headless host, then times 300 host steps
 * and, after them, 2000 raycasts at the view's centre. The raycasts run with no step in between,
 * so they all meet the list as the last frame left it.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Bench;

public static class UiBench
{
    /// <summary>A frame of a 500-row scrolling list (layout, hit testing, coasting) and one hit test.</summary>
    [Bench("ui-list")]
    public static void ListFrame()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        canvas.Transform.Stretch();
        var view = new GameObject("View", canvas.Transform);
        view.Transform.Stretch(0, 200, 0, 200);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject("Content", view.Transform);
        content.Transform.AnchorMin = new Vector2(0, 1);
        content.Transform.AnchorMax = new Vector2(1, 1);
        content.Transform.Pivot = new Vector2(0.5f, 1);
        content.Transform.SizeDelta = new Vector2(0, 100);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        // Replaces the starting height of 100 with what the rows need: 500 × 160 plus 499 gaps of
        // 8 is 83,992, before any padding.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content.Transform;
        for (int i = 0; i < 500; i++)
        {
            var row = new GameObject("Row" + i, content.Transform);
            row.Transform.SizeDelta = new Vector2(1000, 160);
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            var label = new GameObject("Label", row.Transform);
            label.Transform.Stretch(20, 0, 20, 0);
            label.AddComponent<Text>().Value = "曲名 " + i;
        }
        // Untimed frames, so that the first layout of the rows is not in the figures and the
        // view's rectangle is read after it.
        host.Frames(3);
        var centre = Canvas.CanvasToScreen(view.Transform.WorldRect.Center);
        var frames = Measure.Times(() =>
        {
            // Set before every step, so the list is still coasting in the last timed frame.
            scroll.Velocity = new Vector2(0, 2000);
            host.Step();
        }, 300);
        Console.WriteLine($"frame with 500 laid-out rows, coasting: {Measure.Summary(frames)} (budget 16.4 ms)");
        var hits = Measure.Times(() => EventSystem.Raycast(centre), 2000);
        Console.WriteLine($"hit test over 500 rows: {Measure.Summary(hits)}");
    }
}
