using System.Globalization;
using Engine;
using Quorvanta.Analytics.Utils;
using Core = Quorvanta.Analytics.Analytics;

namespace Analytics.Tests;

[Collection(CoreStatics.NAME)]
public sealed class SessionTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qv-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly PreferenceStore _preferences;

    public SessionTests()
    {
        Directory.CreateDirectory(_folder);
        _preferences = new PreferenceStore(Path.Combine(_folder, "prefs.db"));
        Core.Reset();
    }

    public void Dispose()
    {
        Core.Reset();
        _preferences.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_fresh_install_reports_the_session_number_the_first_session_with_its_cohort_the_cohort_properties_and_the_start()
    {
        var module = StartRun(new ManualClock(new DateTime(2026, 3, 14, 9, 30, 0)));

        Assert.Equal(
        [
            "property session_number=1",
            "event session/first {cohort_day:73, cohort_week:11, cohort_month:3, cohort_year:2026, cohort_date:\"2026-03-14\", session_number:\"1\", retention_day:\"0\"}",
            "property cohort_day=73",
            "property cohort_week=11",
            "property cohort_month=3",
            "property cohort_year=2026",
            "property cohort_date=\"2026-03-14\"",
            "property session_number=\"1\"",
            "property retention_day=\"0\"",
            "event session/started {session_number:\"1\", retention_day:\"0\"}",
        ], module.Log);
        Assert.Equal(1, _preferences.GetInt("@QV_ANALYTICS/SESSION_NUMBER"));
        Assert.Equal(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
            _preferences.GetString("@QV_ANALYTICS/COHORT_DATE"));
    }

    [Theory]
    [InlineData("2026-01-01", 1)] // a Thursday: the year's first week
    [InlineData("2027-01-01", 53)] // a Friday: still the last week of 2026
    [InlineData("2024-12-30", 1)] // a Monday: already the first week of 2025
    [InlineData("2026-01-04", 1)] // a Sunday ends its week
    [InlineData("2026-01-05", 2)] // a Monday starts the next
    [InlineData("2021-01-03", 53)] // a Sunday in the last week of the year before
    [InlineData("2025-12-31", 1)] // a Wednesday in the first week of the next year
    public void The_cohort_week_is_the_ISO_week_of_the_first_session(string date, int week)
    {
        var day = DateTime.ParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture);

        var module = StartRun(new ManualClock(day.AddHours(23.5)));

        Assert.Equal(week, Session.GetIso8601WeekOfYear(day));
        Assert.Equal(week, module.EventParameters[0]["cohort_week"]);
    }

    [Fact]
    public void The_week_number_agrees_with_the_ISO_calendar_on_every_day_of_forty_years()
    {
        for (var day = new DateTime(2000, 1, 1); day.Year < 2040; day = day.AddDays(1))
        {
            Assert.True(ISOWeek.GetWeekOfYear(day) == Session.GetIso8601WeekOfYear(day), day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        }
    }

    [Theory]
    [InlineData(40, "40")]
    [InlineData(0.25, "0")] // later the same day
    [InlineData(-3, "-3")] // the clock set back before the install
    public void A_later_run_stamps_every_event_with_its_session_number_and_retention_day(double daysLater, string retentionDay)
    {
        var clock = new ManualClock(new DateTime(2026, 5, 1, 12, 0, 0));
        StartRun(clock);
        clock.AdvanceDays(daysLater);

        var module = StartRun(clock);
        Core.TrackEvent("level", "started", new Dictionary<string, object> { ["level_id"] = 3 }, null);

        Assert.Equal(
        [
            "property session_number=2",
            $"event session/started {{session_number:\"2\", retention_day:\"{retentionDay}\"}}",
            $"event level/started {{level_id:3, session_number:\"2\", retention_day:\"{retentionDay}\"}}",
        ], module.Log);
        Assert.Equal(2, Session.GetSessionNumber());
        Assert.Equal(2, _preferences.GetInt("@QV_ANALYTICS/SESSION_NUMBER"));
    }

    [Theory]
    // Eight in the evening five hours behind UTC is already the next day in UTC: the next morning is still day 1.
    [InlineData(-5, 20, 1, 9, 1)]
    // Eight in the morning ten hours ahead of UTC is still the day before in UTC: that evening is still day 0.
    [InlineData(10, 8, 0, 20, 0)]
    public void The_retention_day_counts_calendar_days_where_the_player_is(int utcOffsetHours, int installHour, int daysLater, int laterHour, int retentionDay)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(utcOffsetHours), "test", "test");
        var clock = new ManualClock(new DateTime(2026, 6, 10, installHour, 0, 0), zone);
        StartRun(clock);
        clock.SetLocal(new DateTime(2026, 6, 10 + daysLater, laterHour, 0, 0));

        StartRun(clock);

        Assert.Equal(retentionDay, Session.GetRetentionDay());
    }

    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("99999999999999999999999")]
    public void An_unreadable_cohort_date_starts_a_new_cohort_today_instead_of_stopping_analytics(string stored)
    {
        var clock = new ManualClock(new DateTime(2026, 5, 1, 12, 0, 0));
        StartRun(clock);
        _preferences.SetString("@QV_ANALYTICS/COHORT_DATE", stored);
        clock.AdvanceDays(3);
        using var log = Log.Capture();

        var module = StartRun(clock);

        Assert.Contains("event session/started {session_number:\"2\", retention_day:\"0\"}", module.Log);
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("cohort date", StringComparison.Ordinal));
        clock.AdvanceDays(1);
        StartRun(clock);
        Assert.Equal(1, Session.GetRetentionDay());
    }

    [Fact]
    public void The_stored_cohort_date_reads_back_as_the_same_instant_in_UTC()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(3), "test", "test");
        Core.Configure(_preferences, new ManualClock(new DateTime(2026, 1, 1), zone));

        Session.SetStoredCohortDate(new DateTime(2026, 2, 3, 4, 5, 6));

        var read = Session.GetStoredCohortDate();
        Assert.Equal(DateTimeKind.Utc, read.Kind);
        Assert.Equal(new DateTime(2026, 2, 3, 1, 5, 6, DateTimeKind.Utc), read);
    }

    // One process start: a fresh core on the same store, one module, the session counted.
    private RecordingModule StartRun(ManualClock clock)
    {
        Core.Reset();
        Core.Configure(_preferences, clock);
        var module = new RecordingModule();
        Core.RegisterAnalyticsModule(module);
        Core.Initialize();
        return module;
    }
}
