/*
 * Runs the unpacked Linux game and its installer script as child processes and checks what a
 * player would get: a level won headless, the printed version, the first window and the menu
 * entry. The LinuxRelease class fixture is created once for the class and supplies the unpacked
 * folder and the version that the assertions compare against. Where a child writes files, it is
 * pointed at a directory from TempDir, and the test reads the results back from there. Exit codes
 * are checked first, with the child's error output as the failure message.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using App.Tests;

namespace Release.Tests;

public sealed class LinuxReleaseTests(LinuxRelease release) : IClassFixture<LinuxRelease>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    private string Game => Path.Combine(release.Folder, "Hopspire");

    [Fact]
    public void The_unpacked_game_plays_a_level_headless_without_the_dotnet_sdk()
    {
        var data = LinuxRelease.TempDir();
        var result = LinuxRelease.Run(Game, ["--headless", "--autoplay", "--levels", "1", "--data-dir", data], Timeout);

        Assert.True(result.ExitCode == 0, result.StdErr);
        Assert.Equal(1, JsonNode.Parse(result.StdOut.Trim())!["levelsWon"]!.GetValue<int>());
        // Its own runtime: nothing asks for a framework installed on the machine.
        var runtimeConfig = JsonNode.Parse(File.ReadAllText(Path.Combine(release.Folder, "Hopspire.runtimeconfig.json")))!;
        // A self-contained .NET app names its runtime under a different key, so either of these
        // two keys would mean a shared framework is needed.
        Assert.Null(runtimeConfig["runtimeOptions"]!["framework"]);
        Assert.Null(runtimeConfig["runtimeOptions"]!["frameworks"]);
        // The log names the version a player reports a problem with.
        Assert.Contains($"Hopspire starting, version {release.Version}", File.ReadAllText(Path.Combine(data, "hopspire.log")));
    }

    [Fact]
    public void The_version_the_game_prints_is_the_one_in_the_archive_name()
    {
        var result = LinuxRelease.Run(Game, ["--version"], Timeout);

        Assert.True(result.ExitCode == 0, result.StdErr);
        Assert.Matches(new Regex(@"^\d+\.\d+\.\d+"), release.Version);
        Assert.Equal(release.Version, result.StdOut.Trim());
    }

    [Fact]
    public void The_unpacked_game_opens_its_window_on_the_start_screen()
    {
        var data = LinuxRelease.TempDir();
        var shot = Path.Combine(data, "shot.png");
        // With -a, xvfb-run picks a free display number, so parallel runs do not collide; the
        // screen depth of 24 bits keeps enough colours for the count below.
        var result = LinuxRelease.Run("/usr/bin/xvfb-run", ["-a", "-s", "-screen 0 1280x800x24", Game, "--seconds", "4", "--screenshot", shot, "--data-dir", data], Timeout);

        Assert.True(result.ExitCode == 0, result.StdErr);
        Assert.Matches(new Regex(@"Start screen shown \d+ ms after launch"), result.StdErr);
        var png = PngImage.Load(shot);
        // A blank or single-colour window would also yield a valid PNG, so the colour count is
        // what shows that something was drawn.
        Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours in the screenshot");
    }

    [Fact]
    public void The_desktop_entry_installer_points_the_menu_at_the_unpacked_game()
    {
        var home = LinuxRelease.TempDir();
        // XDG_DATA_HOME sends the installer's output to the temporary directory instead of the
        // real menu of the user running the tests.
        var result = LinuxRelease.Run(Path.Combine(release.Folder, "install-desktop-entry.sh"), [], Timeout,
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = home });

        Assert.True(result.ExitCode == 0, result.StdErr);
        var entry = File.ReadAllLines(Path.Combine(home, "applications", "hopspire.desktop"));
        // Contains on an array compares whole lines, so the quotes around the path are part of
        // what is required.
        Assert.Contains($"Exec=\"{Game}\"", entry);
        Assert.Contains("Icon=hopspire", entry);
        Assert.True(File.Exists(Path.Combine(home, "icons", "hicolor", "256x256", "apps", "hopspire.png")));
    }
}
