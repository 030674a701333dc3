using System.Text.Json;

namespace Brimlow.Engine;

/// <summary>
/// Local integer preferences of this device profile, kept in one small JSON file. Every change is written
/// at once through a temporary file and a rename, so a crash mid-write leaves the previous file whole.
/// A corrupt or unreadable file gives defaults and a warning; it is kept aside, not overwritten.
/// </summary>
public static class PlayerPrefs
{
    static Dictionary<string, int>? _values;
    static string? _path;

    public static string FilePath => _path ??= Path.Combine(Application.PersistentDataPath, "prefs.json");

    /// <summary>Points the store at another file (tests, profiles) and forgets what was loaded.</summary>
    public static void UseFile(string path)
    {
        _path = path;
        _values = null;
    }

    static Dictionary<string, int> Values => _values ??= Load(FilePath);

    static Dictionary<string, int> Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new Dictionary<string, int>();
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path));
            return parsed ?? new Dictionary<string, int>();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"local preferences at {path} could not be read ({e.Message}); using defaults");
            try { File.Copy(path, path + ".corrupt", overwrite: true); } catch (Exception) { /* best effort */ }
            return new Dictionary<string, int>();
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out int v) ? v : defaultValue;

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void SetInt(string key, int value)
    {
        if (Values.TryGetValue(key, out int old) && old == value) return;
        Values[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    public static void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    /// <summary>Writes the file atomically. A failure is logged; the values stay in memory.</summary>
    public static void Save()
    {
        string path = FilePath;
        try
        {
            DataFiles.CreateFolder(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(Values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"local preferences could not be saved to {path}: {e.Message}");
        }
    }
}
