/*
 * Reads usage counts from a store and turns them into pages of chart series and text tables, with
 * days and hours numbered from the Unix epoch. ReadAsync asks for the latest active day first,
 * because that day fixes the last day shown, and the first day and the hour range follow from it.
 * Each page method then awaits its own store queries, adds hourly counts up into the viewer's
 * local days and formats the cells with the small helpers at the end. Nothing is cached between
 * calls, so every page queries the store again over the same range of days.
 */
using System.Globalization;
using LiveOps.Storage;

namespace LiveOps.Analytics;

/// <summary>A table as the pages show it and as its CSV gives it: texts only, already formatted.</summary>
public sealed record DataTable(string Id, string Title, IReadOnlyList<string> Headers, IReadOnlyList<string[]> Rows);

/// <summary>Lines over a shared x axis; a NaN value is a gap.</summary>
public sealed record ChartData(string Id, string Title, IReadOnlyList<string> XLabels, IReadOnlyList<(string Name, double[] Values)> Series, string Unit);

/// <summary>One page's figures: charts first, then tables.</summary>
public sealed record ReportPage(IReadOnlyList<ChartData> Charts, IReadOnlyList<DataTable> Tables, IReadOnlyList<string> Notes);

/// <summary>Installs active on a day and in the 7 and 30 days up to it.</summary>
public readonly record struct ActiveInstalls(long Daily, long Weekly, long Monthly);

/// <summary>
/// Turns the rollups into the dashboard's figures, in the days of the viewer's whole-hour offset from UTC: active installs,
/// retention, new installs, sessions, events and revenue. Experiment retention and parameter breakdowns are per UTC day.
/// </summary>
public sealed class AnalyticsReport(IAnalyticsReader store, int utcOffsetHours, int days, long todayUtc, long? latestActiveDay, CancellationToken cancel)
{
    /// <summary>
    /// These are the day columns of the retention table only; the curves run over every day up to
    /// SqlStore.RETENTION_DAYS. A column for a day the store returns no cell for would show zero
    /// installs back, not an empty cell.
    /// </summary>
    public static readonly int[] RETENTION_DAYS = [1, 3, 7, 14, 30];
    /// <summary>
    /// Sets the cutoff for installs that stopped at a level and is also printed in that page's
    /// header and note, so text and figures change together.
    /// </summary>
    public const int GONE_AFTER_DAYS = 7;

    private const long HOUR_MS = 3_600_000;
    /// <summary>
    /// Milliseconds in a day, which turns a day number into Unix milliseconds.
    /// </summary>
    private const long DAY_MS = 86_400_000;

    /// <summary>
    /// The last day shown: the latest day with activity (a simulated or old population is shown where it lies), else
    /// today; east of UTC the evening of the latest UTC day is already the next day.
    /// </summary>
    public long LastDay => Math.Min(UtcLastDay + (Offset > 0 ? 1 : 0), todayUtc + 1);

    /// <summary>The last UTC day shown, which experiment retention counts to.</summary>
    public long UtcLastDay { get; } = Math.Min(latestActiveDay ?? todayUtc, todayUtc + 1);

    /// <summary>A report whose figures are read as the request asks for them, without holding a thread while the store answers.</summary>
    public static async ValueTask<AnalyticsReport> ReadAsync(IAnalyticsReader store, int utcOffsetHours, int days, long todayUtc, CancellationToken cancel) =>
        new(store, utcOffsetHours, days, todayUtc, await store.LatestActiveDayAsync(cancel).ConfigureAwait(false), cancel);

    /// <summary>
    /// Both ends are included: with LastDay 100 and 7 days the range is 94 to 100.
    /// </summary>
    public long FirstDay => LastDay - days + 1;

    /// <summary>
    /// Hours added to a UTC hour to get the viewer's hour, so it is positive east of UTC.
    /// </summary>
    public int Offset { get; } = utcOffsetHours;

    /// <summary>
    /// The UTC hour at which the local FirstDay begins. With day 10 and offset +2 it is 238, which
    /// LocalDay maps to day 10, while 237 still falls on day 9.
    /// </summary>
    private long FromHour => FirstDay * 24 - Offset;

