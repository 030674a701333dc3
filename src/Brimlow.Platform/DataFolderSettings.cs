using System.Text.RegularExpressions;

namespace Brimlow.Engine;

/// <summary>
/// Where the player's data lives: the data folder shared by every profile on this machine (the "cloud" lives
/// there) and the device profile. The engine and the services both read it, so it sits below them.
/// </summary>
public sealed partial class DataFolderSettings : SettingsSection
{
    // Both name where the player's account is: a bad one must never start the run on another folder's store.
    [NoFallback] public string? DataDir { get; set; }
    [NoFallback] public string Profile { get; set; } = "default";

    /// <summary>The settings of this process.</summary>
    public static DataFolderSettings Current => SettingsSet.Current.Get<DataFolderSettings>();

    public static string DefaultDataFolder
    {
        get
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string root = string.IsNullOrEmpty(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            return Path.Combine(root, "brimlow");
        }
    }

    /// <summary>The data folder shared by every profile on this machine (the "cloud" lives here).</summary>
    public string DataFolder => string.IsNullOrEmpty(DataDir) ? DefaultDataFolder : Path.GetFullPath(DataDir);

    /// <summary>The folder of this device profile (local preferences, signed-in account, picture cache).</summary>
    public string ProfileFolder => Path.Combine(DataFolder, "profiles", Profile);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ProfileName();

    protected internal override void DeclareKeys(SettingsKeys keys)
    {
        keys.Variable("BRIMLOW_DATA_DIR", v => DataDir = v);
        keys.Variable("BRIMLOW_PROFILE", v => Profile = v);
        // an empty one would mean the default folder: another store than the one asked for
        keys.Option("--data-dir", v => DataDir = v.Trim().Length > 0 ? v : throw new ArgumentException("--data-dir takes a folder (not an empty text)"));
        keys.Option("--profile", v => Profile = v);
    }

    protected internal override void CheckFile(SettingsFileReport report)
    {
        if (DataDir != null)
        {
            string? why = DataDir.Trim().Length == 0 ? "is empty" : null;
            try { if (why == null) Path.GetFullPath(DataDir); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { why = $"is no folder name ({e.Message})"; }
            if (why != null)
            {
                report.Refuse($"\"dataDir\" {why}");
                DataDir = null; // refused: nothing may read it
            }
        }
        if (!ProfileName().IsMatch(Profile))
        {
            report.Refuse($"\"profile\" \"{Profile}\" is no profile name (letters, digits, '-' and '_' only)");
            Profile = new DataFolderSettings().Profile;
        }
    }

    protected internal override void Check()
    {
        if (!ProfileName().IsMatch(Profile))
            throw new ArgumentException("profile names use letters, digits, '-' and '_' only");
    }

    protected internal override IEnumerable<string> DescribeFields() => [$"profile={Profile}", $"data={DataFolder}"];
}
