using System.Globalization;
using Brimlow.Engine;
using Brimlow.Scripts.Services;
using Brimlow.Services;
using Brimlow.Services.Ads;
using Brimlow.Services.Attribution;

namespace Brimlow.Scripts.AttributionTools;

/// <summary>
/// The app's front to the attribution service: one start per run, funnel events by type, and the revenue of
/// paid ad impressions. The app token and the event tokens are settings; the defaults are placeholders.
/// </summary>
public static class AdjustComponent
{
    public enum EventType
    {
        FirstPlay = 0,
        GetReward = 1,
        Login = 2,
        CompleteTutorial = 4,
        ShowRewardedAd = 5,
        StartGame = 6,
        ShowInterstitialAd = 7,
    }

    internal static readonly IReadOnlyDictionary<EventType, string> DefaultEventTokens = new Dictionary<EventType, string>
    {
        [EventType.FirstPlay] = "fp0001",
        [EventType.GetReward] = "gr0001",
        [EventType.Login] = "lg0001",
        [EventType.CompleteTutorial] = "ct0001",
        [EventType.ShowRewardedAd] = "sr0001",
        [EventType.StartGame] = "sg0001",
        [EventType.ShowInterstitialAd] = "si0001",
    };

    /// <summary>One run's start and token table.</summary>
    public sealed class Session
    {
        internal Dictionary<EventType, string>? EventKeys;
        internal bool IsInitialized;
    }

    static Session Run => GameServices.Current.Attribution.Get(static () => new Session());

    public static string AppToken => GameSettings.Current.AttributionAppToken;

    /// <summary>Each type's token: the setting named after the type, else the default; built on first use.</summary>
    public static IReadOnlyDictionary<EventType, string> EventKeys => Run.EventKeys ??= BuildEventKeys();

    static Dictionary<EventType, string> BuildEventKeys()
    {
        var tokens = GameSettings.Current.AttributionEventTokens;
        var keys = new Dictionary<EventType, string>();
        foreach (var (type, fallback) in DefaultEventTokens)
            keys[type] = tokens.TryGetValue(type.ToString(), out var t) && t != null ? t : fallback;
        return keys;
    }

    public static void Initialize()
    {
        var run = Run;
        if (run.IsInitialized) return;
        var config = new AttributionConfig(AppToken, Const.isDebug ? AttributionEnvironment.Sandbox : AttributionEnvironment.Production, true)
        {
            LogLevel = Const.isDebug ? AttributionLogLevel.Debug : AttributionLogLevel.Warn,
        };
        try
        {
            AttributionService.Default.Start(config);
        }
        catch (ArgumentException e)
        {
            Log.Warning("attribution not started: " + e.Message);
            return;
        }
        Log.Info("AdjustComponent.Start()");
        run.IsInitialized = true;
    }

    /// <summary>Sends one event. A type without a token is logged and skipped, so no caller ever fails on it.</summary>
    public static void SendEvent(EventType eventType)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "AdjustComponent.SendEvent({0})", eventType));
        if (!EventKeys.TryGetValue(eventType, out var token) || string.IsNullOrEmpty(token))
        {
            Log.Warning($"no attribution token is set for {eventType}; the event is not sent");
            return;
        }
        try
        {
            AttributionService.Default.TrackEvent(new AttributionEvent(token));
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException)
        {
            Log.Warning($"attribution event {eventType} ({Secrets.Mask(token)}) not sent: {e.Message}");
        }
    }

    public static void HandlePaidEvent(AdValue adValue)
    {
        var revenue = new AttributionAdRevenue("admob_sdk");
        revenue.SetRevenue(adValue.Value / 1_000_000.0, adValue.CurrencyCode);
        AttributionService.Default.TrackAdRevenue(revenue);
    }
}
