using Services.Ads;

namespace Game.Tests.Progression.Shop;

/// <summary>An ads facade whose rewarded advert yields what the test says (null: it fails) and lets the test look around while it shows.</summary>
internal sealed class ProbeAdsService : IAdsService
{
    public bool? RewardedResult { get; set; } = true;

    /// <summary>Called while the advert "shows", before it yields.</summary>
    public Action? WhileShowing { get; set; }

    public int RewardedShows { get; private set; }

    public bool IsAdsEnabled => true;

    public bool IsInterstitialAvailable => false;

    public bool IsRewardedAvailable => RewardedResult == true;

    public int GetSessionNum() => 1;

    public Task Bootstrap() => Task.CompletedTask;

    public Task<bool> TryShowInterstitial() => Task.FromResult(false);

    public Task<bool> TryShowRewarded()
    {
        RewardedShows++;
        WhileShowing?.Invoke();
        return RewardedResult is { } result
            ? Task.FromResult(result)
            : Task.FromException<bool>(new InvalidOperationException("ad network gone"));
    }

    public void ShowDebugMenu()
    {
    }

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void SetAdsEnabled(bool state)
    {
    }
}
