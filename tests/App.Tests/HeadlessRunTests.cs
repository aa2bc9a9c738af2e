/*
 * Runs the built executable as a separate process under a time limit and judges it from outside,
 * by exit status, the two output streams and what it leaves on disk. Status 0 means the run
 * finished or printed its text, 1 that it ended short of the requested levels, and 2 that the
 * arguments or settings were refused. Standard output carries a single JSON summary line after a
 * game, while refusals and warnings go to standard error, so the tests check the streams
 * separately.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Hopspire.App;

namespace App.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void Ten_minutes_of_game_time_run_in_seconds_and_end_with_a_summary_line()
    {
        var dir = AppProcess.TempDir();
        // The manual clock is not paced by the wall clock: ten minutes of game time end well inside ten minutes,
        // however loaded the machine (the run's time-out is the bound, half the game time).
        var result = AppProcess.Run(["--headless", "--seconds", "600", "--data-dir", dir], TimeSpan.FromSeconds(300));

        Assert.True(result.ExitCode == 0, result.StdErr);
        var lines = result.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var summary = JsonNode.Parse(Assert.Single(lines))!.AsObject();
        // The last argument is a number of decimal places: both values are rounded to one decimal
        // before they are compared.
        Assert.Equal(600, summary["seconds"]!.GetValue<double>(), 1);
        // 600 seconds at 60 frames a second make 36000 frames, an exact count because game time
        // does not depend on how fast the machine is.
        Assert.Equal(36000, summary["frames"]!.GetValue<int>());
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

    [Theory]
    [InlineData("empty")]
    [InlineData("folder")]
    [InlineData("huge")]
    public void A_settings_path_that_is_no_settings_file_exits_with_status_two_before_the_data_folder_is_made(string kind)
    {
        var dir = AppProcess.TempDir();
        var settings = kind switch
        {
            "empty" => "",
            "folder" => dir,
            _ => Path.Combine(dir, "huge.json"),
        };
        if (kind == "huge")
        {
            // Valid JSON, so only its size can refuse it.
            using var file = File.CreateText(settings);
            // The writer is closed at the end of this block, so the whole file is on disk before
            // the executable starts. With the padding it holds just over 3 MiB, above the limit of
            // 1048576 bytes.
            file.Write("""{"A":{"X":"1"}}""");
            file.Write(new string(' ', 3 * 1024 * 1024));
        }

        // A subfolder that does not exist yet: if it is still missing after the run, the settings
        // were refused before the data folder was made. The temp folder itself could not show
        // that.
        var data = Path.Combine(dir, "data");
        var result = AppProcess.Run(["--headless", "--settings", settings, "--data-dir", data], TimeSpan.FromSeconds(60));

        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("hopspire: ", Assert.Single(result.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("", result.StdOut);
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("--version")]
    public void Help_and_version_print_and_exit_with_status_zero_without_starting_a_game(string flag)
    {
        var data = Path.Combine(AppProcess.TempDir(), "data");
        var result = AppProcess.Run([flag, "--data-dir", data], TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.StdErr);
        Assert.Equal("", result.StdErr);
        if (flag == "--version")
        {
            // The build's "+commit" stays in the assembly; the player reads the version the release archive names.
            var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
            Assert.Equal(version.Split('+')[0], result.StdOut.Trim());
        }
        else
        {
            Assert.Contains("Usage:", result.StdOut);
            // Checks that the usage text names these flags; a flag renamed in the parser has to be
            // renamed here too.
            Assert.All(new[] { "--headless", "--data-dir", "--settings", "--seconds", "--autoplay", "--levels", "--version" }, f => Assert.Contains(f, result.StdOut));
        }

        // No data folder: no game was started (a started one would also run its 60 s of game time first).
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_levels_run_that_ends_short_of_its_levels_exits_with_status_one_and_says_why(bool autoplay)
    {
        var dir = AppProcess.TempDir();
        // Two seconds of game time are meant to run out before five levels are won, with or
        // without the automatic player. The spread at the end adds --autoplay in the true row and
        // nothing in the other.
        string[] args = ["--headless", "--levels", "5", "--seconds", "2", "--data-dir", dir, .. autoplay ? new[] { "--autoplay" } : []];

        var result = AppProcess.Run(args, TimeSpan.FromSeconds(120));

        Assert.Equal(1, result.ExitCode);
        var summary = JsonNode.Parse(Assert.Single(result.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries)))!.AsObject();
        // The number won is read from the summary instead of being fixed, and the message on
        // standard error must then repeat it, so the two reports cannot disagree.
        var won = summary["levelsWon"]!.GetValue<int>();
        Assert.True(won < 5);
        // Looks for one whole line among the others, so further log lines on standard error do no
        // harm; TrimEnd drops a carriage return left by the split.
        Assert.Contains($"hopspire: the run stopped after 2 s of game time with {won} of 5 levels won", result.StdErr.Split('\n').Select(l => l.TrimEnd()));
    }

    [Fact]
    public void A_non_number_setting_falls_back_alone_with_a_warning_naming_it()
    {
        var dir = AppProcess.TempDir();
        // NaN parses as a double in .NET, so a check that merely parses the text would let it
        // through. The valid 0.5 beside it shows that one bad value does not take its neighbour
        // down.
        var result = AppProcess.Run(
            ["--headless", "--seconds", "1", "--data-dir", dir, "--RemoteConfigDefaults:maxBallSpeed=NaN", "--RemoteConfigDefaults:deltaBallSpeed=0.5"],
            TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.StdErr);
        // Exactly one line may start a warning about this section, so a warning about
        // deltaBallSpeed as well would fail here.
        var warning = Assert.Single(result.StdErr.Split('\n'), line => line.Contains("[WARN] Setting RemoteConfigDefaults:"));
        Assert.Contains("[WARN] Setting RemoteConfigDefaults:maxBallSpeed is \"NaN\", not a finite number", warning);
        Assert.Contains("using the shipped default 2", warning);
        Assert.DoesNotContain("speed-up values are not usable", result.StdErr);
    }
}
