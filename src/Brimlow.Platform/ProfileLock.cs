namespace Brimlow.Engine;

/// <summary>
/// One process at a time on a device profile: an advisory lock on a file in the profile's folder. The system lets
/// it go however the process ends (a kill included), so a file left behind never locks the player out.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "profile.lock";

    readonly FileStream _held;

    ProfileLock(FileStream held) => _held = held;

    /// <summary>
    /// Takes the profile's lock; null when another process holds it. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the lock file cannot be made at all.
    /// </summary>
    public static ProfileLock? TryTake(string profileFolder)
    {
        string path = Path.Combine(profileFolder, FileName);
        try
        {
            // an exclusive share is an exclusive flock() on Unix: another open of the file, in any process, fails
            return new ProfileLock(DataFiles.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
    }

    // EWOULDBLOCK (Linux, macOS) as .NET reports a lock held elsewhere; the sharing and lock violations on Windows
    static bool HeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => _held.Dispose();
}
