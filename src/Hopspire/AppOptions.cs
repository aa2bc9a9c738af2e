using Microsoft.Extensions.Configuration;

namespace Hopspire.App;

/// <summary>What the command line asked for, after parsing and loading the settings.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }

    public string DataDir { get; init; } = "";

    public double? Seconds { get; init; }

    public bool Autoplay { get; init; }

    public bool TakeOffers { get; init; }

    public int? Levels { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? TourFolder { get; init; }

    public IConfiguration Configuration { get; init; } = new ConfigurationBuilder().Build();

    /// <summary>Text asked for by --help or --version: printed instead of starting a game.</summary>
    public string? Info { get; init; }
}
