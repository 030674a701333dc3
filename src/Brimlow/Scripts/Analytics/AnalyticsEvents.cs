using Brimlow.Services.Cloud;

namespace Analytics;

/// <summary>Sends one analytics event; a failure to record it is logged, never passed on to the flow that sent it.</summary>
internal static class AnalyticsEvents
{
    public static void Log(string name, params AnalyticsParameter[] parameters)
    {
        try
        {
            CloudBackend.Default.Analytics.LogEvent(name, parameters);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or CloudStoreException)
        {
            Brimlow.Engine.Log.Warning($"analytics event {name} not sent: {e.Message}");
        }
    }
}
