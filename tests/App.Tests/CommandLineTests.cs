/*
 * Calls the command line parser in process and checks its two results against each other: refused
 * input gives null options and an error text, accepted input gives options and a null error.
 * Accepted options are then judged by the configuration values, flags or info text they carry.
 * Tests that write settings files do so in a temp folder and hand that folder to the parser as its
 * last argument, which is where the layering test has its appsettings.json picked up.
 */
using Hopspire.App;

namespace App.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--seconds", "abc" }, "abc")]
    [InlineData(new[] { "--seconds", "-3" }, "--seconds")]
    [InlineData(new[] { "--settings", "/no/such/file.json" }, "/no/such/file.json")]
    [InlineData(new[] { "--ads", "sometimes" }, "sometimes")]
    public void Bad_input_is_refused_with_a_message_naming_it(string[] args, string named)
    {
        var options = CommandLine.Parse(args, out var error);
        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(named, error);
        // HeadlessRunTests expects a refused flag to leave exactly one line on standard error, so
        // a line break inside the message would break that.
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// The second row also passes a viewer setting of close and still expects nofill: in a headless
    /// run the --ads flag beats a setting given as an argument.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, "watch", "false")]
    [InlineData(new[] { "--headless", "--ads", "nofill", "--AdsConfig:Simulation:Viewer=close" }, "nofill", "false")]
    [InlineData(new string[0], "watch", "true")]
    public void In_a_window_the_player_watches_adverts_and_headless_the_flag_picks_the_viewer(string[] args, string viewer, string playerWatches)
    {
        var options = CommandLine.Parse(args, out var error)!;
        Assert.Null(error);
        Assert.Equal(viewer, options.Configuration[CommandLine.VIEWER_KEY]);
        Assert.Equal(playerWatches, options.Configuration[CommandLine.PLAYER_WATCHES_KEY]);
    }

    [Fact]
    public void Settings_layer_file_then_environment_then_arguments()
    {
        var dir = AppProcess.TempDir();
        // Each key stops at a different layer: X is set here alone, Y also in the file, Z also in
        // the environment and W in all four, so one parse shows the whole order.
        File.WriteAllText(Path.Combine(dir, "appsettings.json"), """{"A":{"X":"shipped","Y":"shipped","Z":"shipped","W":"shipped"}}""");
        var file = Path.Combine(dir, "mine.json");
        File.WriteAllText(file, """{"A":{"Y":"file","Z":"file","W":"file"}}""");
        // .NET configuration reads a double underscore as a colon, so with the prefix removed this
        // sets A:Z. The variables belong to the whole test process, hence the clearing in the
        // finally block.
        Environment.SetEnvironmentVariable("HOPSPIRE_A__Z", "env");
        Environment.SetEnvironmentVariable("HOPSPIRE_A__W", "env");
        try
        {
            var options = CommandLine.Parse(["--settings", file, "--A:W=arg", "--headless", "--data-dir", dir], out var error, dir);
            Assert.Null(error);
            var config = options!.Configuration;
            Assert.Equal(("shipped", "file", "env", "arg"), (config["A:X"], config["A:Y"], config["A:Z"], config["A:W"]));
            Assert.True(options.Headless);
            Assert.Equal(dir, options.DataDir);
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOPSPIRE_A__Z", null);
            Environment.SetEnvironmentVariable("HOPSPIRE_A__W", null);
        }
    }

    [Theory]
    [InlineData(1024 * 1024, true)]
    [InlineData(1024 * 1024 + 1, false)]
    public void A_settings_file_may_hold_up_to_one_mebibyte(int size, bool taken)
    {
        var dir = AppProcess.TempDir();
        var file = Path.Combine(dir, "padded.json");
        var json = """{"A":{"X":"mine"}}""";
        // Trailing spaces keep the JSON valid, and ASCII text is one byte per character: 18
        // characters of JSON plus 1048558 spaces make exactly 1048576 bytes.
        File.WriteAllText(file, json + new string(' ', size - json.Length));

        var options = CommandLine.Parse(["--settings", file], out var error, dir);

        Assert.Equal(taken, options is not null);
        if (taken)
        {
            Assert.Equal("mine", options!.Configuration["A:X"]);
        }
        else
        {
            Assert.Equal($"Settings file '{file}' is too large ({size} bytes; at most 1048576)", error);
        }
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("--version")]
    public void Help_and_version_carry_only_their_text(string flag)
    {
        // The -1 after the flag would be refused by itself, so a null error shows that asking for
        // help or the version wins over a bad value.
        var options = CommandLine.Parse(["--headless", flag, "--seconds", "-1"], out var error);

        Assert.Null(error);
        Assert.NotNull(options!.Info);
        Assert.Contains(flag == "--version" ? CommandLine.Version : "--levels <levels>", options.Info);
    }

    [Theory]
    [InlineData("0.1.0+bbf5e92ab0f3072f7c07d2e7d9940f7665e111f0", "0.1.0")]
    [InlineData("1.2.0-beta.2+abc", "1.2.0-beta.2")]
    [InlineData("0.1.0", "0.1.0")]
    [InlineData("+abc", "unknown")]
    [InlineData(null, "unknown")]
    public void The_version_shown_leaves_out_the_commit_the_build_stamped(string? stamped, string shown)
    {
        // The text is cut at the plus sign: a pre-release suffix such as -beta.2 stays, while
        // "+abc" leaves nothing in front and gives unknown, as null does.
        Assert.Equal(shown, CommandLine.ReleaseVersion(stamped));
    }

    [Fact]
    public void A_settings_file_that_is_not_json_is_refused()
    {
        var dir = AppProcess.TempDir();
        var file = Path.Combine(dir, "broken.json");
        File.WriteAllText(file, "{ not json");
        Assert.Null(CommandLine.Parse(["--settings", file], out var error, dir));
        Assert.Contains("broken.json", error);
    }
}
