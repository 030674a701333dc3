using System.Diagnostics;

namespace Brimlow.Bench;

public static class IdleScreenBench
{
    /// <summary>
    /// The game's window on screens nothing moves on: the result card after a real play (auto play of a demo
    /// song, then the result), and the title for comparison. The process's CPU use over ten seconds, from
    /// /proc. Needs a display (DISPLAY); BRIMLOW_GAME names another build's Brimlow.dll to measure that one.
    /// </summary>
    [Bench("idle-screen-cpu")]
    static void IdleCpu()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux())
        {
            Console.WriteLine("needs a display: run under Xvfb with DISPLAY set");
            return;
        }
        string game = Environment.GetEnvironmentVariable("BRIMLOW_GAME") is { Length: > 0 } g ? g : Path.Combine(AppContext.BaseDirectory, "Brimlow.dll");
        Console.WriteLine("game: " + game);
        Console.WriteLine($"result card after a play: {Sample(game, ["--debug-build", "--play", "9:EASY", "--autoplay"], "the song has ended"):F0} % of one core (mean over 10 s, from 5 s after the song's end)");
        Console.WriteLine($"title (its prompt blinks twice a cycle): {Sample(game, [], null):F0} % of one core (mean over 10 s, after 8 s settling)");
    }

    static double Sample(string game, string[] extra, string? startAfter)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--seconds", "120", "--audio", "null", "--data-dir", Path.Combine(Path.GetTempPath(), "brimlow-idle-" + Guid.NewGuid().ToString("N")) }.Concat(extra))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var started = new ManualResetEventSlim(startAfter == null);
        p.OutputDataReceived += (_, e) => { if (startAfter != null && e.Data?.Contains(startAfter) == true) started.Set(); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!started.Wait(TimeSpan.FromSeconds(100))) throw new TimeoutException("the game never said \"" + startAfter + "\"");
        Thread.Sleep(startAfter == null ? 8000 : 5000);
        double t0 = CpuSeconds(p.Id);
        var wall = Stopwatch.StartNew();
        Thread.Sleep(10000);
        double used = CpuSeconds(p.Id) - t0;
        double seconds = wall.Elapsed.TotalSeconds;
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit();
        return used / seconds * 100;
    }

    // utime + stime of the process (all threads), in seconds
    static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }
}
