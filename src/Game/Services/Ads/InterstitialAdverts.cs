using Engine;
using Services.Analytics;
using Services.Audio;
using Vendors.AppMetrica;

namespace Services.Ads;

/// <summary>
/// The interstitial flow both screens that offer one follow: "started" when it is asked for, the advert with the
/// game's sound muted, "complete" once it was shown. The facade's pacing may still refuse it.
/// </summary>
public static class InterstitialAdverts
{
    /// <summary>When adverts are on, reports the request and starts the advert without waiting for it.</summary>
    public static bool TryRequest(IAdsService ads, IAnalyticsService analytics, SoundManager sound, string failureContext)
    {
        if (!ads.IsAdsEnabled)
        {
            return false;
        }

        AppMetrica.ReportEvent("interstitial started");
        analytics.TrackEvent("interstitial", "started");
        _ = Show(ads, analytics, sound, failureContext);
        return true;
    }

    /// <summary>Shows a paced interstitial with the sound muted; true once it was shown. A failure is logged under <paramref name="failureContext"/>.</summary>
    public static Task<bool> Show(IAdsService ads, IAnalyticsService analytics, SoundManager sound, string failureContext) =>
        MutedAdverts.Show(sound, failureContext, async () =>
        {
            if (!await ads.TryShowInterstitial())
            {
                return false;
            }

            AppMetrica.ReportEvent("interstitial complete");
            analytics.TrackEvent("interstitial", "complete");
            return true;
        });
}
