namespace LiveOps.Analytics;

/// <summary>One variant of the simulated experiment: its share of installs and its true effect on day-1 retention.</summary>
/// <param name="Day1Lift">Relative change of the day-1 return rate: 0.10 makes 37 % into 40.7 %.</param>
public sealed record SimulatedVariant(int Id, string Name, double Percentage, double Day1Lift = 0);

/// <summary>
/// The shape of a simulated population. The defaults are those of a casual game: about 37 % come back the next day
/// and about 12 % on day 7, players who come back on day 1 keep coming back more than those who do not, a few
/// sessions a day, levels that get harder, an advert after many level ends.
/// </summary>
public sealed record PopulationSettings
{
    public ulong Seed { get; init; } = 1;

    public int Installs { get; init; } = 20_000;

    /// <summary>Installs arrive evenly over this many days from <see cref="StartMs"/>.</summary>
    public int InstallDays { get; init; } = 30;

    /// <summary>Each install is followed for this many days, its install day being day 0.</summary>
    public int DaysPerInstall { get; init; } = 30;

    /// <summary>Midnight (UTC) of the first install day.</summary>
    public long StartMs { get; init; } = new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    public int ExperimentId { get; init; } = 1;

    /// <summary>The experiment's variants; the first is control.</summary>
    public IReadOnlyList<SimulatedVariant> Variants { get; init; } = [new(1, "A", 50), new(2, "B", 50)];

    /// <summary>Control's chance of a session on day 1.</summary>
    public double Day1Retention { get; init; } = 0.37;

    /// <summary>The return rate on day d ≥ 2 is about <see cref="Day1Retention"/> · d^−decay (12 % on day 7, 5 % on day 30).</summary>
    public double RetentionDecay { get; init; } = 0.58;

    /// <summary>Mean sessions on a day played, the install day included.</summary>
    public double SessionsPerDay { get; init; } = 2.0;

    /// <summary>Mean level attempts in a session.</summary>
    public double AttemptsPerSession { get; init; } = 4.0;

    /// <summary>The chance of losing level n is <see cref="FirstLevelFailRate"/> + (n − 1) · <see cref="FailRateStep"/>, at most <see cref="MaxFailRate"/>.</summary>
    public double FirstLevelFailRate { get; init; } = 0.08;

    public double FailRateStep { get; init; } = 0.035;

    public double MaxFailRate { get; init; } = 0.75;

    /// <summary>Median eCPM in US dollars per format; a single impression earns eCPM / 1000, spread log-normally.</summary>
    public double InterstitialEcpm { get; init; } = 9.0;

    public double RewardedEcpm { get; init; } = 14.0;

    public double BannerEcpm { get; init; } = 0.45;

    public SimulatedVariant Control => Variants[0];

    internal void Validate()
    {
        if (Installs < 0 || InstallDays < 1 || DaysPerInstall < 1)
        {
            throw new ArgumentException("installs must not be negative and both day counts must be at least 1");
        }
        if (Variants.Count == 0 || Variants.Any(v => v.Id == 0 || v.Percentage < 0) || Variants.Select(v => v.Id).Distinct().Count() != Variants.Count)
        {
            throw new ArgumentException("the experiment needs at least one variant, each with its own non-zero id and a share of at least 0");
        }
        if (!(Day1Retention > 0 && Day1Retention * PopulationSimulator.LOYALTY < 1))
        {
            throw new ArgumentException($"day-1 retention must lie between 0 and {1 / PopulationSimulator.LOYALTY:0.###}");
        }
    }
}
