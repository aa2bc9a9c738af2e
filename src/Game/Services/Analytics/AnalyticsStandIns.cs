using Configs.Analytics;
using Engine;
using Vendors.Amplitude;
using Vendors.AppsFlyer;
using Vendors.Firebase;

namespace Services.Analytics;

/// <summary>
/// Sets up our stand-ins for the analytics back ends for one run: their records go to the data folder, and the
/// attribution answers as the settings say. Called by the game's start, before any service.
/// </summary>
public static class AnalyticsStandIns
{
    public static void Configure(Runtime runtime, string? dataFolder, AnalyticsConfig config)
    {
        FirebaseAnalytics.Configure(dataFolder);
        Amplitude.Configure(dataFolder);
        AppsFlyer.Configure(dataFolder, runtime, config.Simulation);
    }
}
