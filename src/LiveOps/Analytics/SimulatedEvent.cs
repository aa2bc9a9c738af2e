using System.Globalization;

namespace LiveOps.Analytics;

/// <summary>A paid advert impression as the game reports it: format, serving network, unit and revenue in US dollars.</summary>
public sealed record SimulatedAd(string Format, string Source, string AdUnit, double Value);

/// <summary>
/// One event of a simulated install, kept as plain fields so a population of millions costs little; <see cref="Parameters"/>
/// gives the parameter map the game's collector module sends for it.
/// </summary>
public readonly record struct SimulatedEvent(string Name, long TimeMs, int SessionNumber, int RetentionDay, int LevelId = 0, SimulatedAd? Ad = null)
{
    // The collector gets category + "_" + action; the completed level's action has a leading blank.
    public const string SESSION_FIRST = "session_first";
    public const string SESSION_STARTED = "session_started";
    public const string LEVEL_STARTED = "level_started";
    public const string LEVEL_COMPLETED = "level_ completed";
    public const string LEVEL_FAILED = "level_failed";
    public const string AD_IMPRESSION = "ad_impression";
    public const string CUSTOM_AD_IMPRESSION = "custom_ad_impression";

    /// <summary>The map the game sends: the event's own parameters, then the session number and retention day as text.</summary>
    public Dictionary<string, object> Parameters()
    {
        var map = new Dictionary<string, object>();
        switch (Name)
        {
            case SESSION_FIRST:
                DateTime date = DateTimeOffset.FromUnixTimeMilliseconds(TimeMs).UtcDateTime;
                map["cohort_day"] = date.DayOfYear;
                map["cohort_week"] = ISOWeek.GetWeekOfYear(date);
                map["cohort_month"] = date.Month;
                map["cohort_year"] = date.Year;
                map["cohort_date"] = date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                break;
            case LEVEL_STARTED or LEVEL_COMPLETED or LEVEL_FAILED:
                map["level_id"] = LevelId;
                break;
            case AD_IMPRESSION or CUSTOM_AD_IMPRESSION when Ad is not null:
                map["ad_platform"] = "AppLovinMAX";
                map["ad_source"] = Ad.Source;
                map["ad_unit_name"] = Ad.AdUnit;
                map["ad_format"] = Ad.Format;
                map["currency"] = "USD";
                map["value"] = Ad.Value;
                break;
        }
        map["session_number"] = SessionNumber.ToString(CultureInfo.InvariantCulture);
        map["retention_day"] = RetentionDay.ToString(CultureInfo.InvariantCulture);
        return map;
    }
}
