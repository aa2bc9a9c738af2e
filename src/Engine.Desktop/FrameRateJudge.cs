namespace Engine.Desktop;

/// <summary>
/// Judges whether a stretch of frames kept the frame budget. A window that holds its rate still shows jitter: a
/// vsync'd swap or a sleeping frame limiter lands a little late now and then, and a lone hitch (an upload, a
/// collection) is not the steady cost of what is being judged. So each frame counts at most two budgets, and the
/// stretch fails only when its average frame runs longer than the budget by more than that jitter.
/// </summary>
internal sealed class FrameRateJudge
{
    /// <summary>Two seconds of frames at 60 FPS.</summary>
    public const int JUDGED_FRAMES = 120;

    /// <summary>How late an average frame may land and still count as holding the rate: a frame limiter's and a
    /// swap's own jitter. At 60 FPS it keeps anything from about 56.6 FPS up.</summary>
    public const double JITTER_SECONDS = 0.001;

    private double _countedSeconds;
    private double _measuredSeconds;
    private int _countedFrames;

    /// <summary>Frames per second of the last judged stretch, on the frames' real lengths.</summary>
    public double LastFps { get; private set; }

    /// <summary>
    /// Counts one frame's length; true once a whole stretch has been counted and it ran slower than the budget allows.
    /// Frames of no length or of no known length are left out.
    /// </summary>
    public bool CountFrame(double seconds, double budgetSeconds)
    {
        if (!(budgetSeconds > 0) || !double.IsFinite(budgetSeconds) || !(seconds > 0) || !double.IsFinite(seconds))
        {
            return false;
        }

        _countedFrames++;
        _measuredSeconds += seconds;
        _countedSeconds += Math.Min(seconds, 2 * budgetSeconds);
        if (_countedFrames < JUDGED_FRAMES)
        {
            return false;
        }

        var slow = _countedSeconds > _countedFrames * (budgetSeconds + JITTER_SECONDS);
        LastFps = _countedFrames / _measuredSeconds;
        (_countedSeconds, _measuredSeconds, _countedFrames) = (0, 0, 0);
        return slow;
    }
}