    /// <summary>
    /// The last UTC hour of the local LastDay, itself included. With day 10 and offset +2 it is
    /// 261; hour 262 already belongs to day 11.
    /// </summary>
    private long ToHour => LastDay * 24 + 23 - Offset;

    /// <summary>
    /// Rounds down rather than towards zero, so a shifted hour below zero lands on the day before:
    /// -1 gives day -1, where integer division would give 0.
    /// </summary>
    private long LocalDay(long hour) => (long)Math.Floor((hour + Offset) / 24.0);

    /// <summary>
    /// The installs active on each day from <paramref name="from"/> to <paramref name="to"/>: an install is in a window once,
    /// on its first active day in it, where the gap to its previous active day reaches back before the window.
    /// </summary>
    public static Dictionary<long, ActiveInstalls> Active(IEnumerable<GapCount> gaps, long from, long to)
    {
        // Rows with the same day and gap are added together, so the input may come in any order
        // and with repeats.
        var byDay = new Dictionary<(long, long), long>();
        foreach (GapCount g in gaps)
        {
            byDay[(g.Day, g.Gap)] = byDay.GetValueOrDefault((g.Day, g.Gap)) + g.Installs;
        }
        // Sums the installs whose first active day inside the window is day - k. SqlStore.GAP_CAP
        // has to be at least 30, the longest window, or the latest days of that window would add
        // nothing.
        long Window(long day, int length)
        {
            long sum = 0;
            for (int k = 0; k < length; k++)
            {
                // On day - k the window reaches back length - k - 1 days more, so a gap of at
                // least length - k means no earlier activity inside it. For example, take a 7-day
                // window and an install active on the last day (gap 2) and two days before (gap
                // 10). The last day needs a gap of 7 and skips it, the earlier day needs 5 and
                // counts it, so it counts once.
                for (long gap = length - k; gap <= SqlStore.GAP_CAP; gap++)
                {
                    sum += byDay.GetValueOrDefault((day - k, gap));
                }
            }
            return sum;
        }
        var result = new Dictionary<long, ActiveInstalls>();
        // Every day in the range gets an entry, even with no activity, which lets the pages index
        // the result directly for the days they asked for.
        for (long day = from; day <= to; day++)
        {
            result[day] = new ActiveInstalls(Window(day, 1), Window(day, 7), Window(day, 30));
        }
        return result;
    }

    public async Task<ReportPage> ActivePlayersAsync()
    {
        // The monthly window of FirstDay reaches 29 days further back, so reading starts 30 days
        // early; without that the first weekly and monthly figures would come out too low.
        Dictionary<long, ActiveInstalls> active = Active(await store.ActiveGapsAsync(FirstDay - 30, LastDay, Offset, cancel).ConfigureAwait(false), FirstDay, LastDay);
        var newInstalls = PerLocalDay(await store.NewInstallsPerHourAsync(FromHour, ToHour, cancel).ConfigureAwait(false));
        var sessions = PerLocalDay(await store.EventsPerHourAsync(FromHour, ToHour, SqlStore.SESSION_STARTED, cancel).ConfigureAwait(false));
        string zone = ZoneName();
        var rows = new List<string[]>();
        // Table rows run from the newest day to the oldest, while the chart series run the other
        // way.
        for (long day = LastDay; day >= FirstDay; day--)
        {
            ActiveInstalls a = active[day];
            long s = sessions.GetValueOrDefault(day);
            rows.Add([Day(day), N(a.Daily), N(a.Weekly), N(a.Monthly), N(newInstalls.GetValueOrDefault(day)), N(s), Ratio(s, a.Daily)]);
        }
        var x = DayLabels();
        return new ReportPage(
            [new ChartData("chart-active", "Active installs", x, [
                ("daily", Series(d => active[d].Daily)), ("weekly", Series(d => active[d].Weekly)), ("monthly", Series(d => active[d].Monthly))], "installs"),
             new ChartData("chart-new", "New installs and sessions per day", x, [
                ("new installs", Series(d => newInstalls.GetValueOrDefault(d))), ("sessions", Series(d => sessions.GetValueOrDefault(d)))], "")],
            [new DataTable("active", "Active players per day",
                ["Day", $"Daily active installs ({zone})", $"Weekly active ({zone})", $"Monthly active ({zone})", "New installs", "Sessions", "Sessions per active install"], rows)],
            [$"Days are in {ZoneName()}. An install is active on a day when it sent any event; weekly and monthly count the installs active in the 7 and 30 days up to the day; "
             + "a new install is counted on the day of its first event; sessions are \"session_started\" events."]);
    }

