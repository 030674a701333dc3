/*
 * Measures what the engine itself costs per frame by stepping a headless scene of 2,000 moving
 * images. One scene serves the whole run: warm-up frames, then allocation, frame times and finally
 * world rectangles.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Bench;

public static class EngineBench
{
    sealed class Mover : MonoBehaviour
    {
        float _t;
        protected override void Update()
        {
            _t += Time.DeltaTime;
            // The position changes from frame to frame, so the transforms have real work; the
            // modulo keeps y below 100.
            Transform.AnchoredPosition = new Vector2(MathF.Sin(_t) * 10, _t % 100);
        }
    }

    /// <summary>Headless frame overhead with 2,000 active objects, each updating and moving, under a canvas.</summary>
    [Bench("engine-frame")]
    static void FrameWith2000Objects()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Canvas");
        root.Transform.Stretch();
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("Obj" + i, root.Transform);
            go.AddComponent<Mover>();
            go.AddComponent<Image>();
        }
        host.Frames(3000); // past tiered compilation
        // Counts this thread's allocations only, and is read before Measure.Times runs so that its
        // bookkeeping stays out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(10000);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // No warm-up is needed here after the 13,000 frames above.
        var times = Measure.Times(() => host.Step(), 5000, warmup: 0);
        Console.WriteLine($"2,000 objects, one frame (update + transforms): {Measure.Summary(times)}");
        Console.WriteLine($"share of a 16.4 ms frame at the mean: {times.Average() / 16.39 * 100:F2} %");
        Console.WriteLine($"allocated per frame: {(after - before) / 10000.0:F1} bytes");
        var rects = Measure.Times(() => { foreach (var c in root.Transform.Children) _ = c.WorldRect; }, 500);
        Console.WriteLine($"world rectangles of 2,000 moved objects: {Measure.Summary(rects)}");
    }
}
