/*
 * Answers the analytics pages' questions from the an_ rollup tables and the sessions and
 * assignments tables, returning small value records. Each query is written once, in a private Core
 * method with an async flag: the synchronous member passes false and takes the result through
 * Done, the asynchronous one passes true. Most Core methods send one grouped statement and map its
 * rows by column position. The overloads with an hour offset fall back to the UTC rollup at offset
 * zero; otherwise they load day rows per install with DayRowsCore, turn them into the viewer's
 * days with LocalSplit and count in memory. Nothing here is kept between calls.
 */
using System.Data.Common;

namespace LiveOps.Storage;

/// <summary>
/// Gap is the number of days since the install's previous active day, cut off at GAP_CAP. An
/// install with no earlier active day within reach is counted at the cap too, so the cap means "at
/// least this long, or never before".
/// </summary>
public readonly record struct GapCount(long Day, long Gap, long Installs);

/// <summary>
/// Hour is a time in milliseconds divided by 3,600,000. Key is the event name for event counts and
/// the empty string for new installs, where there is nothing to tell apart.
/// </summary>
public readonly record struct HourCount(long Hour, string Key, long Count);

/// <summary>
/// DayN counts from the cohort day, which is itself day 0. A cell of (100, 7, 40) says that 40
/// installs of cohort day 100 had a session on day 107.
/// </summary>
public readonly record struct RetentionCell(long CohortDay, long DayN, long Installs);

/// <summary>
/// The seven values share one type and are filled by position, so a change of order here must be
/// made in the SELECT of LevelsCore too; the compiler would not notice a swap.
/// </summary>
public readonly record struct LevelRow(long Level, long Starts, long Completes, long Fails, long Starters, long Completers, long Failers);

/// <summary>
/// Revenue is in whole currency units; the table holds millionths, divided only when the row is
/// read.
/// </summary>
public readonly record struct RevenueHour(long Hour, string Format, long Impressions, double Revenue);

public readonly record struct ValueCount(long Day, string Value, long Count);

/// <summary>Per experiment and variant, the sums the results page compares; a rate's denominator holds only installs old enough for it.</summary>
public readonly record struct VariantRollup(int ExperimentId, int VariantId, long Installs, long Day1Eligible, long Day1, long Day7Eligible, long Day7,
    double LevelsSum, double LevelsSquares, double RevenueSum, double RevenueSquares);

/// <summary>What the analytics pages read: the rollups kept at ingest, never a scan of the events. Pages use the asynchronous members.</summary>
public interface IAnalyticsReader
{
    /// <summary>The latest UTC day on which any install was active, if any.</summary>
    long? LatestActiveDay();

    ValueTask<long?> LatestActiveDayAsync(CancellationToken cancel);

    /// <summary>
    /// Both end days are included, and the result comes in no promised order.
    /// </summary>
    IReadOnlyList<GapCount> ActiveGaps(long fromDay, long toDay);

    ValueTask<IReadOnlyList<GapCount>> ActiveGapsAsync(long fromDay, long toDay, CancellationToken cancel);

    /// <summary>The same counts in the days of a whole-hour offset from UTC.</summary>
    IReadOnlyList<GapCount> ActiveGaps(long fromDay, long toDay, int utcOffsetHours);

    ValueTask<IReadOnlyList<GapCount>> ActiveGapsAsync(long fromDay, long toDay, int utcOffsetHours, CancellationToken cancel);

    /// <summary>Installs whose first event lies in the range, per UTC hour of that event.</summary>
    IReadOnlyList<HourCount> NewInstallsPerHour(long fromHour, long toHour);

    ValueTask<IReadOnlyList<HourCount>> NewInstallsPerHourAsync(long fromHour, long toHour, CancellationToken cancel);

    /// <summary>Events per hour and name; one name only when given.</summary>
    IReadOnlyList<HourCount> EventsPerHour(long fromHour, long toHour, string? name);

    ValueTask<IReadOnlyList<HourCount>> EventsPerHourAsync(long fromHour, long toHour, string? name, CancellationToken cancel);

    /// <summary>
    /// The range selects cohort days, not days of activity: a cohort's later days are returned even
    /// when they lie past toCohort.
    /// </summary>
    IReadOnlyList<RetentionCell> Retention(long fromCohort, long toCohort);

