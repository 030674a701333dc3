using Brimlow.Engine;
using Brimlow.Scripts.Services;

namespace Brimlow.Tests.Game;

/// <summary>
/// Swaps in fresh settings for one test and puts the previous ones back on dispose.
/// Tests that use it belong to the xunit collection "Settings" so they never run side by side.
/// </summary>
public sealed class SettingsScope : IDisposable
{
    readonly Settings _previous;

    public SettingsScope(Action<Settings>? configure = null)
    {
        _previous = Settings.Current;
        var s = new Settings();
        configure?.Invoke(s);
        Settings.Current = s;
    }

    public Settings Settings => Settings.Current;

    public void Dispose()
    {
        Settings.Current = _previous;
    }
}

public static class SettingsSections
{
    /// <summary>The game's section of the same run as these engine settings.</summary>
    public static GameSettings Game(this Settings settings) => settings.Section<GameSettings>();
}
