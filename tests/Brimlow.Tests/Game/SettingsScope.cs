using Brimlow.Engine;

namespace Brimlow.Tests;

/// <summary>
/// Swaps in fresh settings for one test, with services whose content-server version follows them, and puts the
/// previous ones back on dispose.
/// Tests that use it belong to the xunit collection "Settings" so they never run side by side.
/// </summary>
public sealed class SettingsScope : IDisposable
{
    readonly Settings _previous;
    readonly IDisposable _services;

    public SettingsScope(Action<Settings>? configure = null)
    {
        _previous = Settings.Current;
        var s = new Settings();
        configure?.Invoke(s);
        Settings.Current = s;
        // another build kind is another run as far as the content server's version goes
        _services = GameServices.Install(GameServices.Current with { ApiVersion = new() });
    }

    public Settings Settings => Settings.Current;

    public void Dispose()
    {
        Settings.Current = _previous;
        _services.Dispose();
    }
}

public static class SettingsSections
{
    /// <summary>The game's section of the same run as these engine settings.</summary>
    public static GameSettings Game(this Settings settings) => settings.Section<GameSettings>();
}
