using Engine;

namespace Services.AppSession;

/// <summary>
/// The wall clock as the game lives it: the time at start plus the host's unscaled time since. In the window that is
/// the real clock; in a headless run it is the run's virtual time, so intervals of played time (session age, advert
/// pacing) pass as they would for a player, however fast the run goes.
/// </summary>
public sealed class RuntimeClock : TimeProvider
{
    private readonly Time _time;
    private readonly DateTimeOffset _startUtc;
    private readonly double _startSeconds;

    public RuntimeClock(Runtime runtime, TimeProvider? wallClock = null)
    {
        _time = runtime.Time;
        _startUtc = (wallClock ?? System).GetUtcNow();
        _startSeconds = _time.RealtimeSinceStartup;
    }

    public override DateTimeOffset GetUtcNow() => _startUtc.AddSeconds(_time.RealtimeSinceStartup - _startSeconds);
}
