using Brimlow.Engine;

namespace Velmor.Native;

/// <summary>The bridge to the operating system. On the desktop most of it answers fixed values.</summary>
public static class NativePlugins
{
    /// <summary>Opens the system's settings page of this app; the desktop has none, so it only logs.</summary>
    public static void OpenSetting()
    {
        try
        {
            Log.Info($"OpenSetting: no system settings page for {Application.Identifier} on this platform");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public static bool IsRegisteredForRemoteNotifications() => true;
    public static bool IsMicAuthorized() => false;
    public static void SetApplicationBadgeNumber(int number) { }
    public static void SetAudioSessionIsApplicationManaged(bool set) { }

    // The maker's own plug-in class does not exist here; nothing calls these.
    public static void OpenAdaptiveBanner(string adId) { }
    public static void CloseAdaptiveBanner() { }
    public static bool IsInstalledApp(string appId) => false;
}