    ValueTask<IReadOnlyList<RetentionCell>> RetentionAsync(long fromCohort, long toCohort, CancellationToken cancel);

    /// <summary>The cohort table in the days of a whole-hour offset from UTC: the cohort is the viewer's day of the first session.</summary>
    IReadOnlyList<RetentionCell> Retention(long fromCohort, long toCohort, int utcOffsetHours);

    ValueTask<IReadOnlyList<RetentionCell>> RetentionAsync(long fromCohort, long toCohort, int utcOffsetHours, CancellationToken cancel);

    /// <summary>
    /// Lowest levels first, so the limit cuts off the highest ones.
    /// </summary>
    IReadOnlyList<LevelRow> Levels(int limit);

    ValueTask<IReadOnlyList<LevelRow>> LevelsAsync(int limit, CancellationToken cancel);

    /// <summary>Installs last seen before the time, by the highest level they started.</summary>
    IReadOnlyList<(long Level, long Installs)> LastLevelOfInstallsGoneBefore(long beforeMs);

    ValueTask<IReadOnlyList<(long Level, long Installs)>> LastLevelOfInstallsGoneBeforeAsync(long beforeMs, CancellationToken cancel);

    IReadOnlyList<RevenueHour> RevenuePerHour(long fromHour, long toHour);

    ValueTask<IReadOnlyList<RevenueHour>> RevenuePerHourAsync(long fromHour, long toHour, CancellationToken cancel);

    IReadOnlyList<string> BreakdownParams(string name);

    ValueTask<IReadOnlyList<string>> BreakdownParamsAsync(string name, CancellationToken cancel);

    /// <summary>
    /// A day on which a value was not recorded has no row, so a caller drawing a series must fill
    /// in the zeros.
    /// </summary>
    IReadOnlyList<ValueCount> EventValues(string name, string param, long fromDay, long toDay);

    ValueTask<IReadOnlyList<ValueCount>> EventValuesAsync(string name, string param, long fromDay, long toDay, CancellationToken cancel);

    /// <summary>
    /// Start times in milliseconds, newest first, so the limit keeps the latest sessions.
    /// </summary>
    IReadOnlyList<long> Sessions(string installId, int limit);

    ValueTask<IReadOnlyList<long>> SessionsAsync(string installId, int limit, CancellationToken cancel);

    /// <summary>
    /// The day given decides which installs are old enough to count: with 200, day-1 rates take
    /// installs first seen in a session on day 199 or earlier, day-7 rates those of day 193 or
    /// earlier.
    /// </summary>
    IReadOnlyList<VariantRollup> Variants(long latestDay);

    ValueTask<IReadOnlyList<VariantRollup>> VariantsAsync(long latestDay, CancellationToken cancel);
}

internal abstract partial class SqlStore : IAnalyticsReader
{
    public long? LatestActiveDay() => Done(LatestActiveDayCore(false, default));

    public ValueTask<long?> LatestActiveDayAsync(CancellationToken cancel) => LatestActiveDayCore(true, cancel);

    /// <summary>
    /// MAX over an empty table yields NULL rather than no row, which is why the scalar is read as a
    /// nullable number.
    /// </summary>
    private async ValueTask<long?> LatestActiveDayCore(bool async, CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(async, cancel).ConfigureAwait(false);
        return await ScalarCore<long?>(async, connection, null, cancel, "SELECT MAX(day) FROM an_active_gaps").ConfigureAwait(false);
    }

    public IReadOnlyList<GapCount> ActiveGaps(long fromDay, long toDay) => Done(ActiveGapsCore(false, fromDay, toDay, default));

    public ValueTask<IReadOnlyList<GapCount>> ActiveGapsAsync(long fromDay, long toDay, CancellationToken cancel) => ActiveGapsCore(true, fromDay, toDay, cancel);

