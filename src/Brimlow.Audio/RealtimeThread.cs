using System.Runtime.InteropServices;

namespace Brimlow.Audio;

/// <summary>
/// Asks the system to schedule the calling thread ahead of ordinary work. A mixer that is woken late by a
/// busy machine lets the device run dry; the thread only ever sleeps or mixes a short block, so a real-time
/// class costs the rest of the system nothing. Where the system refuses, the thread stays as it was.
/// </summary>
internal static class RealtimeThread
{
    const int SchedRoundRobin = 2;
    const int Priority = 10; // low among real-time threads: the sound server and the device driver come first

    [DllImport("libc", EntryPoint = "sched_setscheduler", SetLastError = true)]
    static extern int SetScheduler(int pid, int policy, ref int priority);

    /// <summary>True when the calling thread now runs in a real-time class; otherwise why not.</summary>
    public static bool TryRaise(out string? why) => TryRaise(0, Priority, out why); // 0: the calling thread

    static bool TryRaise(int thread, int priority, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux())
        {
            why = "real-time scheduling is only asked for on Linux";
            return false;
        }
        try
        {
            if (SetScheduler(thread, SchedRoundRobin, ref priority) == 0) return true;
            why = "the system refused a real-time class (error " + Marshal.GetLastPInvokeError() + ")";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
        }
        return false;
    }

    /// <summary>The process's threads (Linux; empty elsewhere).</summary>
    public static HashSet<int> Threads()
    {
        var ids = new HashSet<int>();
        if (!OperatingSystem.IsLinux()) return ids;
        try
        {
            foreach (string dir in Directory.EnumerateDirectories("/proc/self/task"))
                if (int.TryParse(Path.GetFileName(dir), out int id)) ids.Add(id);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return ids;
    }

    /// <summary>
    /// Raises the native threads started since <paramref name="before"/> (a sound library's device threads,
    /// which some of its back ends leave at normal priority), one step above the mixer that feeds them.
    /// Threads of the runtime carry its ".NET" names and are left alone. Answers how many were raised.
    /// </summary>
    public static int RaiseStartedSince(HashSet<int> before)
    {
        int raised = 0;
        foreach (int id in Threads())
        {
            if (before.Contains(id)) continue;
            string name;
            try { name = File.ReadAllText($"/proc/self/task/{id}/comm").Trim(); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (name.StartsWith(".NET", StringComparison.Ordinal)) continue;
            if (TryRaise(id, Priority + 1, out _)) raised++;
        }
        return raised;
    }
}