    public async Task<ReportPage> RetentionAsync(bool byWeek)
    {
        // The week that holds FirstDay can begin up to six days before it, so the weekly view
        // reads from six days earlier to have that week whole.
        var cells = await store.RetentionAsync(FirstDay - (byWeek ? 6 : 0), LastDay, Offset, cancel).ConfigureAwait(false);
        var cohorts = new SortedDictionary<long, Dictionary<long, long>>();
        foreach (RetentionCell cell in cells)
        {
            if (!cohorts.TryGetValue(cell.CohortDay, out Dictionary<long, long>? row))
            {
                cohorts[cell.CohortDay] = row = [];
            }
            // Assigns rather than adds, so it relies on one cell per cohort day and day n; a
            // second one would replace the first.
            row[cell.DayN] = cell.Installs;
        }
        // A cohort whose installs all moved to an earlier first day keeps rows of zeros.
        foreach (long empty in cohorts.Where(c => c.Value.GetValueOrDefault(0) == 0).Select(c => c.Key).ToList())
        {
            // The keys were copied to a list first because removing entries while enumerating the
            // dictionary would throw. With these cohorts gone, each remaining one has a day 0
            // count to divide by.
            cohorts.Remove(empty);
        }
        // In the daily view each group holds a single cohort; in the weekly view it holds the
        // cohorts that share a Monday. The newest group comes first, which the choice of recent
        // curves below relies on.
        var groups = cohorts.GroupBy(c => byWeek ? WeekStart(c.Key) : c.Key).OrderByDescending(g => g.Key).ToList();
        var rows = new List<string[]>();
        foreach (var group in groups)
        {
            // Counts the whole group, including cohorts too young for some columns, so a share may
            // rest on fewer installs than this. With LastDay 100, take cohorts of 40 installs on
            // day 95 and 20 on day 98: the size is 60, but day 3 uses only the 40, and 10 back
            // gives "25.0% (10)".
            long size = group.Sum(c => c.Value.GetValueOrDefault(0));
            var row = new List<string> { byWeek ? "week of " + Day(group.Key) : Day(group.Key), N(size) };
            foreach (int n in RETENTION_DAYS)
            {
                // Only cohorts old enough for day n count, in the share's numerator and denominator alike.
                var ready = group.Where(c => c.Key + n <= LastDay).ToList();
                long readySize = ready.Sum(c => c.Value.GetValueOrDefault(0));
                long back = ready.Sum(c => c.Value.GetValueOrDefault(n));
                row.Add(ready.Count == 0 ? "" : $"{Percent(back, readySize)} ({N(back)})");
            }
            rows.Add([.. row]);
        }
        // One point for each day from 0 to SqlStore.RETENTION_DAYS, both included, hence the extra
        // element.
        double[] curve = new double[SqlStore.RETENTION_DAYS + 1];
        for (int n = 0; n <= SqlStore.RETENTION_DAYS; n++)
        {
            var ready = cohorts.Where(c => c.Key + n <= LastDay).ToList();
            long size = ready.Sum(c => c.Value.GetValueOrDefault(0));
            // Installs are pooled over the cohorts, so a large cohort weighs more than a small
            // one. Fewer cohorts are old enough as n grows, so the curve can rise. NaN leaves a
            // gap where none is.
            curve[n] = size == 0 ? double.NaN : 100.0 * ready.Sum(c => c.Value.GetValueOrDefault(n)) / size;
        }
        string[] x = [.. Enumerable.Range(0, curve.Length).Select(n => "day " + n.ToString(CultureInfo.InvariantCulture))];
        // The same calculation within each of the four newest groups at most. The query is lazy
        // and runs when it is spread into the chart below.
        var recent = groups.Take(4).Select(g =>
        {
            double[] values = new double[curve.Length];
            for (int n = 0; n < values.Length; n++)
            {
                var ready = g.Where(c => c.Key + n <= LastDay).ToList();
                long size = ready.Sum(c => c.Value.GetValueOrDefault(0));
                values[n] = size == 0 ? double.NaN : 100.0 * ready.Sum(c => c.Value.GetValueOrDefault(n)) / size;
            }
            return ((byWeek ? "week of " : "") + Day(g.Key), values);
        });
        return new ReportPage(
            [new ChartData("chart-retention", "Retention curve: share of a cohort with a session n days after its first", x, [("all cohorts", curve), .. recent], "%")],
            [new DataTable("retention", byWeek ? "Retention by install week" : "Retention by install day",
                [byWeek ? $"Cohort (install week, {ZoneName()})" : $"Cohort (install day, {ZoneName()})", "Installs", .. RETENTION_DAYS.Select(n => $"Day {n}")], rows)],
            [$"Days are in {ZoneName()}. An install's cohort is the day of its first session (\"session_first\" or \"session_started\" event); day n counts the installs of the cohort "
             + "with a session n days later. A cell stays empty until the cohort is n days old; a week's share counts only its days that are old enough."]);
    }