    /// <summary>
    /// The table may hold several rows for one day and gap, so the counts are summed per group;
    /// reading single rows would give partial numbers.
    /// </summary>
    private async ValueTask<IReadOnlyList<GapCount>> ActiveGapsCore(bool async, long fromDay, long toDay, CancellationToken cancel) =>
        await QueryCore(async, cancel, $"SELECT day, gap, {SumOfShards("installs")} FROM an_active_gaps WHERE day >= @f AND day <= @t GROUP BY day, gap",
            r => new GapCount(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("f", fromDay), ("t", toDay));

    // A UTC day's hours fall on two of the viewer's days: the hours below Split on the day From days away, the others
    // on the day after it. The day rows are folded here, one pass over an install's rows in day order: a scan of the
    // rows is cheaper than having the database sort and window them.
    private readonly record struct LocalSplit(long From, int Split)
    {
        /// <summary>
        /// At +3 this gives From 0 and Split 21: UTC hours 0 to 20 stay on the same day, 21 to 23
        /// belong to the viewer's next day. At -5 it gives From -1 and Split 5: UTC hours 0 to 4
        /// belong to the viewer's previous day, the rest to the same day.
        /// </summary>
        public static LocalSplit Of(int utcOffsetHours) => utcOffsetHours >= 0 ? new(0, 24 - utcOffsetHours) : new(-1, -utcOffsetHours);

        /// <summary>
        /// In a row's hours, bit h stands for UTC hour h. This mask covers the bits below Split:
        /// for Split 5 it is 31, that is hours 0 to 4.
        /// </summary>
        private long Low => (1L << Split) - 1;

        /// <summary>The viewer's days of one install's UTC day rows (in day order), each once, in order.</summary>
        public void LocalDays(List<(long Day, long Hours)> rows, List<long> days)
        {
            // The caller's list is emptied and refilled, so one list serves all installs in a
            // loop; its contents hold only until the next call.
            days.Clear();
            // The query that loads the rows has no ORDER BY, and the duplicate test below looks
            // only at the last day added, so the rows must be in day order first. The sort changes
            // the caller's list.
            rows.Sort((a, b) => a.Day.CompareTo(b.Day));
            foreach (var (day, hours) in rows)
            {
                // The late hours of one UTC day and the early hours of the next fall on the same
                // viewer's day. At +3, hour 22 of day 100 and hour 5 of day 101 both mean day 101,
                // which must be added once.
                if ((hours & Low) != 0 && (days.Count == 0 || days[^1] != day + From))
                {
                    days.Add(day + From);
                }
                // This needs no duplicate test: with one row per UTC day, in order, nothing added
                // so far can be later than day + From.
                if ((hours >> Split) != 0)
                {
                    days.Add(day + From + 1);
                }
            }
        }
    }

    /// <summary>
    /// Loads the day rows of all installs in the range into memory, grouped by install, so the cost
    /// grows with active installs times days. The table name becomes part of the SQL text and
    /// cannot be a parameter: pass only a constant from this class, as both callers do.
    /// </summary>
    private async ValueTask<Dictionary<string, List<(long Day, long Hours)>>> DayRowsCore(bool async, string table, long fromDay, long toDay, CancellationToken cancel)
    {
        var installs = new Dictionary<string, List<(long, long)>>(StringComparer.Ordinal);
        using DbConnection connection = await OpenCore(async, cancel).ConfigureAwait(false);
        using DbCommand command = Command(connection, null, $"SELECT install_id, day, hours FROM {table} WHERE day >= @f AND day <= @t", ("f", fromDay), ("t", toDay));
        using DbDataReader reader = async ? await command.ExecuteReaderAsync(cancel).ConfigureAwait(false) : command.ExecuteReader();
        // The flag picks the blocking or the awaiting call at each step, so the synchronous path
        // runs the same loop without starting asynchronous reads.
        while (async ? await reader.ReadAsync(cancel).ConfigureAwait(false) : reader.Read())
        {
            string install = reader.GetString(0);
            if (!installs.TryGetValue(install, out List<(long, long)>? rows))
            {
                installs[install] = rows = [];
            }
            rows.Add((reader.GetInt64(1), reader.GetInt64(2)));
        }
        return installs;
    }

    public IReadOnlyList<GapCount> ActiveGaps(long fromDay, long toDay, int utcOffsetHours) => Done(ActiveGapsCore(false, fromDay, toDay, utcOffsetHours, default));

    public ValueTask<IReadOnlyList<GapCount>> ActiveGapsAsync(long fromDay, long toDay, int utcOffsetHours, CancellationToken cancel) =>
        ActiveGapsCore(true, fromDay, toDay, utcOffsetHours, cancel);

    /// <summary>
    /// Rebuilds the gaps from each install's own days, because the rollup's counts are already tied
    /// to UTC days and cannot be shifted by some hours afterwards.
    /// </summary>
    private async ValueTask<IReadOnlyList<GapCount>> ActiveGapsCore(bool async, long fromDay, long toDay, int utcOffsetHours, CancellationToken cancel)
    {
        if (utcOffsetHours == 0)
        {
            return await ActiveGapsCore(async, fromDay, toDay, cancel).ConfigureAwait(false);
        }
        LocalSplit split = LocalSplit.Of(utcOffsetHours);
        // Keyed by the viewer's day and the gap; the value is the number of installs.
        var gaps = new Dictionary<(long, long), long>();
        var days = new List<long>();
        // A day's gap reaches back at most the cap, and the viewer's day lies at most one day from the UTC one.
        var installs = await DayRowsCore(async, "an_active_days", fromDay - GAP_CAP - 1, toDay + 1, cancel).ConfigureAwait(false);
        foreach (List<(long Day, long Hours)> rows in installs.Values)
        {
            split.LocalDays(rows, days);
            for (int i = 0; i < days.Count; i++)
            {
                // Days outside the range were loaded only to serve as the previous day of one
                // inside it, or because of the shift, and are not counted themselves.
                if (days[i] >= fromDay && days[i] <= toDay)
                {
                    // Active days 100 and 103 give day 103 a gap of 3, if the cap is no smaller.
                    // The first day in the list has no predecessor in the rows loaded; these reach
                    // back past the cap, so any earlier activity would be cut to the cap anyway.
                    var key = (days[i], i == 0 ? GAP_CAP : Math.Min(GAP_CAP, days[i] - days[i - 1]));
                    gaps[key] = gaps.GetValueOrDefault(key) + 1;
                }
            }
        }
        return [.. gaps.Select(g => new GapCount(g.Key.Item1, g.Key.Item2, g.Value))];
    }

    public IReadOnlyList<RetentionCell> Retention(long fromCohort, long toCohort, int utcOffsetHours) => Done(RetentionCore(false, fromCohort, toCohort, utcOffsetHours, default));

    public ValueTask<IReadOnlyList<RetentionCell>> RetentionAsync(long fromCohort, long toCohort, int utcOffsetHours, CancellationToken cancel) =>
        RetentionCore(true, fromCohort, toCohort, utcOffsetHours, cancel);

    /// <summary>
    /// Works in two reads: the first session day of each install that may belong to a cohort in the
    /// range, then all session days needed to follow those cohorts. Both ranges are a day wider at
    /// each end, since a viewer's day can differ from the UTC day by one.
    /// </summary>
    private async ValueTask<IReadOnlyList<RetentionCell>> RetentionCore(bool async, long fromCohort, long toCohort, int utcOffsetHours, CancellationToken cancel)
    {
        if (utcOffsetHours == 0)
        {
            return await RetentionCore(async, fromCohort, toCohort, cancel).ConfigureAwait(false);
        }
        LocalSplit split = LocalSplit.Of(utcOffsetHours);
        // The viewer's cohort day is that of the first session's hour, on the install's first UTC session day.
        var firsts = (await QueryCore(async, cancel, "SELECT install_id, first_session_day FROM an_installs WHERE first_session_day >= @f AND first_session_day <= @t",
            r => (r.GetString(0), r.GetInt64(1)), ("f", fromCohort - 1), ("t", toCohort + 1)).ConfigureAwait(false))
            .ToDictionary(f => f.Item1, f => f.Item2, StringComparer.Ordinal);
        // Keyed by the cohort day and the days since it; the value is the number of installs.
        var cells = new Dictionary<(long, long), long>();
        var days = new List<long>();
        // The last cohort must be followed for RETENTION_DAYS after toCohort, plus one day for the
        // shift.
        var installs = await DayRowsCore(async, "an_session_days", fromCohort - 1, toCohort + RETENTION_DAYS + 1, cancel).ConfigureAwait(false);
        foreach (var (install, rows) in installs)
        {
            // These installs had sessions in the period but their first one lies outside the
            // cohorts read. Without the skip, an old install coming back would be taken for a new
            // one.
            if (!firsts.TryGetValue(install, out long first))
            {
                continue;
            }
            // The first entry of days becomes the cohort day below, so no row before the recorded
            // first session day may remain.
            rows.RemoveAll(r => r.Day < first);
            split.LocalDays(rows, days);
            // The widened read also brings in installs whose cohort day falls just outside the
            // range once shifted; the exact test is made here, on the viewer's day. The list is
            // empty when no hour bit is set in the rows left.
            if (days.Count == 0 || days[0] < fromCohort || days[0] > toCohort)
            {
                continue;
            }
            // The cohort day itself is included, so the cell for day 0 holds the cohort's size. At
            // +3, a first session at hour 22 of UTC day 100 and another at hour 5 of day 102 count
            // in cells (101, 0) and (101, 1).
            foreach (long day in days)
            {
                if (day - days[0] <= RETENTION_DAYS)
                {
                    var key = (days[0], day - days[0]);
                    // LocalDays lists a day once per install, so this counts installs, however
                    // many sessions they had that day.
                    cells[key] = cells.GetValueOrDefault(key) + 1;
                }
            }
        }
        return [.. cells.Select(c => new RetentionCell(c.Key.Item1, c.Key.Item2, c.Value))];
    }

    public IReadOnlyList<HourCount> NewInstallsPerHour(long fromHour, long toHour) => Done(NewInstallsPerHourCore(false, fromHour, toHour, default));

    public ValueTask<IReadOnlyList<HourCount>> NewInstallsPerHourAsync(long fromHour, long toHour, CancellationToken cancel) => NewInstallsPerHourCore(true, fromHour, toHour, cancel);

    /// <summary>
    /// toHour is included by ending before the start of the hour after it: for hour 10 alone the
    /// range runs from 36,000,000 up to, but not including, 39,600,000 ms. The division is between
    /// whole numbers, so every time in an hour lands on the same value.
    /// </summary>
    private async ValueTask<IReadOnlyList<HourCount>> NewInstallsPerHourCore(bool async, long fromHour, long toHour, CancellationToken cancel) =>
        await QueryCore(async, cancel, "SELECT first_ms / 3600000, COUNT(*) FROM an_installs WHERE first_ms >= @f AND first_ms < @t GROUP BY first_ms / 3600000",
            r => new HourCount(Convert.ToInt64(r.GetValue(0)), string.Empty, r.GetInt64(1)), ("f", fromHour * HOUR_MS), ("t", (toHour + 1) * HOUR_MS));

    public IReadOnlyList<HourCount> EventsPerHour(long fromHour, long toHour, string? name) => Done(EventsPerHourCore(false, fromHour, toHour, name, default));

    public ValueTask<IReadOnlyList<HourCount>> EventsPerHourAsync(long fromHour, long toHour, string? name, CancellationToken cancel) =>
        EventsPerHourCore(true, fromHour, toHour, name, cancel);

    /// <summary>
    /// Both branches return the same columns, so a caller reads the event name from Key whether or
    /// not it asked for a single one.
    /// </summary>
    private async ValueTask<IReadOnlyList<HourCount>> EventsPerHourCore(bool async, long fromHour, long toHour, string? name, CancellationToken cancel) => name is null
        ? await QueryCore(async, cancel, $"SELECT hour, name, {SumOfShards("count")} FROM an_event_hours WHERE hour >= @f AND hour <= @t GROUP BY hour, name",
            r => new HourCount(r.GetInt64(0), r.GetString(1), r.GetInt64(2)), ("f", fromHour), ("t", toHour)).ConfigureAwait(false)
        : await QueryCore(async, cancel, $"SELECT hour, name, {SumOfShards("count")} FROM an_event_hours WHERE name = @n AND hour >= @f AND hour <= @t GROUP BY hour, name",
            r => new HourCount(r.GetInt64(0), r.GetString(1), r.GetInt64(2)), ("n", name), ("f", fromHour), ("t", toHour)).ConfigureAwait(false);

    public IReadOnlyList<RetentionCell> Retention(long fromCohort, long toCohort) => Done(RetentionCore(false, fromCohort, toCohort, default));

    public ValueTask<IReadOnlyList<RetentionCell>> RetentionAsync(long fromCohort, long toCohort, CancellationToken cancel) => RetentionCore(true, fromCohort, toCohort, cancel);

    private async ValueTask<IReadOnlyList<RetentionCell>> RetentionCore(bool async, long fromCohort, long toCohort, CancellationToken cancel) =>
        await QueryCore(async, cancel, $"SELECT cohort_day, day_n, {SumOfShards("installs")} FROM an_retention WHERE cohort_day >= @f AND cohort_day <= @t GROUP BY cohort_day, day_n",
            r => new RetentionCell(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("f", fromCohort), ("t", toCohort));

    public IReadOnlyList<LevelRow> Levels(int limit) => Done(LevelsCore(false, limit, default));

    public ValueTask<IReadOnlyList<LevelRow>> LevelsAsync(int limit, CancellationToken cancel) => LevelsCore(true, limit, cancel);

    /// <summary>
    /// The limit applies after grouping and ordering, so it counts levels, not table rows.
    /// </summary>
    private async ValueTask<IReadOnlyList<LevelRow>> LevelsCore(bool async, int limit, CancellationToken cancel) =>
        await QueryCore(async, cancel, $"SELECT level, {SumOfShards("starts")}, {SumOfShards("completes")}, {SumOfShards("fails")}, {SumOfShards("starters")}, {SumOfShards("completers")}, {SumOfShards("failers")} FROM an_levels GROUP BY level ORDER BY level LIMIT @l",
            r => new LevelRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6)), ("l", (long)limit));

