namespace Analytics.Tests;

/// <summary>A wall clock the test sets by hand, in a time zone of its choosing (UTC unless told).</summary>
internal sealed class ManualClock : TimeProvider
{
    private readonly TimeZoneInfo _zone;
    private DateTimeOffset _now;

    public ManualClock(DateTime local, TimeZoneInfo? zone = null)
    {
        _zone = zone ?? TimeZoneInfo.Utc;
        SetLocal(local);
    }

    public override TimeZoneInfo LocalTimeZone => _zone;

    public override DateTimeOffset GetUtcNow() => _now;

    /// <summary>Sets the clock to this local date-time in the clock's zone.</summary>
    public void SetLocal(DateTime local) =>
        _now = new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), _zone.GetUtcOffset(local)).ToUniversalTime();

    public void AdvanceDays(double days) => _now = _now.AddDays(days);
}
