using System.Diagnostics;

namespace Brimlow.Bench;

public static class IdleScreenBench
{
    /// <summary>
    /// The game's window on a screen nothing moves on (the title, the result card): the process's CPU use, from
    /// /proc, over ten seconds once it has settled. Needs a display (DISPLAY); on a software renderer.
    /// </summary>
    [Bench("idle-screen-cpu")]
    static void IdleCpu()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux())
        {
            Console.WriteLine("needs a display: run under Xvfb with DISPLAY set");
            return;
        }
        string release = Path.Combine(AppContext.BaseDirectory, "Brimlow.dll");
        // The demo screens are compiled into debug builds only.
        string debug = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Brimlow/bin/Debug/net10.0/Brimlow.dll"));
        Console.WriteLine($"title: {Sample(release, []):F0} % of one core (release build; mean over 10 s, after 8 s settling)");
        if (File.Exists(debug))
            Console.WriteLine($"result card: {Sample(debug, ["--debug-build", "--ui-demo", "result"]):F0} % of one core (debug build; mean over 10 s, after 8 s settling)");
        else Console.WriteLine("result card: build the debug game first (dotnet build -c Debug)");
    }

    static double Sample(string game, string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--seconds", "25", "--audio", "null", "--data-dir", Path.Combine(Path.GetTempPath(), "brimlow-idle-" + Guid.NewGuid().ToString("N")) }.Concat(extra))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Thread.Sleep(8000);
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
