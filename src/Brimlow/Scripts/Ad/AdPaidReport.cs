using Brimlow.Services.Ads;
using Brimlow.Services.Cloud;
using Brimlow.Engine;

namespace Velmor;

/// <summary>The report every format makes of a paid impression: attribution ad revenue, then two analytics events.</summary>
internal static class AdPaidReport
{
    public static void Send(AdValue adValue, string format)
    {
        AdjustComponent.HandlePaidEvent(adValue);
        double value = adValue.Value / 1_000_000.0;
        var parameters = new[]
        {
            new AnalyticsParameter("value", value),
            new AnalyticsParameter("currency", adValue.CurrencyCode),
            new AnalyticsParameter("format", format),
        };
        try
        {
            var analytics = CloudBackend.Default.Analytics;
            analytics.LogEvent("iaa_paid", parameters);
            analytics.LogEvent("on_ad_paid", parameters);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or CloudStoreException)
        {
            Log.Warning("paid impression not sent to analytics: " + e.Message);
        }
    }
}
