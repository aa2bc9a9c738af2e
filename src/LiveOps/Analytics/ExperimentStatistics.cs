namespace LiveOps.Analytics;

/// <summary>How many of a variant's installs showed an outcome (came back on day 1, on day 7, ...).</summary>
public readonly record struct RateAggregate(long Installs, long Successes)
{
    public double Rate => Installs == 0 ? double.NaN : (double)Successes / Installs;
}

/// <summary>A per-install quantity (levels completed, advert revenue) as the rollups keep it: count, sum and sum of squares.</summary>
public readonly record struct MeanAggregate(long Count, double Sum, double SumOfSquares)
{
    public double Mean => Count == 0 ? double.NaN : Sum / Count;

    /// <summary>The sample variance (n − 1 in the denominator); rounding can take it a hair below zero, so it is clamped.</summary>
    public double Variance => Count < 2 ? double.NaN : Math.Max(0, (SumOfSquares - Sum * Sum / Count) / (Count - 1));

    public MeanAggregate Add(double value) => new(Count + 1, Sum + value, SumOfSquares + value * value);
}

/// <summary>
/// One metric of a variant against control. <see cref="Difference"/> is variant minus control; the interval and the
/// p-value are two-sided at 95 %. Without enough data only the two observed values are filled in, the rest is NaN.
/// </summary>
public sealed record MetricComparison(
    bool HasEnoughData,
    double ControlValue,
    double VariantValue,
    double Difference,
    double Lower,
    double Upper,
    double Statistic,
    double DegreesOfFreedom,
    double PValue,
    double ProbabilityBeatsControl)
{
    /// <summary>What the page flags: the interval lies wholly on one side of zero.</summary>
    public bool IsSignificant => HasEnoughData && (Lower > 0 || Upper < 0);

    public double RelativeDifference => ControlValue == 0 ? double.NaN : Difference / ControlValue;
}

/// <summary>
/// The statistics of the experiment results: two-proportion comparisons for retention, Welch's t-test for the
/// per-install means, and the probability that a variant beats control. Inputs are plain aggregates, so they can come
/// from rollups as well as from a scan of the events. The distribution functions are our own (a few dozen lines),
/// accurate to far more digits than the page shows.
/// </summary>
public static class ExperimentStatistics
{
    public const double CONFIDENCE = 0.95;

    /// <summary>Below this many installs in either variant a metric is not compared.</summary>
    public const int MIN_INSTALLS_PER_VARIANT = 100;

    /// <summary>A rate also needs this many installs with the outcome and this many without it in each variant.</summary>
    public const int MIN_SUCCESSES = 10;

    public const string NOT_ENOUGH_DATA = "not enough data yet";

    public const string METHOD =
        "Each variant is compared with the control variant; a difference is the variant's value minus control's. "
        + "Retention (day 1, day 7) is the share of installs that played on that day after the install day. Its difference has a 95% confidence interval "
        + "by Newcombe's hybrid score method (the Wilson score intervals of the two rates combined) and a two-sided p-value from the pooled "
        + "two-proportion z-test. Levels completed and advert revenue are means per install. Their difference has a 95% confidence interval and "
        + "a two-sided p-value from Welch's t-test, with degrees of freedom by the Welch-Satterthwaite equation. The probability that a variant "
        + "beats control is, for a rate, P(variant rate > control rate) under Beta(1 + installs with, 1 + installs without) posteriors "
        + "(a uniform prior), the difference taken as normal; for a mean, the normal approximation Phi(difference / standard error). "
        + "A result is marked significant when its interval excludes zero; with no true difference that happens in about 5% of comparisons. "
        + "A metric is shown only when each variant has at least 100 installs and, for a rate, at least 10 installs with and 10 without "
        + "the outcome; below that the page says \"not enough data yet\".";

    /// <summary>The two-sided 95 % normal quantile, 1.959964.</summary>
    public static readonly double Z = NormalQuantile(1 - (1 - CONFIDENCE) / 2);

    public static MetricComparison CompareRates(RateAggregate control, RateAggregate variant) =>
        HasEnoughData(control) && HasEnoughData(variant) ? TwoProportionTest(control, variant) : NotEnough(control.Rate, variant.Rate);

