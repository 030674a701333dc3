using Brimlow.Scripts.Services;

namespace Brimlow.Scripts.Common;

/// <summary>Device-local counters and flags: kept on this device, outside the account, as 32-bit integers.</summary>
public sealed class DeviceLocalData
{
    /// <summary>The device profile's preferences, held by the installed services.</summary>
    static ILocalPreferences Preferences => GameServices.Current.LocalPreferences;

    /// <summary>Adds one to the count (0 when missing), saves the preferences at once and returns the new count.</summary>
    public int IncrementLocalCount(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        int count = unchecked(Preferences.GetInt(key, 0) + 1);
        Preferences.SetInt(key, count);
        Preferences.Save();
        return count;
    }

    public int GetLocalCount(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return Preferences.GetInt(key, 0);
    }

    /// <summary>Stores the flag as 1 or 0 and saves the preferences at once, so a flag outlives a crash.</summary>
    public void SetLocalBool(string key, bool value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Preferences.SetInt(key, value ? 1 : 0);
        Preferences.Save();
    }

    /// <summary>True exactly when the stored integer is 1; a missing key reads as the default.</summary>
    public bool GetLocalBool(string key, bool defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return Preferences.GetInt(key, defaultValue ? 1 : 0) == 1;
    }
}
