using Brimlow.Scripts.AttributionTools;
using Brimlow.Services.Ads;
using Brimlow.Services.Cloud;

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
        Analytics.AnalyticsEvents.Log("iaa_paid", parameters);
        Analytics.AnalyticsEvents.Log("on_ad_paid", parameters);
    }
}