    /// <summary>The comparison of two rates without the minimum-sample rule.</summary>
    public static MetricComparison TwoProportionTest(RateAggregate control, RateAggregate variant)
    {
        double p1 = control.Rate;
        double p2 = variant.Rate;
        double n1 = control.Installs;
        double n2 = variant.Installs;
        double difference = p2 - p1;

        // Newcombe's method 10: unlike the plain Wald interval it keeps its coverage for rates near 0 or 1.
        (double l1, double u1) = Wilson(control.Successes, n1);
        (double l2, double u2) = Wilson(variant.Successes, n2);
        double lower = difference - Math.Sqrt((p2 - l2) * (p2 - l2) + (u1 - p1) * (u1 - p1));
        double upper = difference + Math.Sqrt((u2 - p2) * (u2 - p2) + (p1 - l1) * (p1 - l1));

        double pooled = (double)(control.Successes + variant.Successes) / (n1 + n2);
        double z = difference / Math.Sqrt(pooled * (1 - pooled) * (1 / n1 + 1 / n2));
        double pValue = 2 * NormalCdf(-Math.Abs(z));

        // Beta(1 + s, 1 + f) posteriors; their difference is close to normal at the sample sizes shown.
        (double m1, double v1) = BetaMoments(1 + control.Successes, 1 + control.Installs - control.Successes);
        (double m2, double v2) = BetaMoments(1 + variant.Successes, 1 + variant.Installs - variant.Successes);
        double beats = NormalCdf((m2 - m1) / Math.Sqrt(v1 + v2));

        return new MetricComparison(true, p1, p2, difference, lower, upper, z, double.PositiveInfinity, pValue, beats);
    }

    public static MetricComparison CompareMeans(MeanAggregate control, MeanAggregate variant) =>
        control.Count >= MIN_INSTALLS_PER_VARIANT && variant.Count >= MIN_INSTALLS_PER_VARIANT
            // Every install has the same value (no advert seen yet, say): there is nothing to test.
            && control.Variance + variant.Variance > 0
            ? WelchTest(control, variant)
            : NotEnough(control.Mean, variant.Mean);

    /// <summary>Welch's t-test of two means without the minimum-sample rule.</summary>
    public static MetricComparison WelchTest(MeanAggregate control, MeanAggregate variant)
    {
        double m1 = control.Mean;
        double m2 = variant.Mean;
        double a = control.Variance / control.Count;
        double b = variant.Variance / variant.Count;
        double se = Math.Sqrt(a + b);
        double df = (a + b) * (a + b) / (a * a / (control.Count - 1) + b * b / (variant.Count - 1));
        double difference = m2 - m1;
        double t = difference / se;
        double half = StudentTQuantile(1 - (1 - CONFIDENCE) / 2, df) * se;
        double pValue = 2 * StudentTCdf(-Math.Abs(t), df);
        return new MetricComparison(true, m1, m2, difference, difference - half, difference + half, t, df, pValue, NormalCdf(t));
    }

    /// <summary>The Wilson score interval of a rate at the 95 % level.</summary>
    public static (double Lower, double Upper) Wilson(long successes, double trials)
    {
        double p = successes / trials;
        double z2 = Z * Z;
        double centre = p + z2 / (2 * trials);
        double spread = Z * Math.Sqrt(p * (1 - p) / trials + z2 / (4 * trials * trials));
        double scale = 1 + z2 / trials;
        return ((centre - spread) / scale, (centre + spread) / scale);
    }

    public static double NormalCdf(double z)
    {
        if (double.IsNaN(z))
        {
            return double.NaN;
        }
        // erf(x) = P(1/2, x²): the incomplete gamma keeps full precision far into the tails.
        double x = z * z / 2;
        return z < 0 ? 0.5 * GammaQ(0.5, x) : 0.5 + 0.5 * GammaP(0.5, x);
    }

    public static double NormalQuantile(double p) => Invert(NormalCdf, p);

    public static double StudentTCdf(double t, double df)
    {
        if (double.IsNaN(t) || double.IsNaN(df))
        {
            return double.NaN;
        }
        if (double.IsPositiveInfinity(df))
        {
            return NormalCdf(t);
        }
        double tail = 0.5 * IncompleteBeta(df / 2, 0.5, df / (df + t * t));
        return t < 0 ? tail : 1 - tail;
    }

    public static double StudentTQuantile(double p, double df) => Invert(x => StudentTCdf(x, df), p);

    private static bool HasEnoughData(RateAggregate rate) =>
        rate.Installs >= MIN_INSTALLS_PER_VARIANT && rate.Successes >= MIN_SUCCESSES && rate.Installs - rate.Successes >= MIN_SUCCESSES;

    private static MetricComparison NotEnough(double control, double variant) =>
        new(false, control, variant, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN);

    private static (double Mean, double Variance) BetaMoments(double a, double b) =>
        (a / (a + b), a * b / ((a + b) * (a + b) * (a + b + 1)));

