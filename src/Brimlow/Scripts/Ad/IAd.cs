using System.Numerics;

namespace Velmor;

/// <summary>One ad format of the ad library.</summary>
public interface IAd
{
    /// <summary>Creates the SDK object and starts the first load.</summary>
    void Initialize();
    /// <summary>Shows the ad.</summary>
    void Open();
}

public interface IBannerAd : IAd
{
    void Hide();
    /// <summary>The banner view's size in pixels, (0, 0) without a view.</summary>
    Vector2 GetSize();
}

public interface IInterstitialAd : IAd
{
    Action? OnClosed { get; set; }
    /// <summary>An ad is held and the SDK says it can be shown.</summary>
    bool IsLoaded();
}

public interface IRewardedAd : IInterstitialAd
{
    Action<string, int>? OnRewarded { get; set; }
}
