namespace Services.Ads;

/// <summary>Stands in until the ad network is wired: shows no advert, so every offer is refused.</summary>
public sealed class NoAdsService : IAdsService
{
    public bool IsAdsEnabled { get; private set; } = true;

    public bool IsInterstitialAvailable => false;

    public bool IsRewardedAvailable => false;

    public int GetSessionNum() => 0;

    public Task Bootstrap() => Task.CompletedTask;

    public Task<bool> TryShowInterstitial() => Task.FromResult(false);

    public Task<bool> TryShowRewarded() => Task.FromResult(false);

    public void ShowDebugMenu()
    {
    }

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void SetAdsEnabled(bool state) => IsAdsEnabled = state;
}
