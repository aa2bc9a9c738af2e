using System.Globalization;
using Engine;

namespace Quorvanta.Analytics.Utils;

/// <summary>
/// The analytics session: counts process starts, fixes the install cohort on the first one and works out the
/// retention day on the others.
/// </summary>
public static class Session
{
    internal const string SESSION_NUMBER_KEY = "SESSION_NUMBER";
    internal const string COHORT_DATE_KEY = "COHORT_DATE";

    private static int _sessionNumber;
    private static int _retentionDay;

    public static int GetSessionNumber() => _sessionNumber;

    public static int GetRetentionDay() => _retentionDay;

    public static void Initialize()
    {
        _sessionNumber = Storage.GetInt(SESSION_NUMBER_KEY) + 1;
        Analytics.SetUserProperty("session_number", _sessionNumber);
        if (_sessionNumber == 1)
        {
            StartCohort();
        }
        else if (TryGetStoredCohortDate(out DateTime cohort))
        {
            // Both dates are calendar days where the player is, as the cohort date was reported; negative when the
            // device clock was set back before the install.
            DateTime cohortLocal = TimeZoneInfo.ConvertTimeFromUtc(cohort, Analytics.Clock.LocalTimeZone);
            _retentionDay = (Now().Date - cohortLocal.Date).Days;
        }
        else
        {
            // A store altered by hand: a broken cohort must not keep analytics (and the game) from starting.
            Log.Warning($"Analytics: the stored cohort date '{Storage.GetString(COHORT_DATE_KEY)}' is unreadable; counting from today");
            SetStoredCohortDate(Now());
            _retentionDay = 0;
        }

        Analytics.TrackEvent("session", "started", null, null);
        Storage.SetInt(SESSION_NUMBER_KEY, _sessionNumber);
    }

    /// <summary>The first session's moment, stored as Unix milliseconds, as a UTC date-time.</summary>
    public static DateTime GetStoredCohortDate()
    {
        long milliseconds = long.Parse(Storage.GetString(COHORT_DATE_KEY), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).UtcDateTime;
    }

    /// <summary>Stores a local date-time (in the device's time zone) as Unix milliseconds.</summary>
    public static void SetStoredCohortDate(DateTime date)
    {
        var local = DateTime.SpecifyKind(date, DateTimeKind.Unspecified);
        var instant = new DateTimeOffset(local, Analytics.Clock.LocalTimeZone.GetUtcOffset(local));
        Storage.SetString(COHORT_DATE_KEY, instant.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The ISO 8601 week number, 1 to 53.</summary>
    public static int GetIso8601WeekOfYear(DateTime date)
    {
        // Monday to Wednesday share their ISO week with the Thursday after them, and the Thursday's week is the
        // same under the calendar's first-four-day rule.
        DayOfWeek day = CultureInfo.InvariantCulture.Calendar.GetDayOfWeek(date);
        if (day is >= DayOfWeek.Monday and <= DayOfWeek.Wednesday)
        {
            date = date.AddDays(3);
        }

        return CultureInfo.InvariantCulture.Calendar.GetWeekOfYear(date, CalendarWeekRule.FirstFourDayWeek, DayOfWeek.Monday);
    }

    internal static void Reset()
    {
        _sessionNumber = 0;
        _retentionDay = 0;
    }

    private static void StartCohort()
    {
        DateTime d = Now();
        SetStoredCohortDate(d);
        _retentionDay = 0;
        var cohort = new Dictionary<string, object>
        {
            ["cohort_day"] = d.DayOfYear,
            ["cohort_week"] = GetIso8601WeekOfYear(d),
            ["cohort_month"] = d.Month,
            ["cohort_year"] = d.Year,
            ["cohort_date"] = d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        };
        Analytics.TrackEvent("session", "first", cohort, null);
        Analytics.SetUserPropertiesBulk(cohort);
    }

    private static bool TryGetStoredCohortDate(out DateTime cohort)
    {
        try
        {
            cohort = GetStoredCohortDate();
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentOutOfRangeException)
        {
            cohort = default;
            return false;
        }
    }

    private static DateTime Now() => Analytics.Clock.GetLocalNow().DateTime;
}
