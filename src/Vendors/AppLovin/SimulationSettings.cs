namespace Vendors.AppLovin;

/// <summary>How the simulated network behaves; bound from settings.</summary>
public sealed class SimulationSettings
{
    /// <summary>"watch", "close", "fail" or "nofill"; anything else counts as "watch".</summary>
    public string Viewer { get; set; } = "watch";

    /// <summary>In the window the player watches or closes the adverts; the simulated viewer only stands in headless.</summary>
    public bool PlayerWatches { get; set; }

    /// <summary>Seconds a load takes, on the unscaled clock.</summary>
    public double LoadLatencySeconds { get; set; } = 0.5;

    /// <summary>Share of loads that get an advert, 0 to 1.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double InterstitialCountdownSeconds { get; set; } = 3.0;

    /// <summary>Seconds a rewarded advert runs before it grants its reward.</summary>
    public double RewardedSeconds { get; set; } = 5.0;

    /// <summary>Seed of the fill and revenue draws, so runs repeat.</summary>
    public int Seed { get; set; } = 1;

    public bool UserConsent { get; set; }

    public SimulatedViewer ParsedViewer => Viewer?.Trim().ToLowerInvariant() switch
    {
        "close" => SimulatedViewer.Close,
        "fail" => SimulatedViewer.Fail,
        "nofill" => SimulatedViewer.NoFill,
        _ => SimulatedViewer.Watch,
    };
}
