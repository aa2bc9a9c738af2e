/*
 * Supplies the interstitial's names, callbacks and SDK calls to the load and show cycle inherited
 * from FullScreenAppLovinAd, which calls them as an advert loads, shows and closes.
 */
using Services.Analytics;
using Vendors.AppLovin;

namespace Services.Ads.Adapters.AppLovinMAX;

/// <summary>The interstitial: its show is answered true when it closes, false when it fails to display.</summary>
public sealed class AppLovinInterstitial : FullScreenAppLovinAd
{
    public AppLovinInterstitial(IAnalyticsService analyticsService, AppLovinSdk sdk)
        : base(analyticsService, sdk)
    {
    }

    public override AdFormat Format => AdFormat.Interstitial;

    protected override string Name => "inter";

    protected override string ClosedEvent => "inter_shown";

    protected override string DismissedLog => "ApplovinAdsAdapter: inter dismissed";

    /// <summary>
    /// The base constructor reads this to subscribe, so it may rely only on Sdk, which is already
    /// set by then.
    /// </summary>
    protected override FullScreenAdCallbacks Callbacks => Sdk.Interstitial;

    public override bool IsAvailable(string adUnitId) => Sdk.IsInterstitialReady(adUnitId);

    protected override void LoadOnSdk(string adUnitId) => Sdk.LoadInterstitial(adUnitId);

    protected override void ShowOnSdk(string adUnitId) => Sdk.ShowInterstitial(adUnitId);

    /// <summary>
    /// A show already answered false by a display failure keeps that answer, because TrySetResult
    /// ignores a second result.
    /// </summary>
    protected override void Closed(TaskCompletionSource<bool> completion) => completion.TrySetResult(true);
}
