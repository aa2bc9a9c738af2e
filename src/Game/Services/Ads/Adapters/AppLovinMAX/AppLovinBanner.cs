using Engine;
using Engine.UI;
using Services.Analytics;
using Vendors.AppLovin;
using Vendors.AppMetrica;

namespace Services.Ads.Adapters.AppLovinMAX;

/// <summary>The banner at the bottom centre: created once, then only shown and hidden.</summary>
public sealed class AppLovinBanner : BaseAppLovinAd
{
    public AppLovinBanner(IAnalyticsService analyticsService, AppLovinSdk sdk)
        : base(analyticsService, sdk)
    {
        sdk.Banner.OnAdRevenuePaidEvent += TrackAdImpression;
    }

    public override AdFormat Format => AdFormat.Banner;

    /// <summary>Creates the banner, hidden.</summary>
    public void PreparePlacement(string adUnitId, Color color, bool adaptive)
    {
        Sdk.CreateBanner(adUnitId, BannerPosition.BottomCenter);
        Sdk.SetBannerExtraParameter(adUnitId, "adaptive_banner", adaptive.ToString().ToLowerInvariant());
        Sdk.SetBannerBackgroundColor(adUnitId, color);
    }

    /// <summary>Reported on every call, also while the banner already shows.</summary>
    public void Show(string adUnitId)
    {
        AppMetrica.ReportEvent("banner_shown");
        TrackEvent("banner_shown");
        Sdk.ShowBanner(adUnitId);
    }

    public void Hide(string adUnitId) => Sdk.HideBanner(adUnitId);

    public Rect GetLayout(string adUnitId) => Sdk.GetBannerLayout(adUnitId);
}
