/*
 * Decides whether an interstitial may be shown now, and passes permitted requests to the adapter.
 * Bootstrap has to complete first, since it loads the intervals and banner switch, initialises the
 * adapter and then takes the session data. Each successful show stamps a time that later
 * interstitial requests are measured against. The enabled flag gates interstitials and banners but
 * not rewarded adverts.
 */
using Services.AppSession;
using Services.RemoteConfig;

namespace Services.Ads;

/// <summary>
/// The game's single entry point for adverts: paces interstitials by three remotely tuned intervals (from the session
/// start, between interstitials, after a paid-out rewarded advert) and forwards everything else to the ad network.
/// </summary>
public sealed class AdsService : IAdsService
{
    private readonly IAdsAdapter _adsAdapter;
    private readonly IRemoteConfigService _remoteConfigService;
    private readonly IAppSessionService _appSessionService;
    private readonly TimeProvider _time;
    private int _interTimeoutFirstInSeconds;
    private int _interTimeoutInSeconds;
    private int _interAfterRewardDelay;
    private bool _bannerEnabled;
    /// <summary>
    /// MinValue means "not shown yet": the elapsed time is then some two thousand years, longer
    /// than any int number of seconds, so this interval cannot block the first interstitial.
    /// </summary>
    private DateTime _interLastShowTime = DateTime.MinValue;
    private DateTime _rewardedLastShowTime = DateTime.MinValue;
    private int _sessionNumber;
    private DateTime _sessionStartTime;

    public AdsService(IAdsAdapter adsAdapter, IRemoteConfigService remoteConfigService, IAppSessionService appSessionService, TimeProvider? time = null)
    {
        _adsAdapter = adsAdapter;
        _remoteConfigService = remoteConfigService;
        _appSessionService = appSessionService;
        _time = time ?? TimeProvider.System;
    }

    public bool IsAdsEnabled { get; private set; } = true;

    public bool IsInterstitialAvailable => _adsAdapter.IsInterstitialAvailable();

    public bool IsRewardedAvailable => _adsAdapter.IsRewardedAvailable();

    public int GetSessionNum() => _sessionNumber;

    public async Task Bootstrap()
    {
        // The settings are copied once, so a later remote change has no effect until Bootstrap
        // runs again.
        _interTimeoutFirstInSeconds = (int)_remoteConfigService.GetValue("interTimeoutFirstInSeconds").LongValue;
        _interTimeoutInSeconds = (int)_remoteConfigService.GetValue("interTimeoutInSeconds").LongValue;
        _interAfterRewardDelay = (int)_remoteConfigService.GetValue("interDelayAfterRewardInSeconds").LongValue;
        _bannerEnabled = _remoteConfigService.GetValue("bannerEnabled").BoolValue;
        await _adsAdapter.Initialize();
        _sessionNumber = _appSessionService.GetSessionNumber();
        _sessionStartTime = _appSessionService.GetSessionStartTime();
    }

    public async Task<bool> TryShowInterstitial()
    {
        // All intervals must have passed. With an interval of 60, a request 59 seconds after the
        // last close is refused and one at 60 goes through, as the comparison is strict.
        var sinceReward = (Now() - _rewardedLastShowTime).TotalSeconds;
        var sinceInterstitial = (Now() - _interLastShowTime).TotalSeconds;
        var sinceSessionStart = (Now() - _sessionStartTime).TotalSeconds;
        if (sinceReward < _interAfterRewardDelay || sinceInterstitial < _interTimeoutInSeconds
            || sinceSessionStart < _interTimeoutFirstInSeconds || !IsAdsEnabled)
        {
            return false;
        }

        if (!await _adsAdapter.TryShowInterstitial())
        {
            return false;
        }

        // The clock is read again because the await lasts until the advert closes, so the interval
        // runs from the close. A refused or failed show leaves the old time, and the next request
        // is not held back by it.
        _interLastShowTime = Now();
        return true;
    }

    public async Task<bool> TryShowRewarded()
    {
        if (!await _adsAdapter.TryShowRewarded())
        {
            return false;
        }

        // Reached only when the reward was granted; an advert closed without it does not delay
        // interstitials.
        _rewardedLastShowTime = Now();
        return true;
    }

    public void ShowDebugMenu() => _adsAdapter.ShowDebugMenu();

    public void ShowBanner()
    {
        if (IsAdsEnabled && _bannerEnabled)
        {
            _adsAdapter.ShowBanner();
        }
    }

    public void HideBanner() => _adsAdapter.HideBanner();

    /// <summary>
    /// Disabling also hides a banner already on screen. Enabling does not bring it back; that takes
    /// another ShowBanner call.
    /// </summary>
    public void SetAdsEnabled(bool state)
    {
        IsAdsEnabled = state;
        if (!state)
        {
            HideBanner();
        }
    }

    private DateTime Now() => _time.GetLocalNow().DateTime;
}
