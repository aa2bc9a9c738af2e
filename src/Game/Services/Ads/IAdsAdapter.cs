namespace Services.Ads;

/// <summary>The ad network's side of the ads service.</summary>
public interface IAdsAdapter
{
    /// <summary>Completes when the ad network is ready.</summary>
    Task Initialize();

    /// <summary>True once a shown interstitial was closed; false if none was ready or it failed to display.</summary>
    Task<bool> TryShowInterstitial();

    bool IsInterstitialAvailable();

    /// <summary>True once a shown rewarded advert was closed after the network granted the reward.</summary>
    Task<bool> TryShowRewarded();

    bool IsRewardedAvailable();

    void ShowBanner();

    void HideBanner();

    /// <summary>Opens the ad network's own mediation debugger.</summary>
    void ShowDebugMenu();

    bool HasUserConsent();
}
