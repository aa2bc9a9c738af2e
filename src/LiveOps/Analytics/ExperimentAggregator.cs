namespace LiveOps.Analytics;

/// <summary>What the results page needs of one variant: plain counts and sums, as rollups would keep them.</summary>
public sealed record VariantAggregates(int VariantId, long Installs, RateAggregate Day1, RateAggregate Day7,
    MeanAggregate LevelsCompleted, MeanAggregate AdRevenue);

/// <summary>One variant against control, metric by metric.</summary>
public sealed record VariantComparison(int VariantId, long Installs, long ControlInstalls, MetricComparison Day1,
    MetricComparison Day7, MetricComparison LevelsCompleted, MetricComparison AdRevenue)
{
    public static VariantComparison Compare(VariantAggregates control, VariantAggregates variant) => new(
        variant.VariantId, variant.Installs, control.Installs,
        ExperimentStatistics.CompareRates(control.Day1, variant.Day1),
        ExperimentStatistics.CompareRates(control.Day7, variant.Day7),
        ExperimentStatistics.CompareMeans(control.LevelsCompleted, variant.LevelsCompleted),
        ExperimentStatistics.CompareMeans(control.AdRevenue, variant.AdRevenue));

    /// <summary>The metrics' names as the page shows them, in the order of <see cref="Metrics"/>.</summary>
    public static IReadOnlyList<string> MetricNames { get; } =
        ["day-1 retention", "day-7 retention", "levels completed per install", "advert revenue per install"];

    public IEnumerable<(string Metric, MetricComparison Result)> Metrics() =>
        MetricNames.Zip([Day1, Day7, LevelsCompleted, AdRevenue]);
}

/// <summary>
/// Turns installs' event streams into per-variant aggregates. An install counts for day-N retention when it started
/// a session whose "retention_day" is N; its levels are the completed-level events, its revenue the "value" of its
/// "ad_impression" events (the "custom_ad_impression" twin of each is not counted again).
/// </summary>
public sealed class ExperimentAggregator
{
    private readonly Dictionary<int, Totals> _variants = [];

    public void Add(SimulatedInstall install) => Add(install.VariantId, install.Events());

    public void Add(int variantId, IEnumerable<SimulatedEvent> events)
    {
        bool day1 = false;
        bool day7 = false;
        int levels = 0;
        double revenue = 0;
        foreach (SimulatedEvent item in events)
        {
            switch (item.Name)
            {
                case SimulatedEvent.SESSION_STARTED:
                    day1 |= item.RetentionDay == 1;
                    day7 |= item.RetentionDay == 7;
                    break;
                case SimulatedEvent.LEVEL_COMPLETED:
                    levels++;
                    break;
                case SimulatedEvent.AD_IMPRESSION when item.Ad is not null:
                    revenue += item.Ad.Value;
                    break;
            }
        }
        if (!_variants.TryGetValue(variantId, out Totals? totals))
        {
            _variants[variantId] = totals = new Totals();
        }
        totals.Installs++;
        totals.Day1 += day1 ? 1 : 0;
        totals.Day7 += day7 ? 1 : 0;
        totals.Levels = totals.Levels.Add(levels);
        totals.Revenue = totals.Revenue.Add(revenue);
    }

    /// <summary>The variant's aggregates; a variant without installs has all zeros.</summary>
    public VariantAggregates Variant(int variantId)
    {
        Totals totals = _variants.GetValueOrDefault(variantId) ?? new Totals();
        return new VariantAggregates(variantId, totals.Installs, new RateAggregate(totals.Installs, totals.Day1),
            new RateAggregate(totals.Installs, totals.Day7), totals.Levels, totals.Revenue);
    }

    /// <summary>Every other variant of <paramref name="variantIds"/> against the first, the control.</summary>
    public IReadOnlyList<VariantComparison> Compare(IReadOnlyList<int> variantIds)
    {
        VariantAggregates control = Variant(variantIds[0]);
        return variantIds.Skip(1).Select(id => VariantComparison.Compare(control, Variant(id))).ToList();
    }

    private sealed class Totals
    {
        public long Installs;
        public long Day1;
        public long Day7;
        public MeanAggregate Levels;
        public MeanAggregate Revenue;
    }
}