    public IReadOnlyList<(long Level, long Installs)> LastLevelOfInstallsGoneBefore(long beforeMs) => Done(LastLevelOfInstallsGoneBeforeCore(false, beforeMs, default));

    public ValueTask<IReadOnlyList<(long Level, long Installs)>> LastLevelOfInstallsGoneBeforeAsync(long beforeMs, CancellationToken cancel) => LastLevelOfInstallsGoneBeforeCore(true, beforeMs, cancel);

    /// <summary>
    /// The comparison is strict: an install last seen exactly at beforeMs is not yet counted as
    /// gone.
    /// </summary>
    private async ValueTask<IReadOnlyList<(long Level, long Installs)>> LastLevelOfInstallsGoneBeforeCore(bool async, long beforeMs, CancellationToken cancel) =>
        await QueryCore(async, cancel, "SELECT max_level, COUNT(*) FROM an_installs WHERE last_ms < @b GROUP BY max_level",
            r => (r.GetInt64(0), r.GetInt64(1)), ("b", beforeMs));

    public IReadOnlyList<RevenueHour> RevenuePerHour(long fromHour, long toHour) => Done(RevenuePerHourCore(false, fromHour, toHour, default));

    public ValueTask<IReadOnlyList<RevenueHour>> RevenuePerHourAsync(long fromHour, long toHour, CancellationToken cancel) => RevenuePerHourCore(true, fromHour, toHour, cancel);

