using Hopspire.App;

namespace App.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--seconds", "abc" }, "abc")]
    [InlineData(new[] { "--seconds", "-3" }, "--seconds")]
    [InlineData(new[] { "--settings", "/no/such/file.json" }, "/no/such/file.json")]
    public void Bad_input_is_refused_with_a_message_naming_it(string[] args, string named)
    {
        var options = CommandLine.Parse(args, out var error);
        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(named, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void Settings_layer_file_then_environment_then_arguments()
    {
        var dir = AppProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "appsettings.json"), """{"A":{"X":"shipped","Y":"shipped","Z":"shipped","W":"shipped"}}""");
        var file = Path.Combine(dir, "mine.json");
        File.WriteAllText(file, """{"A":{"Y":"file","Z":"file","W":"file"}}""");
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
