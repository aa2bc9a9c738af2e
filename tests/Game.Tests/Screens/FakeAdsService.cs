using Services.Ads;

namespace Game.Tests.Screens;

/// <summary>An ads facade whose rewarded adverts are granted, refused or fail as the test says, counting what it was asked.</summary>
internal sealed class FakeAdsService : IAdsService
{
    /// <summary>What the next rewarded advert yields; null makes it fail with an exception.</summary>
    public bool? RewardedResult { get; set; } = true;

    public int RewardedShows { get; private set; }

    public int BannerShows { get; private set; }

    public bool IsAdsEnabled => true;

    public bool IsInterstitialAvailable => false;

    public bool IsRewardedAvailable => RewardedResult == true;

    public int GetSessionNum() => 1;

    public Task Bootstrap() => Task.CompletedTask;

    public Task<bool> TryShowInterstitial() => Task.FromResult(false);

    public Task<bool> TryShowRewarded()
    {
        RewardedShows++;
        return RewardedResult is { } result
            ? Task.FromResult(result)
            : Task.FromException<bool>(new InvalidOperationException("ad network gone"));
    }

    public void ShowDebugMenu()
    {
    }

    public void ShowBanner() => BannerShows++;

    public void HideBanner()
    {
    }

    public void SetAdsEnabled(bool state)
    {
    }
}
