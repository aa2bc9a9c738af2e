using System.Diagnostics;
using System.Text.Json.Nodes;

namespace App.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void Ten_minutes_of_game_time_run_in_seconds_and_end_with_a_summary_line()
    {
        var dir = AppProcess.TempDir();
        var watch = Stopwatch.StartNew();
        var result = AppProcess.Run(["--headless", "--seconds", "600", "--data-dir", dir], TimeSpan.FromSeconds(120));
        watch.Stop();

        Assert.True(result.ExitCode == 0, result.StdErr);
        var lines = result.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var summary = JsonNode.Parse(Assert.Single(lines))!.AsObject();
        Assert.Equal(600, summary["seconds"]!.GetValue<double>(), 1);
        Assert.Equal(36000, summary["frames"]!.GetValue<int>());
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"took {watch.Elapsed}");
        Assert.True(File.Exists(Path.Combine(dir, "hopspire.log")));
    }

    [Theory]
    [InlineData("--nope")]
    [InlineData("--settings=/missing.json")]
    public void A_bad_flag_exits_with_status_two_and_one_line(string arg)
    {
        var result = AppProcess.Run(["--headless", arg], TimeSpan.FromSeconds(60));
        Assert.Equal(2, result.ExitCode);
        Assert.Single(result.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", result.StdOut);
    }
}
