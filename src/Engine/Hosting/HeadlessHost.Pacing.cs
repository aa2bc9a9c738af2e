using System.Diagnostics;

namespace Engine.Hosting;

public sealed partial class HeadlessHost
{
    private long? _paceWallStart;
    private double _paceGameStart;

    /// <summary>
    /// Called before each frame: while <paramref name="realPace"/> holds, sleeps as long as the manual clock has run
    /// ahead of the wall clock since pacing began, so those frames take at least their 1/60 s of real time each. For
    /// stretches where the game waits on real work (the network) with time limits of its own in game time.
    /// </summary>
    public void Pace(bool realPace)
    {
        if (!realPace)
        {
            _paceWallStart = null;
            return;
        }

        var now = Stopwatch.GetTimestamp();
        if (_paceWallStart is not { } wallStart)
        {
            _paceWallStart = now;
            _paceGameStart = Seconds;
            return;
        }

        var ahead = Seconds - _paceGameStart - Stopwatch.GetElapsedTime(wallStart, now).TotalSeconds;
        if (ahead > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }
}
