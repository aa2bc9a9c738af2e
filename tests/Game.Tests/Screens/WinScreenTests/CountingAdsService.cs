using Services.Ads;

namespace Game.Tests.Screens.WinScreenTests;

/// <summary>
/// An ads facade for the win screen: rewarded adverts are granted or refused as the test says, or held open until the
/// test ends them; interstitial requests are counted.
/// </summary>
internal sealed class CountingAdsService : IAdsService
{
    private TaskCompletionSource<bool>? _pending;

    public bool RewardedResult { get; set; } = true;

    /// <summary>When set, a rewarded advert fails with an exception (the ad network went away).</summary>
    public bool RewardedFails { get; set; }

    /// <summary>When set, a rewarded advert stays up until <see cref="FinishRewarded"/>.</summary>
    public bool HoldRewarded { get; set; }

    public bool InterstitialResult { get; set; }

    public int RewardedShows { get; private set; }

    public int InterstitialRequests { get; private set; }

    public bool IsAdsEnabled { get; private set; } = true;

    public bool IsInterstitialAvailable => InterstitialResult;

    public bool IsRewardedAvailable => RewardedResult;

    public int GetSessionNum() => 1;

    public Task Bootstrap() => Task.CompletedTask;

    public Task<bool> TryShowInterstitial()
    {
        InterstitialRequests++;
        return Task.FromResult(InterstitialResult);
    }

    public Task<bool> TryShowRewarded()
    {
        RewardedShows++;
        if (RewardedFails)
        {
            return Task.FromException<bool>(new InvalidOperationException("ad network gone"));
        }

        if (!HoldRewarded)
        {
            return Task.FromResult(RewardedResult);
        }

        _pending = new TaskCompletionSource<bool>();
        return _pending.Task;
    }

    public void FinishRewarded(bool watched) => _pending?.TrySetResult(watched);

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
