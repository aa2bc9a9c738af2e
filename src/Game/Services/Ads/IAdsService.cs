namespace Services.Ads;

/// <summary>The game's single entry point for adverts.</summary>
public interface IAdsService
{
    bool IsAdsEnabled { get; }

    bool IsInterstitialAvailable { get; }

    bool IsRewardedAvailable { get; }

    int GetSessionNum();

    Task Bootstrap();

    /// <summary>True once a shown interstitial was closed.</summary>
    Task<bool> TryShowInterstitial();

    /// <summary>True once a shown rewarded advert was closed after the reward was granted.</summary>
    Task<bool> TryShowRewarded();

    void ShowDebugMenu();

    void ShowBanner();

    void HideBanner();

    void SetAdsEnabled(bool state);
}
