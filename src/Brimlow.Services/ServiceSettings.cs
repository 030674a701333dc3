using Brimlow.Engine;

namespace Brimlow.Services;

/// <summary>The services' own settings: how the local stand-ins behave.</summary>
public sealed class ServiceSettings : SettingsSection
{
    /// <summary>Offset added to the system UTC by the local "now" function, in milliseconds.</summary>
    public long ServerTimeOffsetMs { get; set; }

    /// <summary>The settings of this process.</summary>
    public static ServiceSettings Current => SettingsSet.Current.Get<ServiceSettings>();
}
