/*
 * Gives the ad handlers one route to analytics and one shared SDK reference. Subclasses send their
 * step events through TrackEvent and pass paid impressions from the SDK's revenue callbacks to
 * TrackAdImpression. The Format each subclass overrides labels those impressions.
 */
using Services.Analytics;
using Vendors.AppLovin;

namespace Services.Ads.Adapters.AppLovinMAX;

/// <summary>What every format's handler shares: the step events under "applovin" and the revenue report.</summary>
public abstract class BaseAppLovinAd
{
    public const string EVENTS_CATEGORY = "applovin";

    private readonly IAnalyticsService _analyticsService;

    protected BaseAppLovinAd(IAnalyticsService analyticsService, AppLovinSdk sdk)
    {
        _analyticsService = analyticsService;
        // Must be set in this constructor: FullScreenAppLovinAd's constructor runs next and
        // reaches the SDK's callbacks through it.
        Sdk = sdk;
    }

    public enum AdFormat
    {
        Banner = 0,
        Interstitial = 1,
        Rewarded = 2,
    }

    public abstract AdFormat Format { get; }

    protected AppLovinSdk Sdk { get; }

    protected void TrackEvent(string action, Dictionary<string, object>? parameters = null) =>
        _analyticsService.TrackEvent(EVENTS_CATEGORY, action, parameters);

    /// <summary>One paid impression, reported to both revenue events with the same map.</summary>
    protected void TrackAdImpression(string adUnitId, AdInfo adInfo)
    {
        var parameters = new Dictionary<string, object>
        {
            ["ad_platform"] = "AppLovinMAX",
            ["ad_source"] = adInfo.NetworkName,
            ["ad_unit_name"] = adUnitId,
            ["ad_format"] = Format.ToString(),
            ["currency"] = "USD",
            ["value"] = adInfo.Revenue,
        };
        // Format.ToString() yields the enum member's name, such as "Rewarded", so renaming a
        // member changes the reported ad_format.
        _analyticsService.TrackEvent("ad", "impression", parameters);
        _analyticsService.TrackEvent("custom_ad", "impression", parameters);
    }
}
