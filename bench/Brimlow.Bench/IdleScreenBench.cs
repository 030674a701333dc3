using System.Diagnostics;

namespace Brimlow.Bench;

public static class IdleScreenBench
{
    /// <summary>
    /// The game's window on screens nothing moves on: the result card after a real play (auto play of a demo
    /// song, then the result), the title, and the hub's stage tab of a new player (reached by clicks through
    /// xdotool: the title, the two announcements, the four pages of how to play). CPU use over ten seconds from
    /// /proc, of the main thread and of the whole process. Needs a display (DISPLAY) and xdotool;
    /// BRIMLOW_GAME names another build's Brimlow.dll to measure that one.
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
        Console.WriteLine("result card after a play: " + Sample(game, ["--debug-build", "--play", "9:EASY", "--autoplay"], "the song has ended", null) + " (from 5 s after the song's end)");
        Console.WriteLine("title (its prompt blinks twice a cycle): " + Sample(game, [], null, null) + " (after 8 s settling)");
        Console.WriteLine("hub, stage tab of a new player: " + Sample(game, [], null, ToStageTab) + " (after the clicks and 5 s settling)");
    }

    // window coordinates in the 540x960 window
    static void ToStageTab(int pid)
    {
        string window = Xdotool("search", "--sync", "--pid", pid.ToString(), "--name", "Brimlow").Split('\n')[0].Trim();
        void Click(int x, int y, int waitMs)
        {
            Xdotool("mousemove", "--window", window, x.ToString(), y.ToString(), "click", "1");
            Thread.Sleep(waitMs);
        }
        Click(270, 600, 8000);  // the title
        Click(269, 668, 2000);  // the first announcement
        Click(269, 657, 2000);  // the second
        for (int i = 0; i < 4; i++) Click(400, 795, 1500); // how to play, page by page
    }

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    static string Sample(string game, string[] extra, string? startAfter, Action<int>? drive)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--seconds", "120", "--audio", "null", "--window", "540x960", "--data-dir", Path.Combine(Path.GetTempPath(), "brimlow-idle-" + Guid.NewGuid().ToString("N")) }.Concat(extra))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var started = new ManualResetEventSlim(startAfter == null);
        p.OutputDataReceived += (_, e) => { if (startAfter != null && e.Data?.Contains(startAfter) == true) started.Set(); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!started.Wait(TimeSpan.FromSeconds(100))) throw new TimeoutException("the game never said \"" + startAfter + "\"");
        if (drive != null)
        {
            drive(p.Id);
            Thread.Sleep(5000);
        }
        else Thread.Sleep(startAfter == null ? 8000 : 5000);
        var (main0, all0) = CpuSeconds(p.Id);
        var wall = Stopwatch.StartNew();
        Thread.Sleep(10000);
        var (main1, all1) = CpuSeconds(p.Id);
        double seconds = wall.Elapsed.TotalSeconds;
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit();
        return $"main thread {(main1 - main0) / seconds * 100:F0} %, whole process {(all1 - all0) / seconds * 100:F0} % of one core (mean over 10 s)";
    }

    // utime + stime in seconds of the main thread (its id is the process's) and of the whole process
    static (double Main, double All) CpuSeconds(int pid) => (Ticks($"/proc/{pid}/task/{pid}/stat"), Ticks($"/proc/{pid}/stat"));

    static double Ticks(string path)
    {
        string stat = File.ReadAllText(path);
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }
}