    // A distribution function is increasing, so bisection always lands; 200 halvings reach the limit of a double.
    private static double Invert(Func<double, double> cdf, double p)
    {
        if (!(p > 0 && p < 1))
        {
            return p == 0 ? double.NegativeInfinity : p == 1 ? double.PositiveInfinity : double.NaN;
        }
        double lo = -1;
        double hi = 1;
        while (cdf(lo) > p)
        {
            lo *= 2;
        }
        while (cdf(hi) < p)
        {
            hi *= 2;
        }
        for (int i = 0; i < 200 && hi - lo > 1e-15 * Math.Max(1, Math.Abs(lo)); i++)
        {
            double mid = (lo + hi) / 2;
            if (cdf(mid) < p)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return (lo + hi) / 2;
    }

    private const double EPS = 1e-16;
    private const double TINY = 1e-300;
    private const int MAX_ITERATIONS = 100_000;

    /// <summary>ln Γ(x) for x &gt; 0 (Lanczos, relative error below 2e-10).</summary>
    internal static double LogGamma(double x)
    {
        ReadOnlySpan<double> c = [76.18009172947146, -86.50532032941677, 24.01409824083091, -1.231739572450155, 0.1208650973866179e-2, -0.5395239384953e-5];
        double y = x;
        double tmp = x + 5.5;
        tmp -= (x + 0.5) * Math.Log(tmp);
        double series = 1.000000000190015;
        foreach (double coefficient in c)
        {
            series += coefficient / ++y;
        }
        return -tmp + Math.Log(2.5066282746310005 * series / x);
    }

    /// <summary>The regularised incomplete beta function I_x(a, b), by its continued fraction.</summary>
    internal static double IncompleteBeta(double a, double b, double x)
    {
        if (x <= 0)
        {
            return 0;
        }
        if (x >= 1)
        {
            return 1;
        }
        double front = Math.Exp(LogGamma(a + b) - LogGamma(a) - LogGamma(b) + a * Math.Log(x) + b * Math.Log(1 - x));
        // The fraction converges quickly only on this side of the mean; the other side goes through the symmetry.
        return x < (a + 1) / (a + b + 2)
            ? front * BetaFraction(a, b, x) / a
            : 1 - front * BetaFraction(b, a, 1 - x) / b;
    }

    private static double BetaFraction(double a, double b, double x)
    {
        double qab = a + b;
        double qap = a + 1;
        double qam = a - 1;
        double c = 1;
        double d = Guard(1 - qab * x / qap);
        d = 1 / d;
        double h = d;
        for (int m = 1; m <= MAX_ITERATIONS; m++)
        {
            int m2 = 2 * m;
            double aa = m * (b - m) * x / ((qam + m2) * (a + m2));
            d = 1 / Guard(1 + aa * d);
            c = Guard(1 + aa / c);
            h *= d * c;
            aa = -(a + m) * (qab + m) * x / ((a + m2) * (qap + m2));
            d = 1 / Guard(1 + aa * d);
            c = Guard(1 + aa / c);
            double step = d * c;
            h *= step;
            if (Math.Abs(step - 1) < EPS)
            {
                break;
            }
        }
        return h;
    }

    /// <summary>The regularised lower incomplete gamma function P(a, x).</summary>
    private static double GammaP(double a, double x) => x < a + 1 ? GammaSeries(a, x) : 1 - GammaFraction(a, x);

    private static double GammaQ(double a, double x) => x < a + 1 ? 1 - GammaSeries(a, x) : GammaFraction(a, x);

    private static double GammaSeries(double a, double x)
    {
        if (x <= 0)
        {
            return 0;
        }
        double ap = a;
        double term = 1 / a;
        double sum = term;
        for (int n = 0; n < MAX_ITERATIONS && Math.Abs(term) >= Math.Abs(sum) * EPS; n++)
        {
            ap++;
            term *= x / ap;
            sum += term;
        }
        return sum * Math.Exp(-x + a * Math.Log(x) - LogGamma(a));
    }

    private static double GammaFraction(double a, double x)
    {
        double b = x + 1 - a;
        double c = 1 / TINY;
        double d = 1 / b;
        double h = d;
        for (int i = 1; i <= MAX_ITERATIONS; i++)
        {
            double an = -i * (i - a);
            b += 2;
            d = 1 / Guard(an * d + b);
            c = Guard(b + an / c);
            double step = d * c;
            h *= step;
            if (Math.Abs(step - 1) < EPS)
            {
                break;
            }
        }
        return Math.Exp(-x + a * Math.Log(x) - LogGamma(a)) * h;
    }

    private static double Guard(double value) => Math.Abs(value) < TINY ? TINY : value;
}
