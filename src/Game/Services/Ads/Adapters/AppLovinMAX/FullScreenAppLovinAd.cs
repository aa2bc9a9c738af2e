using Engine;
using Services.Analytics;
using Vendors.AppLovin;

namespace Services.Ads.Adapters.AppLovinMAX;

/// <summary>
/// The load and show cycle the interstitial and the rewarded handler share: always one advert loading or loaded,
/// failed loads retried after n² seconds of game time (at most a minute), every show answered once.
/// </summary>
public abstract class FullScreenAppLovinAd : BaseAppLovinAd
{
    public const int MAX_LOAD_DELAY_SECONDS = 60;

    private int _loadErrorsCount;
    private TaskCompletionSource<bool>? _showCompletion;

    protected FullScreenAppLovinAd(IAnalyticsService analyticsService, AppLovinSdk sdk)
        : base(analyticsService, sdk)
    {
        var callbacks = Callbacks;
        callbacks.OnAdLoadedEvent += OnAdLoadedEvent;
        callbacks.OnAdLoadFailedEvent += OnAdLoadFailedEvent;
        callbacks.OnAdDisplayFailedEvent += OnAdDisplayFailedEvent;
        callbacks.OnAdClickedEvent += OnAdClickedEvent;
        callbacks.OnAdHiddenEvent += OnAdHiddenEvent;
        callbacks.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
    }

    /// <summary>Consecutive failed loads; the next load waits its square in seconds.</summary>
    public int LoadErrorsCount => _loadErrorsCount;

    /// <summary>Adverts of this format closed so far.</summary>
    public int ClosedCount { get; private set; }

    /// <summary>"inter" or "rewarded": the word in this format's log lines and step events.</summary>
    protected abstract string Name { get; }

    /// <summary>The step event sent when an advert closes.</summary>
    protected abstract string ClosedEvent { get; }

    protected abstract string DismissedLog { get; }

    protected abstract FullScreenAdCallbacks Callbacks { get; }

    /// <summary>Seconds of game time the load after <paramref name="failures"/> consecutive failures waits.</summary>
    public static int LoadDelaySeconds(int failures) => (int)Math.Clamp((long)failures * failures, 0, MAX_LOAD_DELAY_SECONDS);

    /// <summary>Starts a load and returns at once; the wait after failures runs on the scaled clock.</summary>
    public void Load(string adUnitId) => _ = LoadAfterBackOff(adUnitId);

    public Task<bool> TryShow(string adUnitId)
    {
        // One show per format at a time: a second ask while one is on screen is refused, and the first keeps its answer.
        if (_showCompletion is { Task.IsCompleted: false })
        {
            return Task.FromResult(false);
        }

        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _showCompletion = completion;
        if (!IsAvailable(adUnitId))
        {
            completion.TrySetResult(false);
            return Task.FromResult(false);
        }

        BeforeShow();
        TrackEvent(Name + "_show");
        ShowOnSdk(adUnitId);
        return completion.Task;
    }

    public abstract bool IsAvailable(string adUnitId);

    protected abstract void LoadOnSdk(string adUnitId);

    protected abstract void ShowOnSdk(string adUnitId);

    protected virtual void BeforeShow()
    {
    }

    /// <summary>The show's result once the advert closed.</summary>
    protected abstract void Closed(TaskCompletionSource<bool> completion);

    protected TaskCompletionSource<bool>? ShowCompletion => _showCompletion;

    private async Task LoadAfterBackOff(string adUnitId)
    {
        try
        {
            Log.Info($"ApplovinAdsAdapter: {Name} loading start");
            TrackEvent(Name + "_load_start");
            if (_loadErrorsCount >= 1)
            {
                await Sdk.Runtime.Delay(LoadDelaySeconds(_loadErrorsCount));
            }

            LoadOnSdk(adUnitId);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"ApplovinAdsAdapter: {Name} load");
        }
    }

    private void OnAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info($"ApplovinAdsAdapter: {Name} loading completed");
        TrackEvent(Name + "_load_success");
        _loadErrorsCount = 0;
    }

    private void OnAdLoadFailedEvent(string adUnitId, ErrorInfo errorInfo)
    {
        Log.Warning($"ApplovinAdsAdapter: {Name} loading failed with code {errorInfo.Code}: {errorInfo.Message}");
        TrackEvent(Name + "_load_fail");
        _loadErrorsCount++;
        Load(adUnitId);
    }

    private void OnAdDisplayFailedEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
    {
        Log.Warning($"ApplovinAdsAdapter: {Name} failed to display with code {errorInfo.Code}: {errorInfo.Message}");
        _showCompletion?.TrySetResult(false);
        Load(adUnitId);
    }

    private void OnAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info($"ApplovinAdsAdapter: {Name} clicked");
        TrackEvent(Name + "_clicked");
    }

    private void OnAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info(DismissedLog);
        TrackEvent(ClosedEvent);
        ClosedCount++;
        if (_showCompletion is { } completion)
        {
            Closed(completion);
        }

        Load(adUnitId);
    }

    private void OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => TrackAdImpression(adUnitId, adInfo);
}
