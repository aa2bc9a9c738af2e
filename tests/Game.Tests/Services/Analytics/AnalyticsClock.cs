namespace Game.Tests.Services.Analytics;

/// <summary>A wall clock the test sets by hand; local time is UTC so the dates never depend on the machine.</summary>
internal sealed class AnalyticsClock : TimeProvider
{
    private DateTimeOffset _now;

    public AnalyticsClock(DateTimeOffset start) => _now = start;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => _now;

    public void AdvanceDays(double days) => _now = _now.AddDays(days);
}
