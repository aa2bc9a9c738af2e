using Engine;
using Services.Analytics;
using Vendors.AppLovin;

namespace Services.Ads.Adapters.AppLovinMAX;

/// <summary>
/// The rewarded advert: its show is answered true only when the network granted the reward for this very advert.
/// Networks sometimes deliver the reward just after the advert closed, so a close without one waits a moment for it.
/// </summary>
public sealed class AppLovinRewarded : FullScreenAppLovinAd
{
    /// <summary>How long, in real time, a closed advert waits for a reward that comes after its close.</summary>
    public const float LATE_REWARD_SECONDS = 1f;

    private bool _isRewarded;
    private TaskCompletionSource<bool>? _awaitingLateReward;

    public AppLovinRewarded(IAnalyticsService analyticsService, AppLovinSdk sdk)
        : base(analyticsService, sdk)
    {
        sdk.Rewarded.OnAdDisplayedEvent += OnAdDisplayedEvent;
        sdk.Rewarded.OnAdReceivedRewardEvent += OnAdReceivedRewardEvent;
    }

    public override AdFormat Format => AdFormat.Rewarded;

    /// <summary>The network granted the reward for the advert on screen.</summary>
    public bool IsRewarded => _isRewarded;

    protected override string Name => "rewarded";

    protected override string ClosedEvent => "rewarded_closed";

    protected override string DismissedLog => "ApplovinAdsAdapter: rewarded dismissed";

    protected override FullScreenAdCallbacks Callbacks => Sdk.Rewarded;

    public override bool IsAvailable(string adUnitId) => Sdk.IsRewardedAdReady(adUnitId);

    protected override void LoadOnSdk(string adUnitId) => Sdk.LoadRewardedAd(adUnitId);

    protected override void ShowOnSdk(string adUnitId) => Sdk.ShowRewardedAd(adUnitId);

    // Each advert starts unrewarded: a reward that arrived for an earlier one must not pay for this one.
    protected override void BeforeShow()
    {
        _isRewarded = false;
        _awaitingLateReward?.TrySetResult(false);
        _awaitingLateReward = null;
    }

    protected override void Closed(TaskCompletionSource<bool> completion)
    {
        var rewarded = _isRewarded;
        _isRewarded = false;
        if (rewarded || completion.Task.IsCompleted)
        {
            completion.TrySetResult(rewarded);
            return;
        }

        _awaitingLateReward = completion;
        _ = AnswerWithoutLateReward(completion);
    }

    private async Task AnswerWithoutLateReward(TaskCompletionSource<bool> completion)
    {
        try
        {
            await Sdk.Runtime.Delay(LATE_REWARD_SECONDS, realTime: true);
        }
        finally
        {
            if (ReferenceEquals(_awaitingLateReward, completion))
            {
                _awaitingLateReward = null;
            }

            completion.TrySetResult(false);
        }
    }

    private void OnAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("ApplovinAdsAdapter: rewarded displayed");
        TrackEvent("rewarded_shown");
    }

    private void OnAdReceivedRewardEvent(string adUnitId, Reward reward, AdInfo adInfo)
    {
        Log.Info($"ApplovinAdsAdapter: reward received {reward}");
        if (_awaitingLateReward is { } late)
        {
            // The reward of the advert that has just closed.
            _awaitingLateReward = null;
            late.TrySetResult(true);
            return;
        }

        _isRewarded = true;
    }
}
