using Services.Analytics;
using Vendors.AppMetrica;

namespace Services.Ads;

/// <summary>
/// The reporting every rewarded offer follows: "started" before the advert, "complete" only when it was watched
/// to the reward. Failures of the advert itself reach the caller, whose flow decides what they mean.
/// </summary>
public static class RewardedAdverts
{
    public static async Task<bool> TryShowRewarded(IAdsService? ads, IAnalyticsService? analytics, RewardedPlacement offer)
    {
        if (offer.ReportToAppMetrica)
        {
            AppMetrica.ReportEvent("rewarded started", Parameters(offer.Placement));
        }

        analytics?.TrackEvent("rewarded", offer.StartedAction, Parameters(offer.Placement));
        var watched = ads is not null && await ads.TryShowRewarded();
        if (!watched)
        {
            return false;
        }

        if (offer.ReportToAppMetrica)
        {
            AppMetrica.ReportEvent("rewarded complete", Parameters(offer.Placement));
        }

        analytics?.TrackEvent("rewarded", "complete", Parameters(offer.CompleteAnalyticsPlacement ?? offer.Placement));
        return true;
    }

    private static Dictionary<string, object> Parameters(string placement) => new() { ["placement"] = placement };
}
