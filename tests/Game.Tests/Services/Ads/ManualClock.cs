namespace Game.Tests.Services.Ads;

/// <summary>A wall clock the test moves by hand; local time is UTC so a daylight-saving change can never interfere.</summary>
internal sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now;

    public ManualClock(DateTimeOffset start) => _now = start;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Set(DateTimeOffset now) => _now = now;

    public void Advance(double seconds) => _now = _now.AddSeconds(seconds);
}