    public async Task<ReportPage> LevelsAsync()
    {
        IReadOnlyList<LevelRow> levels = await store.LevelsAsync(500, cancel).ConfigureAwait(false);
        // With LastDay 100 the cutoff is the start of UTC day 94, which leaves days 94 to 100 as
        // the seven days. ToDictionary throws on a repeated key, so the store must give one row
        // per level.
        var gone = (await store.LastLevelOfInstallsGoneBeforeAsync((LastDay + 1 - GONE_AFTER_DAYS) * DAY_MS, cancel).ConfigureAwait(false)).ToDictionary(g => g.Level, g => g.Installs);
        // Attempts per completion stays blank for a level nobody completed, which avoids dividing
        // by zero. A level without stopped installs shows 0.
        var rows = levels.Select(l => new[]
        {
            N(l.Level), N(l.Starters), N(l.Completers), N(l.Failers), N(l.Starts), N(l.Completes), N(l.Fails),
            l.Completes == 0 ? "" : (l.Starts / (double)l.Completes).ToString("0.00", CultureInfo.InvariantCulture), N(gone.GetValueOrDefault(l.Level)),
        }).ToList();
        string[] x = [.. levels.Select(l => N(l.Level))];
        return new ReportPage(
            [new ChartData("chart-levels", "Installs per level", x, [
                ("started", [.. levels.Select(l => (double)l.Starters)]), ("completed", [.. levels.Select(l => (double)l.Completers)]),
                ("stopped here", [.. levels.Select(l => (double)gone.GetValueOrDefault(l.Level))])], "installs")],
            [new DataTable("levels", "Level funnel",
                ["Level", "Installs that started it", "Installs that completed it", "Installs that failed it", "Attempts", "Completions", "Failures",
                 "Attempts per completion", $"Installs that stopped here (not seen in the last {GONE_AFTER_DAYS} days)"], rows)],
            ["Attempts are \"level_started\" events, completions \"level_ completed\", failures \"level_failed\", by their \"level_id\". "
             + $"An install stopped at the highest level it started when it sent nothing in the {GONE_AFTER_DAYS} days up to {Day(LastDay)}."]);
    }

