/*
 * Holds the experiment statistics to printed tables, published examples and figures worked out by
 * hand. WelchTest and TwoProportionTest are checked as bare formulas on small samples, while
 * CompareRates and CompareMeans also refuse samples that are too small, which shows in
 * HasEnoughData. In each comparison the control goes first and Difference is the second value
 * minus the first, so swapping arguments flips the signs.
 */
using LiveOps.Analytics;

namespace LiveOps.Tests.Analytics;

public sealed class ExperimentStatisticsTests
{
    // Two-sided critical values as printed in every Student-t table (three decimals).
    [Theory]
    [InlineData(0.975, 1, 12.706)]
    [InlineData(0.975, 2, 4.303)]
    [InlineData(0.975, 5, 2.571)]
    [InlineData(0.975, 10, 2.228)]
    [InlineData(0.975, 30, 2.042)]
    [InlineData(0.975, 120, 1.980)]
    [InlineData(0.95, 10, 1.812)]
    [InlineData(0.995, 5, 4.032)]
    [InlineData(0.975, double.PositiveInfinity, 1.960)]
    public void StudentTQuantilesMatchThePrintedTable(double p, double df, double expected)
    {
        double t = ExperimentStatistics.StudentTQuantile(p, df);

        // Half a unit of the table's last decimal is the closest this check can be. The round trip
        // through StudentTCdf then holds the quantile to 1e-9, and at infinite degrees of freedom
        // the pair has to meet the normal value 1.960.
        Assert.Equal(expected, t, 0.0005);
        Assert.Equal(p, ExperimentStatistics.StudentTCdf(t, df), 1e-9);
    }

    [Fact]
    public void NormalQuantileAndTailsAreTheTextbookValues()
    {
        Assert.Equal(1.959964, ExperimentStatistics.Z, 1e-6);
        Assert.Equal(0.0227501, ExperimentStatistics.NormalCdf(-2), 1e-7);
        // The tail at -5 is itself below 1e-6, so with the tolerance used for Z a result of zero
        // would pass; 1e-12 holds its leading digits.
        Assert.Equal(2.866516e-7, ExperimentStatistics.NormalCdf(-5), 1e-12);
    }

    // The unequal-sizes example used to introduce Welch's test: t = 2.22 (sign: second minus first), v = 24.5,
    // p = 0.035. Further digits computed by hand from the data: means 19.37 and 21.59, SE 0.99752,
    // t(0.975, 24.5246) = 2.06156.
    [Fact]
    public void WelchTestReproducesTheWorkedExample()
    {
        double[] first = [19.8, 20.4, 19.6, 17.8, 18.5, 18.9, 18.3, 18.9, 19.5, 22.0];
        double[] second = [28.2, 26.6, 20.1, 23.3, 25.2, 22.1, 17.7, 27.6, 20.6, 13.7, 23.2, 17.5, 20.6, 18.0, 23.9, 21.6, 24.3, 20.4, 23.9, 13.3];

        MetricComparison result = ExperimentStatistics.WelchTest(Aggregate(first), Aggregate(second));

        Assert.Equal(2.22, result.Difference, 1e-9);
        Assert.Equal(2.22551, result.Statistic, 1e-5);
        Assert.Equal(24.5246, result.DegreesOfFreedom, 1e-4);
        Assert.Equal(0.035485, result.PValue, 1e-6);
        // The bounds are 2.22 ± 2.06156 × 0.99752, about 2.22 ± 2.0564.
        Assert.Equal(0.16354, result.Lower, 1e-5);
        Assert.Equal(4.27646, result.Upper, 1e-5);
        // This is the normal distribution's value at 2.22551. The t distribution would give 1 - p
        // / 2 = 0.98226, so the two figures must not be derived from each other.
        Assert.Equal(0.98698, result.ProbabilityBeatsControl, 1e-5);
        Assert.True(result.IsSignificant);
    }

    // Newcombe's first example, 56/70 against 48/80: difference 0.2, his hybrid score interval 0.0524 to 0.3339
    // (the Wald interval would be 0.0575 to 0.3425). Pooled z-test by hand: p = 104/150, z = 0.2 / 0.075467.
    [Fact]
    public void TwoProportionIntervalIsNewcombesHybridScoreInterval()
    {
        // RateAggregate takes the sample size before the successes: 48 of 80 is the control's 0.6,
        // 56 of 70 the variant's 0.8.
        MetricComparison result = ExperimentStatistics.TwoProportionTest(new RateAggregate(80, 48), new RateAggregate(70, 56));

        Assert.Equal(0.2, result.Difference, 1e-12);
        // The published bounds have four decimals, hence 5e-5; that is still tight enough to
        // reject the Wald interval.
        Assert.Equal(0.0524, result.Lower, 5e-5);
        Assert.Equal(0.3339, result.Upper, 5e-5);
        Assert.Equal(2.65017, result.Statistic, 1e-5);
        Assert.Equal(0.008045, result.PValue, 1e-6);
    }

