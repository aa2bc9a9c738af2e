/*
 * Each case writes bad settings to a JSON file in a fresh directory, runs the game headless
 * against it through AppProcess, and judges the run by its exit code and standard error alone. The
 * theory data pairs the JSON with the setting keys that must be reported and, where an address is
 * refused, the error text to look for. RefusingUrl supplies a local address with no listener, put
 * in place of the marker REFUSED just before the file is written.
 */
namespace App.Tests;

/// <summary>Settings the game cannot run on, given to the real game: each falls back alone and the game plays.</summary>
public class SettingsBoundsRunTests
{
    /// <summary>
    /// The columns are the settings JSON, the keys expected in a fallback message, and an error
    /// expected once, or null for none. The rows mix numbers out of range, words, objects and
    /// arrays where a number belongs, and 1e400, which is beyond the range of a double. A refused
    /// status address is listed as an error and not as a key, because it is reported in other
    /// words.
    /// </summary>
    public static TheoryData<string, string[], string?> BadSettings => new()
    {
        {
            """
            {"Sdk":{"RequestTimeoutSeconds":5000000,"MaxQueuedEvents":0,"CollectorBaseUrl":"REFUSED","GeoUrl":"REFUSED/geo"},
             "AdsConfig":{"Simulation":{"FillRate":"NaN","LoadLatencySeconds":1e400,"InterstitialCountdownSeconds":-1,"RewardedSeconds":"soon"}}}
            """,
            ["Sdk:RequestTimeoutSeconds", "Sdk:MaxQueuedEvents", "AdsConfig:Simulation:FillRate", "AdsConfig:Simulation:LoadLatencySeconds",
                "AdsConfig:Simulation:InterstitialCountdownSeconds", "AdsConfig:Simulation:RewardedSeconds"],
            null
        },
        {
            """
            {"Sdk":{"RequestTimeoutSeconds":{"a":1},"MaxQueuedEvents":[1,2]},"AdsConfig":{"Simulation":{"FillRate":{"a":1}}},
             "NetworkStatus":{"StatusFileUrl":"ftp://127.0.0.1/status"}}
            """,
            ["Sdk:RequestTimeoutSeconds", "Sdk:MaxQueuedEvents", "AdsConfig:Simulation:FillRate"],
            "NetworkStatus: the status file address (NetworkStatus:StatusFileUrl) is refused"
        },
        {
            """{"Sdk":{"RequestTimeoutSeconds":0},"NetworkStatus":{"StatusFileUrl":"file:///etc/hostname"}}""",
            ["Sdk:RequestTimeoutSeconds"],
            "NetworkStatus: the status file address (NetworkStatus:StatusFileUrl) is refused"
        },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Each_bad_value_is_named_once_falls_back_and_the_game_reaches_its_start_screen(string json, string[] keys, string? error)
    {
        var dir = AppProcess.TempDir();
        var settings = Path.Combine(dir, "settings.json");
        // Services that refuse at once: each request meets the time-out setting without waiting on it.
        File.WriteAllText(settings, json.Replace("REFUSED", RefusingUrl(), StringComparison.Ordinal));

        var result = AppProcess.Run(["--headless", "--seconds", "30", "--settings", settings, "--data-dir", Path.Combine(dir, "data")],
            TimeSpan.FromSeconds(120));

        Assert.True(result.ExitCode == 0, result.StdErr);
        var lines = result.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var key in keys)
        {
            // Assert.Single fails on no match as well as on two, so a setting reported twice
            // breaks the test. This relies on no key in a row being part of another key there.
            var named = Assert.Single(lines, l => l.Contains(key, StringComparison.Ordinal));
            Assert.Contains($"Setting {key} is ", named, StringComparison.Ordinal);
            Assert.Contains("using the shipped default", named, StringComparison.Ordinal);
        }

        // With a null error the predicate is false for each line, so the check is 0 against 0;
        // otherwise exactly one line must hold the text.
        Assert.Equal(error is null ? 0 : 1, lines.Count(l => error is not null && l.Contains(error, StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains("Start screen shown", StringComparison.Ordinal));
        // Lines starting with "at " are how .NET prints stack frames, so a logged exception trace
        // fails the test even when the exit code is 0.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    private static string RefusingUrl()
    {
        // Port 0 lets the system pick a free port. The number has to be read while the listener is
        // running, since it is assigned on Start; after Stop a connection there is refused at
        // once.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
