using Brimlow.Engine;

// Device-local counters and flags: kept on this device, outside the account, as 32-bit integers.
public sealed partial class UserDataManager
{
    /// <summary>Adds one to the count (0 when missing), saves the preferences at once and returns the new count.</summary>
    public int IncrementLocalCount(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        int count = unchecked(PlayerPrefs.GetInt(key, 0) + 1);
        PlayerPrefs.SetInt(key, count);
        PlayerPrefs.Save();
        return count;
    }

    public int GetLocalCount(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return PlayerPrefs.GetInt(key, 0);
    }

    /// <summary>Stores the flag as 1 or 0.</summary>
    public void SetLocalBool(string key, bool value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        PlayerPrefs.SetInt(key, value ? 1 : 0);
    }

    /// <summary>True exactly when the stored integer is 1; a missing key reads as the default.</summary>
    public bool GetLocalBool(string key, bool defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return PlayerPrefs.GetInt(key, defaultValue ? 1 : 0) == 1;
    }
}
