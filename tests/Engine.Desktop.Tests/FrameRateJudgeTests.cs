using Engine.Desktop;

namespace Engine.Desktop.Tests;

public sealed class FrameRateJudgeTests
{
    private const double BUDGET = 1.0 / 60;

    /// <summary>Frames as "count x milliseconds" runs, e.g. "60x16 60x17.3"; the window's target is 60 FPS.</summary>
    [Theory]
    [InlineData("120x16.667", false)] // on the dot
    [InlineData("120x17.24", false)] // 58 FPS: a sleeping frame limiter's overshoot
    [InlineData("120x17.5", false)] // 57 FPS
    [InlineData("60x15.2 60x18.1", false)] // vsync swaps landing early and late
    [InlineData("40x14 40x16.7 40x19.3", false)] // wide jitter about the budget
    [InlineData("119x16.9 1x250", false)] // one hitch (an upload) in an otherwise steady stretch
    [InlineData("116x16.667 4x40", false)] // a few long frames of a scene change
    [InlineData("120x18.5", true)] // 54 FPS: the scene costs more than the frame
    [InlineData("120x19.6", true)] // 51 FPS
    [InlineData("120x33.3", true)] // 30 FPS: a software GL at full screen
    [InlineData("60x16.667 60x25", true)] // half of the stretch slow
    [InlineData("119x40", false)] // too few frames to judge yet
    [InlineData("120x16.667 120x19.6", true)] // a good stretch, then a slow one
    [InlineData("120x33.3 120x16.667", true)] // the verdict of the slow stretch stands
    public void Gives_up_only_when_frames_run_slower_than_the_budget_beyond_jitter(string frames, bool givesUp)
    {
        var judge = new FrameRateJudge();
        var verdict = false;
        foreach (var seconds in Expand(frames))
        {
            verdict |= judge.CountFrame(seconds, BUDGET);
        }

        Assert.Equal(givesUp, verdict);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Frames_of_no_known_length_are_left_out(double odd)
    {
        var judge = new FrameRateJudge();
        var verdict = false;
        for (var i = 0; i < FrameRateJudge.JUDGED_FRAMES; i++)
        {
            verdict |= judge.CountFrame(odd, BUDGET);
            verdict |= judge.CountFrame(1.0 / 60, BUDGET);
        }

        Assert.False(verdict);
        Assert.Equal(60, judge.LastFps, 1);
    }

    [Fact]
    public void The_frame_rate_reported_is_the_real_one_hitches_included()
    {
        var judge = new FrameRateJudge();
        var verdict = false;
        foreach (var seconds in Expand("110x40 10x500"))
        {
            verdict |= judge.CountFrame(seconds, BUDGET);
        }

        Assert.True(verdict);
        Assert.Equal(120 / (110 * 0.040 + 10 * 0.5), judge.LastFps, 3);
    }

    private static IEnumerable<double> Expand(string frames)
    {
        foreach (var run in frames.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = run.Split('x');
            var count = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            var seconds = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) / 1000;
            for (var i = 0; i < count; i++)
            {
                yield return seconds;
            }
        }
    }
}
