/*
 * Finds the benchmarks by reflection and runs those named on the command line. Main gathers the
 * static methods that carry BenchAttribute, so a new benchmark needs only the attribute; Measure
 * holds the timing and summary code they share. The exit code is 0 after a run or a request for
 * help, and 2 when no name is given or none matches.
 */
using System.Reflection;

namespace Brimlow.Bench;

/// <summary>Marks a static method () → void as a benchmark runnable by name; it prints its own figures.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

public static class Program
{
    public static int Main(string[] args)
    {
        // NonPublic is needed because the benchmarks are private methods.
        var all = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (Method: m, Attr: m.GetCustomAttribute<BenchAttribute>()))
            .Where(x => x.Attr != null)
            .OrderBy(x => x.Attr!.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Brimlow.Bench -- NAME|all");
            foreach (var b in all) Console.WriteLine("  " + b.Attr!.Name);
            return args.Length == 0 ? 2 : 0;
        }
        // "all" counts only as the first argument. Otherwise names match in any position, run in
        // sorted order, and an unknown name beside a known one is passed over.
        var chosen = args[0] == "all" ? all : all.Where(b => args.Contains(b.Attr!.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("no benchmark named " + string.Join(", ", args));
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Attr!.Name}");
            // The method must take no parameters. An exception in it arrives wrapped in
            // TargetInvocationException and ends the run, so the benchmarks after it do not start.
            b.Method.Invoke(null, null);
        }
        return 0;
    }
}

/// <summary>Small timing helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Runs an action repeatedly and returns per-call times in milliseconds after a warm-up.</summary>
    public static double[] Times(Action action, int iterations, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++) action();
        var times = new double[iterations];
        var sw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < iterations; i++)
        {
            sw.Restart();
            action();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        return times;
    }

    /// <summary>
    /// Nearest rank, without interpolation: of 20 values p50 is the 10th and p99 the 20th (19.8
    /// rounded up), so with few values p99 equals the maximum. An empty array gives NaN.
    /// </summary>
    public static double Percentile(double[] values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return double.NaN;
        int i = Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    /// <summary>
    /// Needs at least one value, since Average and Max throw on an empty array.
    /// </summary>
    public static string Summary(double[] ms) =>
        $"mean {ms.Average():F4} ms, p50 {Percentile(ms, 50):F4} ms, p99 {Percentile(ms, 99):F4} ms, max {ms.Max():F4} ms";
}