    public async Task<ReportPage> RevenueAsync()
    {
        IReadOnlyList<RevenueHour> hours = await store.RevenuePerHourAsync(FromHour, ToHour, cancel).ConfigureAwait(false);
        // The eight formats with the most revenue over the whole range get their own columns,
        // highest first; the rest are merged below.
        string[] formats = [.. hours.GroupBy(h => h.Format).OrderByDescending(g => g.Sum(h => h.Revenue)).Take(8).Select(g => g.Key)];
        var revenue = new Dictionary<(long, string), double>();
        var impressions = new Dictionary<long, long>();
        foreach (RevenueHour h in hours)
        {
            long day = LocalDay(h.Hour);
            string format = formats.Contains(h.Format) ? h.Format : "other";
            revenue[(day, format)] = revenue.GetValueOrDefault((day, format)) + h.Revenue;
            impressions[day] = impressions.GetValueOrDefault(day) + h.Impressions;
        }
        // The extra column appears only when some format was merged. Total adds up these columns,
        // so leaving it out would drop that revenue from the totals.
        string[] columns = hours.Any(h => !formats.Contains(h.Format)) ? [.. formats, "other"] : formats;
        // Only the daily figure is used here, and it needs no earlier days. The weekly and monthly
        // values in this result lack the days before FirstDay and must not be shown.
        Dictionary<long, ActiveInstalls> active = Active(await store.ActiveGapsAsync(FirstDay, LastDay, Offset, cancel).ConfigureAwait(false), FirstDay, LastDay);
        double Total(long day) => columns.Sum(f => revenue.GetValueOrDefault((day, f)));
        var rows = new List<string[]>();
        for (long day = LastDay; day >= FirstDay; day--)
        {
            // On a day without active installs the two per-install cells stay blank instead of
            // dividing by zero.
            long dau = active[day].Daily;
            rows.Add([Day(day), .. columns.Select(f => Money(revenue.GetValueOrDefault((day, f)))), Money(Total(day)), N(impressions.GetValueOrDefault(day)), N(dau),
                dau == 0 ? "" : Money(Total(day) / dau, 5), Ratio(impressions.GetValueOrDefault(day), dau)]);
        }
        return new ReportPage(
            [new ChartData("chart-revenue", "Advert revenue per day (USD)", DayLabels(),
                [.. columns.Select(f => (f, Series(d => revenue.GetValueOrDefault((d, f))))), ("total", Series(Total))], "USD")],
            [new DataTable("revenue", "Advert revenue per day",
                ["Day", .. columns.Select(f => f + " (USD)"), "Total (USD)", "Impressions", $"Daily active installs ({ZoneName()})", "Revenue per daily active install (USD)", "Impressions per active install"], rows)],
            [$"Days are in {ZoneName()}. Revenue is the sum of the \"value\" parameter of \"ad_impression\" events by their \"ad_format\" "
             + "(the \"custom_ad_impression\" copy of each is not counted again)."]);
    }