    /// <summary>
    /// The sum is made in whole millionths and divided once at the end, so adding many small
    /// amounts loses nothing: 2,500,000 becomes 2.5.
    /// </summary>
    private async ValueTask<IReadOnlyList<RevenueHour>> RevenuePerHourCore(bool async, long fromHour, long toHour, CancellationToken cancel) =>
        await QueryCore(async, cancel, $"SELECT hour, format, {SumOfShards("impressions")}, {SumOfShards("revenue_micros")} FROM an_revenue_hours WHERE hour >= @f AND hour <= @t GROUP BY hour, format",
            r => new RevenueHour(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3) / 1e6), ("f", fromHour), ("t", toHour));

    public IReadOnlyList<string> BreakdownParams(string name) => Done(BreakdownParamsCore(false, name, default));

    public ValueTask<IReadOnlyList<string>> BreakdownParamsAsync(string name, CancellationToken cancel) => BreakdownParamsCore(true, name, cancel);

    /// <summary>
    /// A parameter has rows for many days and values, hence DISTINCT. An event without recorded
    /// values gives an empty list.
    /// </summary>
    private async ValueTask<IReadOnlyList<string>> BreakdownParamsCore(bool async, string name, CancellationToken cancel) =>
        await QueryCore(async, cancel, "SELECT DISTINCT param FROM an_event_values WHERE name = @n ORDER BY param", r => r.GetString(0), ("n", name));

    public IReadOnlyList<ValueCount> EventValues(string name, string param, long fromDay, long toDay) => Done(EventValuesCore(false, name, param, fromDay, toDay, default));

    public ValueTask<IReadOnlyList<ValueCount>> EventValuesAsync(string name, string param, long fromDay, long toDay, CancellationToken cancel) => EventValuesCore(true, name, param, fromDay, toDay, cancel);

    private async ValueTask<IReadOnlyList<ValueCount>> EventValuesCore(bool async, string name, string param, long fromDay, long toDay, CancellationToken cancel) =>
        await QueryCore(async, cancel, $"SELECT day, value, {SumOfShards("count")} FROM an_event_values WHERE name = @n AND param = @p AND day >= @f AND day <= @t GROUP BY day, value",
            r => new ValueCount(r.GetInt64(0), r.GetString(1), r.GetInt64(2)), ("n", name), ("p", param), ("f", fromDay), ("t", toDay));

    public IReadOnlyList<long> Sessions(string installId, int limit) => Done(SessionsCore(false, installId, limit, default));

    public ValueTask<IReadOnlyList<long>> SessionsAsync(string installId, int limit, CancellationToken cancel) => SessionsCore(true, installId, limit, cancel);

    /// <summary>
    /// Reads the sessions table itself, one row per session, where the other queries here read
    /// aggregated or per-install data.
    /// </summary>
    private async ValueTask<IReadOnlyList<long>> SessionsCore(bool async, string installId, int limit, CancellationToken cancel) =>
        await QueryCore(async, cancel, "SELECT started_ms FROM sessions WHERE install_id = @i ORDER BY started_ms DESC LIMIT @l", r => r.GetInt64(0), ("i", installId), ("l", (long)limit));

    // Sums in floating point: a forged install with huge totals must not overflow the page's query.
    public IReadOnlyList<VariantRollup> Variants(long latestDay) => Done(VariantsCore(false, latestDay, default));

    public ValueTask<IReadOnlyList<VariantRollup>> VariantsAsync(long latestDay, CancellationToken cancel) => VariantsCore(true, latestDay, cancel);

    /// <summary>
    /// The left join keeps assigned installs that have no analytics row: they count in Installs and
    /// add 0 to the totals, but a NULL first session day fails both comparisons, so they enter
    /// neither rate. Numerator and denominator use the same condition and must be changed together.
    /// The sums of squares let the page work out the spread without the single installs: levels 2
    /// and 4 give sum 6 and squares 20, so mean 3 and variance 20 / 2 - 9 = 1.
    /// </summary>
    private async ValueTask<IReadOnlyList<VariantRollup>> VariantsCore(bool async, long latestDay, CancellationToken cancel) =>
        await QueryCore(async, cancel, """
            SELECT a.experiment_id, a.variant_id, COUNT(*),
                SUM(CASE WHEN i.first_session_day <= @d1 THEN 1 ELSE 0 END), SUM(CASE WHEN i.first_session_day <= @d1 THEN i.day1 ELSE 0 END),
                SUM(CASE WHEN i.first_session_day <= @d7 THEN 1 ELSE 0 END), SUM(CASE WHEN i.first_session_day <= @d7 THEN i.day7 ELSE 0 END),
                SUM(CAST(COALESCE(i.levels_completed, 0) AS DOUBLE PRECISION)),
                SUM(CAST(COALESCE(i.levels_completed, 0) AS DOUBLE PRECISION) * CAST(COALESCE(i.levels_completed, 0) AS DOUBLE PRECISION)),
                SUM(CAST(COALESCE(i.revenue_micros, 0) AS DOUBLE PRECISION) / 1000000),
                SUM((CAST(COALESCE(i.revenue_micros, 0) AS DOUBLE PRECISION) / 1000000) * (CAST(COALESCE(i.revenue_micros, 0) AS DOUBLE PRECISION) / 1000000))
            FROM assignments a LEFT JOIN an_installs i ON i.install_id = a.install_id
            GROUP BY a.experiment_id, a.variant_id ORDER BY a.experiment_id, a.variant_id
            """,
            r => new VariantRollup(Convert.ToInt32(r.GetValue(0)), Convert.ToInt32(r.GetValue(1)), r.GetInt64(2),
                Long(r, 3), Long(r, 4), Long(r, 5), Long(r, 6), Double(r, 7), Double(r, 8), Double(r, 9), Double(r, 10)),
            ("d1", latestDay - 1), ("d7", latestDay - 7));

    /// <summary>
    /// Reads a sum whatever numeric type the database driver returns for it, where GetInt64 may
    /// insist on one. NULL becomes 0, as when no row of the group had a value; a number too large
    /// for a long throws instead of wrapping.
    /// </summary>
    private static long Long(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The same for the floating-point sums, with NULL again read as 0.
    /// </summary>
    private static double Double(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToDouble(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
}