    // Hand-computed with the same formulas; "exact" is P(B > A) for the two Beta posteriors by the closed-form sum
    // over B's successes, which the normal approximation must stay close to.
    [Theory]
    [InlineData(1000, 370, 1000, 407, -0.0057135, 0.0795238, 1.697434, 0.089615, 0.955211, 0.955119, false)]
    [InlineData(10000, 3700, 10000, 4070, 0.0234925, 0.0504885, 5.367759, 7.97e-8, 0.99999996, 0.99999996, true)]
    [InlineData(400, 120, 400, 100, -0.1113899, 0.0118923, -1.583615, 0.113281, 0.056814, 0.056924, false)]
    public void RatesAreComparedByIntervalTestAndPosterior(long n1, long s1, long n2, long s2,
        double lower, double upper, double z, double p, double beats, double exactBeats, bool significant)
    {
        MetricComparison result = ExperimentStatistics.CompareRates(new RateAggregate(n1, s1), new RateAggregate(n2, s2));

        Assert.True(result.HasEnoughData);
        Assert.Equal((double)s2 / n2 - (double)s1 / n1, result.Difference, 1e-12);
        Assert.Equal(lower, result.Lower, 1e-7);
        Assert.Equal(upper, result.Upper, 1e-7);
        Assert.Equal(z, result.Statistic, 1e-6);
        Assert.Equal(p, result.PValue, 1e-6);
        Assert.Equal(beats, result.ProbabilityBeatsControl, 1e-6);
        // The tolerance is wide because the result is an approximation of this exact value. In the
        // first case B beats A with probability 0.955, yet the interval spans zero and the result
        // is not significant.
        Assert.Equal(exactBeats, result.ProbabilityBeatsControl, 1e-3);
        Assert.Equal(significant, result.IsSignificant);
    }

    /// <summary>
    /// Each case sits on an edge of the rule: both samples need 100 entries, and at least 10
    /// successes and 10 failures. 9 of 100 has too few successes, 91 of 100 too few failures, while
    /// 10 and 90 of 100 just pass.
    /// </summary>
    [Theory]
    [InlineData(99, 40, 1000, 400, false)]
    [InlineData(1000, 400, 99, 40, false)]
    [InlineData(100, 9, 100, 50, false)]
    [InlineData(100, 50, 100, 91, false)]
    [InlineData(100, 10, 100, 90, true)]
    public void RatesBelowTheMinimumSampleAreNotCompared(long n1, long s1, long n2, long s2, bool enough)
    {
        MetricComparison result = ExperimentStatistics.CompareRates(new RateAggregate(n1, s1), new RateAggregate(n2, s2));

        Assert.Equal(enough, result.HasEnoughData);
        // The plain rate is reported even when the comparison is refused; the bounds and the
        // probability are then NaN, so a caller has to look at HasEnoughData first.
        Assert.Equal((double)s1 / n1, result.ControlValue, 1e-12);
        Assert.Equal(enough, !double.IsNaN(result.Lower));
        Assert.Equal(enough, !double.IsNaN(result.ProbabilityBeatsControl));
    }

    [Fact]
    public void MeansBelowTheMinimumSampleOrWithoutSpreadAreNotCompared()
    {
        MeanAggregate hundred = Aggregate(Enumerable.Range(0, 100).Select(i => (double)(i % 7)));
        MeanAggregate ninetyNine = Aggregate(Enumerable.Range(0, 99).Select(i => (double)(i % 7)));
        // Large enough at 500 values, but with no variance there is no standard error to divide
        // by, so size alone must not let it through.
        MeanAggregate zeros = Aggregate(Enumerable.Repeat(0.0, 500));

        Assert.True(ExperimentStatistics.CompareMeans(hundred, hundred).HasEnoughData);
        Assert.False(ExperimentStatistics.CompareMeans(hundred, ninetyNine).HasEnoughData);
        Assert.False(ExperimentStatistics.CompareMeans(zeros, zeros).HasEnoughData);
        Assert.Equal(0, ExperimentStatistics.CompareMeans(zeros, zeros).VariantValue);
        Assert.False(ExperimentStatistics.CompareMeans(zeros, zeros).IsSignificant);
    }

    /// <summary>
    /// Folds the values one at a time, carrying on from what Add returns; an empty sequence gives a
    /// new MeanAggregate.
    /// </summary>
    private static MeanAggregate Aggregate(IEnumerable<double> values) => values.Aggregate(new MeanAggregate(), (sum, x) => sum.Add(x));
}
