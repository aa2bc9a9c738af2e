/*
 * Plays the built game as a child process against a ServerRig and checks both sides of the
 * exchange. Each test publishes a document, calls RunGame with a data folder, and compares the
 * JSON summary the game prints with what the server's store received. The data folder carries
 * state from one run to the next, such as queued uploads and the session number, so runs that
 * belong together must share it.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using LiveOps.Storage;
using LiveOps.Tests.Support;

namespace LiveOps.Tests;

/// <summary>The game itself, started headless against the server after a change was published.</summary>
public sealed class GameRunTests
{
    /// <summary>
    /// Limits a single game process; a test that plays several levels gets this much for each.
    /// </summary>
    private static readonly TimeSpan RUN_TIMEOUT = TimeSpan.FromSeconds(120);

    [Fact]
    public async Task AGameStartedAfterThePublishPlaysA150BlockFirstLevelAndItsEventsArrive()
    {
        // With a cache time of zero, the game's fetch should see the document published just
        // before it.
        await using ServerRig server = await ServerRig.StartAsync("LiveOps:ConfigCacheSeconds=0");
        const string TILES_ON = """
            {"remote_config":{"parameters":[{"id":1,"key":"tilesVariationEnabled","value":true,"description":"","conditions":[]}],"conditions":[]},"experiments":[]}
            """;
        Assert.Null(server.Server.State.Config.Publish(TILES_ON, "olga", "tiles on").Error);
        string data = ServerRig.NewFolder();

        JsonNode summary = await RunGame(server, data);
        // Shows that the game took its configuration from the server; without this, the later
        // checks could pass on other settings.
        Assert.Equal("remote", (string)summary["configSource"]!);
        Assert.Equal(1, (int)summary["levelsWon"]!);

        // The file holds one JSON object per line. Single also requires that exactly one line
        // mentions the tile count.
        JsonNode tiles = File.ReadLines(Path.Combine(data, "appmetrica.jsonl")).Select(l => JsonNode.Parse(l)!)
            .Single(e => e.ToJsonString().Contains("Num of tiles", StringComparison.Ordinal));
        Assert.Contains("\"quantity\":150", tiles.ToJsonString(), StringComparison.Ordinal);
        // A headless run can end while its last upload is on its way; what stays queued goes in the next run's
        // first cycle, so a loaded machine may need another run before the level events are in.
        for (int run = 0; run < 3 && !LevelEventsArrive(server); run++)
        {
            await RunGame(server, data);
        }
        Assert.Contains(server.Store.LatestEvents(null, null, 1000), e => e.Name.StartsWith("level", StringComparison.OrdinalIgnoreCase));
        // Reached when the asserts have passed, so a failing test leaves the game's folder in
        // place.
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public async Task AnExperimentVariantIsDrawnPushedOnceAndKeptAtTheNextStart()
    {
        await using ServerRig server = await ServerRig.StartAsync("LiveOps:ConfigCacheSeconds=0");
        // The experiment and its one variant are both at 100 percent, so the draw can only give
        // variant 71 and the test does not depend on chance.
        const string SPEED_EXPERIMENT = """
            {"remote_config":{"parameters":[{"id":2,"key":"maxBallSpeed","value":2.0,"description":"","conditions":[]}],"conditions":[]},
             "experiments":[{"id":7,"name":"speed","description":"","status":"running","new_users_only":false,"percentage":100,
                "segments":[],"performed_events":[],
                "variants":[{"id":71,"name":"fast","percentage":100,"parameters":[{"key":"maxBallSpeed","value":3.5,"use_default_value":false}]}]}]}
            """;
        Assert.Null(server.Server.State.Config.Publish(SPEED_EXPERIMENT, "olga", "speed test").Error);
        string data = ServerRig.NewFolder();

        JsonNode first = await RunGame(server, data);
        JsonNode second = await RunGame(server, data);

        Assert.Equal(71, (int)first["experiments"]!["7"]!);
        Assert.Equal(71, (int)second["experiments"]!["7"]!);
        // Shows that the second run continued from the first one's folder, so its variant was kept
        // and not drawn by a new install.
        Assert.Equal(2, (int)second["sessionNumber"]!);
        // Two runs, yet one install counted for variant 71 of experiment 7: the second start must
        // not add another.
        Assert.Equal(new VariantCount(7, 71, 1), Assert.Single(server.Store.InstallsPerVariant()));
        Directory.Delete(data, recursive: true);
    }

    // One headless level of the real game against the server; its summary line.
    private static async Task<JsonNode> RunGame(ServerRig server, string data)
    {
        // The dotnet command line sets this variable to its own host, so the game runs on the same
        // one; otherwise the PATH decides.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { GameDll(), "--headless", "--autoplay", "--levels", "1", "--data-dir", data,
                     "--Sdk:CollectorBaseUrl=" + server.BaseUrl, $"--Sdk:ConfigBaseUrl={server.BaseUrl}/api/v1.0",
                     "--AnalyticsConfig:AndroidAnalyticsKeys:tolvikApiKey=" + ServerRig.TOKEN,
                     // The start-up deadline counts from the launch: a loaded machine must not make it a test of speed.
                     "--Sdk:RequestTimeoutSeconds=120" })
        {
            start.ArgumentList.Add(arg);
        }
        using Process game = Process.Start(start)!;
        // Both streams are read while the game runs. Waiting for the exit first could hang, with
        // the game blocked on a full pipe.
        Task<string> output = game.StandardOutput.ReadToEndAsync();
        Task<string> errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(RUN_TIMEOUT))
        {
            // Ending the whole tree closes the pipes, which lets the pending read of the error
            // output finish for the message.
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish: " + await errors);
        }
        // Other output may come before the summary, so the last line that opens a JSON object is
        // taken. If there is none, Last throws and the test fails.
        string summaryLine = (await output).Split('\n').Last(l => l.TrimStart().StartsWith('{'));
        return JsonNode.Parse(summaryLine)!;
    }

    // Waits in real time: the server stores what it acknowledged off the request path.
    private static bool LevelEventsArrive(ServerRig server)
    {
        var waited = Stopwatch.StartNew();
        while (!server.Store.LatestEvents(null, null, 1000).Any(e => e.Name.StartsWith("level", StringComparison.OrdinalIgnoreCase)))
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(10))
            {
                // Running out of time is a result and not a failure, as the caller answers it with
                // another run of the game.
                return false;
            }
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>
    /// Climbs from the tests' output folder and looks in each parent for the game's build of the
    /// same configuration and framework. From /repo/tests/LiveOps.Tests/bin/Debug/F it finds
    /// /repo/src/Hopspire/bin/Debug/F/Hopspire.dll once it reaches /repo.
    /// </summary>
    private static string GameDll()
    {
        // The game's own build output, with its own dependencies.
        var tests = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        for (DirectoryInfo? dir = tests; dir is not null; dir = dir.Parent)
        {
            string built = Path.Combine(dir.FullName, "src", "Hopspire", "bin", tests.Parent!.Name, tests.Name, "Hopspire.dll");
            if (File.Exists(built))
            {
                return built;
            }
        }
        throw new FileNotFoundException("Hopspire.dll was not built beside the tests' source tree");
    }
}
