/*
 * Starts the game six times in child processes, in pairs that share a data folder, and prints the
 * first and second starts of the pairs apart. The time is not clocked here: Launch takes it from
 * the line the child writes when its title is ready, then kills the child.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Brimlow.Bench;

public static class StartupBench
{
    /// <summary>
    /// Launches the game (headless, embedded content, a fresh data folder, then the same folder again) and
    /// reads how long after launch the title was ready for the tap.
    /// </summary>
    [Bench("startup")]
    static void LaunchToTapToStart()
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Brimlow.dll");
        string data = Path.Combine(Path.GetTempPath(), "brimlow-startup-" + Guid.NewGuid().ToString("N"));
        var first = new List<double>();
        var again = new List<double>();
        for (int run = 0; run < 6; run++)
        {
            // Runs 2 and 3 both get the suffix 2, so an odd run relies on the even run just before
            // it having filled the folder.
            string dir = run % 2 == 0 ? data + run : data + (run - 1);   // even: a new player; odd: the same one again
            double ms = Launch(game, dir);
            (run % 2 == 0 ? first : again).Add(ms);
        }
        Console.WriteLine($"launch to tap-to-start, first start (new account): {string.Join(", ", first.Select(v => v.ToString("F0")))} ms");
        Console.WriteLine($"launch to tap-to-start, later start (same account): {string.Join(", ", again.Select(v => v.ToString("F0")))} ms");
    }

    static double Launch(string game, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--headless", "--seconds", "20", "--audio", "null", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The error stream is drained and dropped; left unread, a full pipe could block the child
        // and ReadLine with it.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // Stays NaN when the output ends without a matching line, and is printed as such.
        double result = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            var m = Regex.Match(line, @"tap to start: ready .*\((\d+) ms after launch\)");
            if (!m.Success) continue;
            result = double.Parse(m.Groups[1].Value);
            break;
        }
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // The next run may open the same folder, so this child must be gone first.
        p.WaitForExit();
        return result;
    }
}
