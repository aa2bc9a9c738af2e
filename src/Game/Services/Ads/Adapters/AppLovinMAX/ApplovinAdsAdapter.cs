using Configs.Ads;
using Engine;
using Services.Analytics;
using Vendors.AppLovin;

namespace Services.Ads.Adapters.AppLovinMAX;

/// <summary>
/// The ads service's way to the mediation network: initialises it, keeps one interstitial and one rewarded advert
/// loading or loaded, places the banner and turns the network's callbacks into show results.
/// </summary>
public sealed class ApplovinAdsAdapter : IAdsAdapter
{
    private readonly AdsConfig _config;
    private readonly IAnalyticsService _analyticsService;
    private readonly AppLovinSdk _sdk;
    private AdsUnitsIds _adsUnit = new();
    private AppLovinInterstitial? _interstitial;
    private AppLovinRewarded? _rewarded;
    private AppLovinBanner? _banner;
    private Task? _initialization;

    public ApplovinAdsAdapter(AdsConfig config, IAnalyticsService analyticsService, AppLovinSdk sdk)
    {
        _config = config;
        _analyticsService = analyticsService;
        _sdk = sdk;
    }

    /// <summary>Interstitials shown and closed in this run.</summary>
    public int InterstitialsShown => _interstitial?.ClosedCount ?? 0;

    /// <summary>Rewarded adverts shown and closed in this run, with or without their reward.</summary>
    public int RewardedShown => _rewarded?.ClosedCount ?? 0;

    public AppLovinInterstitial? Interstitial => _interstitial;

    public AppLovinRewarded? Rewarded => _rewarded;

    public AppLovinBanner? Banner => _banner;

    public Task Initialize()
    {
        if (_initialization is not null)
        {
            return _initialization;
        }

        _adsUnit = _config.AndroidUnitsIds;
        Log.Info("ApplovinAdsAdapter: initializing start");
        _interstitial = new AppLovinInterstitial(_analyticsService, _sdk);
        _rewarded = new AppLovinRewarded(_analyticsService, _sdk);
        _banner = new AppLovinBanner(_analyticsService, _sdk);

        var initialized = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _sdk.OnSdkInitializedEvent += () =>
        {
            _interstitial.Load(_adsUnit.InterstitialId);
            _rewarded.Load(_adsUnit.RewardedId);
            _banner.PreparePlacement(_adsUnit.BannerId, Color.White, adaptive: true);
            initialized.TrySetResult(true);
            Log.Info("ApplovinAdsAdapter: initializing completed");
        };
        _sdk.SetSdkKey(_config.SdkKey);
        _sdk.InitializeSdk();
        _initialization = initialized.Task;
        return _initialization;
    }

    // Before initialisation there is nothing to show; the game carries on without.
    public Task<bool> TryShowInterstitial() => _interstitial?.TryShow(_adsUnit.InterstitialId) ?? Task.FromResult(false);

    public bool IsInterstitialAvailable() => _interstitial?.IsAvailable(_adsUnit.InterstitialId) ?? false;

    public Task<bool> TryShowRewarded() => _rewarded?.TryShow(_adsUnit.RewardedId) ?? Task.FromResult(false);

    public bool IsRewardedAvailable() => _rewarded?.IsAvailable(_adsUnit.RewardedId) ?? false;

    public void ShowBanner() => _banner?.Show(_adsUnit.BannerId);

    public void HideBanner() => _banner?.Hide(_adsUnit.BannerId);

    public void ShowDebugMenu() => _sdk.ShowMediationDebugger();

    public bool HasUserConsent() => _sdk.HasUserConsent();
}
