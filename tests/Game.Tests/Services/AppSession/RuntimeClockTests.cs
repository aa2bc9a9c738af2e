/*
 * Checks that RuntimeClock adds the host's unscaled running time since its creation to a wall
 * clock that stands still here.
 */
using Engine.Hosting;
using Game.Tests.Services.Ads;
using Services.AppSession;

namespace Game.Tests.Services.AppSession;

public sealed class RuntimeClockTests
{
    /// <summary>
    /// At 60 frames a second, 1800 frames make 30 seconds; a time scale of 0 must not stop the
    /// clock.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 1.0)]
    [InlineData(0f, 60, 1.0)]
    [InlineData(1f, 1800, 30.0)]
    public void The_clock_runs_with_the_hosts_unscaled_time_whatever_the_time_scale(float timeScale, int frames, double seconds)
    {
        var host = new HeadlessHost();
        // Frames run before the clock exists must not count towards its time.
        host.RunFrames(7);
        var wall = new ManualClock(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var clock = new RuntimeClock(host.Runtime, wall);
        host.Runtime.Time.TimeScale = timeScale;

        host.RunFrames(frames);

        Assert.Equal(seconds, (clock.GetUtcNow() - wall.GetUtcNow()).TotalSeconds, tolerance: 1e-3);
    }
}