    public async Task<ReportPage> EventsAsync(string? name, string? param)
    {
        IReadOnlyList<HourCount> hours = await store.EventsPerHourAsync(FromHour, ToHour, name, cancel).ConfigureAwait(false);
        // At most the seven latest days get a column, newest first. The total column still covers
        // the whole range, so it can exceed the sum of the days shown.
        long[] shownDays = [.. Enumerable.Range(0, (int)Math.Min(7, LastDay - FirstDay + 1)).Select(k => LastDay - k)];
        var perDay = new Dictionary<(string, long), long>();
        foreach (HourCount h in hours)
        {
            perDay[(h.Key, LocalDay(h.Hour))] = perDay.GetValueOrDefault((h.Key, LocalDay(h.Hour))) + h.Count;
        }
        // Ties in the total are settled by ordinal name, which keeps the order the same between
        // requests; only the top 200 names are listed.
        var totals = perDay.GroupBy(p => p.Key.Item1).Select(g => (Name: g.Key, Total: g.Sum(p => p.Value))).OrderByDescending(t => t.Total).ThenBy(t => t.Name, StringComparer.Ordinal).Take(200);
        var tables = new List<DataTable>
        {
            new("events", $"Events per name per day ({ZoneName()})", ["Event", $"Total {Day(FirstDay)} to {Day(LastDay)}", .. shownDays.Select(Day)],
                [.. totals.Select(t => (string[])[t.Name, N(t.Total), .. shownDays.Select(d => N(perDay.GetValueOrDefault((t.Name, d))))])]),
        };
        var notes = new List<string> { $"Breakdowns are kept for the parameters {string.Join(", ", SqlStore.BREAKDOWN_PARAMS.Select(p => "\"" + p + "\""))} (values up to 40 characters), per UTC day." };
        // The breakdown needs both an event name and a parameter; a name alone only narrows the
        // query for the table above.
        if (name is not null && param is not null)
        {
            IReadOnlyList<ValueCount> values = await store.EventValuesAsync(name, param, FirstDay, LastDay, cancel).ConfigureAwait(false);
            // The inner ToDictionary throws if one value has two rows for the same day, so the
            // store must already have summed them.
            var byValue = values.GroupBy(v => v.Value).Select(g => (Value: g.Key, Total: g.Sum(v => v.Count), Days: g.ToDictionary(v => v.Day, v => v.Count)))
                .OrderByDescending(v => v.Total).ThenBy(v => v.Value, StringComparer.Ordinal).Take(100);
            tables.Add(new DataTable("breakdown", $"\"{name}\" by \"{param}\" (UTC days)", [param, "Total", .. shownDays.Select(Day)],
                [.. byValue.Select(v => (string[])[v.Value, N(v.Total), .. shownDays.Select(d => N(v.Days.GetValueOrDefault(d)))])]));
        }
        return new ReportPage([], tables, notes);
    }

    /// <summary>Every experiment with installs, each variant against control (the lowest variant id).</summary>
    public async Task<IReadOnlyList<(int ExperimentId, VariantAggregates Control, IReadOnlyList<VariantComparison> Comparisons)>> ExperimentsAsync() =>
        [.. (await store.VariantsAsync(UtcLastDay, cancel).ConfigureAwait(false)).GroupBy(v => v.ExperimentId).OrderBy(g => g.Key).Select(g =>
        {
            // Sorting by id puts control at index 0. A group is never empty, so that index exists,
            // and an experiment with one variant gives an empty list of comparisons.
            VariantAggregates[] variants = [.. g.OrderBy(v => v.VariantId).Select(Aggregates)];
            return (g.Key, variants[0], (IReadOnlyList<VariantComparison>)[.. variants.Skip(1).Select(v => VariantComparison.Compare(variants[0], v))]);
        })];

    /// <summary>
    /// The day 1 and day 7 rates divide by the installs eligible for that day, while the level and
    /// revenue means divide by all installs. Sums and sums of squares are enough to work out a
    /// variance without the single installs.
    /// </summary>
    public static VariantAggregates Aggregates(VariantRollup v) => new(v.VariantId, v.Installs,
        new RateAggregate(v.Day1Eligible, v.Day1), new RateAggregate(v.Day7Eligible, v.Day7),
        new MeanAggregate(v.Installs, v.LevelsSum, v.LevelsSquares), new MeanAggregate(v.Installs, v.RevenueSum, v.RevenueSquares));

    /// <summary>
    /// The two-part format writes the plus sign that a plain number would lack: 2 gives "UTC+2" and
    /// -5 gives "UTC-5".
    /// </summary>
    public string ZoneName() => Offset == 0 ? "UTC" : "UTC" + Offset.ToString("+0;-0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Ignores the key of each row, so rows with different keys are added together; callers query
    /// one kind of count at a time.
    /// </summary>
    private Dictionary<long, long> PerLocalDay(IEnumerable<HourCount> hours)
    {
        var days = new Dictionary<long, long>();
        foreach (HourCount h in hours)
        {
            days[LocalDay(h.Hour)] = days.GetValueOrDefault(LocalDay(h.Hour)) + h.Count;
        }
        return days;
    }

    private string[] DayLabels() => [.. Enumerable.Range(0, days).Select(k => Day(FirstDay + k))];

    /// <summary>
    /// Covers the same days in the same order as DayLabels, oldest first, so each value lines up
    /// with its label.
    /// </summary>
    private double[] Series(Func<long, double> value) => [.. Enumerable.Range(0, days).Select(k => value(FirstDay + k))];

    /// <summary>
    /// The Monday on or before the day. Day 0 was a Thursday, so day 4 is a Monday and stays 4,
    /// while Sunday, day 10, gives 10 - 13 % 7 = 4.
    /// </summary>
    public static long WeekStart(long day) => day - (day + 3) % 7;

    /// <summary>
    /// The day number is already local, so it is formatted as UTC; applying the offset here would
    /// shift it twice.
    /// </summary>
    public static string Day(long day) => DateTimeOffset.FromUnixTimeMilliseconds(day * DAY_MS).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The cast keeps the fraction, so 3 and 2 give "1.50"; a zero divisor gives an empty cell.
    /// </summary>
    private static string Ratio(long a, long b) => b == 0 ? "" : (a / (double)b).ToString("0.00", CultureInfo.InvariantCulture);

    public static string Percent(long a, long b) => b == 0 ? "" : (100.0 * a / b).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Writes a fixed number of decimals, trailing zeros included, and no currency sign, as the
    /// column headers name the currency.
    /// </summary>
    private static string Money(double value, int digits = 4) => value.ToString("0." + new string('0', digits), CultureInfo.InvariantCulture);
}

