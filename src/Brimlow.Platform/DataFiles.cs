namespace Brimlow.Engine;

/// <summary>
/// Folders and files of the player's data (the store with e-mail addresses and password hashes, the signed-in
/// account, logs, caches): on POSIX systems only the user may read them (folders 0700, files 0600); elsewhere
/// they get the platform's default.
/// </summary>
public static class DataFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder and any missing parents user-only; an existing folder is left as it is.</summary>
    public static DirectoryInfo CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) return Directory.CreateDirectory(path);
        path = Path.GetFullPath(path);
        // the mode given to CreateDirectory covers only the last folder: make the missing ones one by one
        var missing = new Stack<string>();
        for (string? p = path; p != null && !Directory.Exists(p); p = Path.GetDirectoryName(p)) missing.Push(p);
        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), FolderMode);
        return new DirectoryInfo(path);
    }

    /// <summary>Opens a data file; one that does not exist yet is created user-only.</summary>
    public static FileStream Open(string path, System.IO.FileMode mode, FileAccess access, FileShare share, int bufferSize = 4096)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }

    /// <summary>Appends bytes to a data file, creating it user-only.</summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = Open(path, System.IO.FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fs.Write(bytes);
    }

    /// <summary>
    /// Takes group and other access away from what an earlier build made with the system's default modes: every
    /// folder of the data folder, and the files in it, in its logs and in each profile's folder (the account, the
    /// analytics and attribution lines, the logs). Deeper files (downloaded pictures) are left as they are. Returns
    /// what could not be tightened, with the reason.
    /// </summary>
    public static List<string> RestrictExisting(string dataFolder)
    {
        var failed = new List<string>();
        if (OperatingSystem.IsWindows() || !Directory.Exists(dataFolder)) return failed;
        void Try(string path, Action<string> restrict)
        {
            try { restrict(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed.Add($"{path}: {e.Message}"); }
        }
        var folders = new List<string> { dataFolder };
        var walk = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        try { folders.AddRange(Directory.EnumerateDirectories(dataFolder, "*", walk)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed.Add($"{dataFolder}: {e.Message}"); }
        foreach (var folder in folders) Try(folder, RestrictFolder);
        var withFiles = new List<string> { dataFolder, Path.Combine(dataFolder, "logs") };
        string profiles = Path.Combine(dataFolder, "profiles");
        withFiles.AddRange(folders.Where(f => Path.GetDirectoryName(f) == profiles));
        var flat = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var folder in withFiles.Where(Directory.Exists))
            foreach (var file in Directory.EnumerateFiles(folder, "*", flat)) Try(file, Restrict);
        return failed;
    }

    static void RestrictFolder(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~FolderMode) != 0) File.SetUnixFileMode(path, mode & FolderMode);
    }

    /// <summary>Takes group and other access away from an existing file (files made before this build).</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~FileMode) != 0) File.SetUnixFileMode(path, mode & FileMode);
    }
}
