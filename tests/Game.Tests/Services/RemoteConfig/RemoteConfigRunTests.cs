/*
 * Starts the whole game headless over a temporary folder, with the SDK's own client bound and its
 * base address pointing at a local stub or at an address that stands for a dead service. A test
 * calls Start, which resets the static state, builds the game and waits for the start screen, and
 * then AssertTiles, which compares the config source, the experiments and the reported tile
 * quantity. The stored document lives in the folder and so carries over from run to run, while a
 * test that starts a second run calls Stop first to drop the game and the static state.
 */
using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Game.Tests.Progression;
using Gameplay;
using Microsoft.Extensions.Configuration;
using Progression;
using Scenes;
using Services.RemoteConfig;
using TolvikSdk.Vexaril;
using Vendors.AppMetrica;

namespace Game.Tests.Services.RemoteConfig;

/// <summary>The whole game started against a configuration service on 127.0.0.1, waiting in real time for its answers.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class RemoteConfigRunTests : IDisposable
{
    /// <summary>
    /// Serves both as the request time-out given to the game and as the base of the start-up limit
    /// in the assertions, which is 2 + 1 = 3 seconds.
    /// </summary>
    private const double TIMEOUT_SECONDS = 2;
    private const string TILES_DOCUMENT = """
        {"remote_config":{"parameters":[{"id":1,"key":"tilesVariationEnabled","value":true,"description":"","conditions":[]}],
         "conditions":[]},"experiments":[]}
        """;
    /// <summary>
    /// The parameter itself is false and only variant 71 of experiment 7 turns it on, so a quantity
    /// of 150 shows that the variant was applied and not just the plain value.
    /// </summary>
    private const string EXPERIMENT_DOCUMENT = """
        {"remote_config":{"parameters":[{"id":1,"key":"tilesVariationEnabled","value":false,"description":"","conditions":[]}],
         "conditions":[]},"experiments":[{"id":7,"name":"tiles","description":"","status":"running","new_users_only":false,
         "percentage":100,"variants":[{"id":71,"name":"on","percentage":100,"parameters":[{"key":"tilesVariationEnabled",
         "value":true,"use_default_value":false}]}],"segments":[],"performed_events":[]}]}
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random suffix keeps one
    /// case from finding the document another has stored.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hopspire-rc-" + Guid.NewGuid().ToString("N")[..8]);
    private HopspireGame? _game;

    public RemoteConfigRunTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // The game is disposed before its folder is deleted. A file that is still held raises
        // IOException, which is swallowed so that cleaning up cannot fail a test.
        Stop();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void AServedDocumentChangesTheFirstLevelAndTheCacheServesWhenTheServiceIsGone()
    {
        using (var service = new ConfigServiceStub { Body = TILES_DOCUMENT })
        {
            Start(service.BaseUrl);
            Assert.Equal(["GET /api/v1.0/config"], service.Requests);
        }
        AssertTiles(150, RemoteConfigService.SOURCE_REMOTE);

        // The service is down; the next runs play on the stored document, fresh or stale.
        foreach (bool stale in new[] { false, true })
        {
            Stop();
            if (stale)
            {
                // Stop has already disposed the game, so the file can be edited between runs.
                // Writing "0" under this key is what makes the stored document stale for the next
                // start.
                using var preferences = new PreferenceStore(Path.Combine(_folder, HopspireGame.PREFERENCES_FILE));
                preferences.SetString("@TOLVIK_SDK/VEXARIL/FT", "0");
            }
            Start("http://127.0.0.1:9/api/v1.0");
            AssertTiles(150, RemoteConfigService.SOURCE_CACHE);
        }
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("error")]
    [InlineData("down")]
    [InlineData("silent")]
    public void WithoutAUsableAnswerTheGameStartsInTimeOnItsDefaults(string failure)
    {
        // The "error" case sends a valid document with status 500, so the status alone must rule
        // it out. "down" and "silent" both leave the body null, but "down" never reaches the stub
        // because Start gets another address.
        using var service = new ConfigServiceStub
        {
            Body = failure switch { "garbage" => "<html>", "error" => TILES_DOCUMENT, _ => null },
            Status = failure == "error" ? 500 : 200,
        };
        using LogCapture log = Log.Capture();

        TimeSpan took = Start(failure == "down" ? "http://127.0.0.1:9/api/v1.0" : service.BaseUrl);

        Assert.True(took < TimeSpan.FromSeconds(TIMEOUT_SECONDS + 1), $"the start took {took.TotalSeconds:0.00} s");
        AssertTiles(null, RemoteConfigService.SOURCE_DEFAULTS);
        // All four failures must end in the same message, since the folder is new and there is no
        // stored document to fall back on.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("RemoteConfig bootstrap failed", StringComparison.Ordinal)
            && m.EndsWith("Config cache is empty", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("silent")]
    [InlineData("trickle")]
    public void AServiceThatNeverFinishesAnsweringLeavesTheStaleCacheServingWithItsExperiments(string failure)
    {
        using (var service = new ConfigServiceStub { Body = EXPERIMENT_DOCUMENT })
        {
            Start(service.BaseUrl);
        }
        AssertTiles(150, RemoteConfigService.SOURCE_REMOTE, new Dictionary<int, int> { [7] = 71 });
        Stop();
        using (var preferences = new PreferenceStore(Path.Combine(_folder, HopspireGame.PREFERENCES_FILE)))
        {
            preferences.SetString("@TOLVIK_SDK/VEXARIL/FT", "0");
        }

        using var slow = new ConfigServiceStub { Body = null, Trickle = failure == "trickle" };
        TimeSpan took = Start(slow.BaseUrl);

        Assert.True(took < TimeSpan.FromSeconds(TIMEOUT_SECONDS + 1), $"the start took {took.TotalSeconds:0.00} s");
        AssertTiles(150, RemoteConfigService.SOURCE_CACHE, new Dictionary<int, int> { [7] = 71 });
        // The single request shows that the stale document was served only after the service had
        // been asked.
        Assert.Equal(["GET /api/v1.0/config"], slow.Requests);
    }

    [Fact]
    public void WithoutAConfiguredServiceNothingIsAskedAndNoErrorIsLogged()
    {
        using LogCapture log = Log.Capture();

        Start("");

        AssertTiles(null, RemoteConfigService.SOURCE_DEFAULTS);
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains("RemoteConfig", StringComparison.Ordinal) || m.Contains("Vexaril", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null quantity expects no "Num of tiles" event at all, and 150 expects exactly one event
    /// carrying 150, so a duplicate report fails too. Leaving out experiments expects an empty map.
    /// </summary>
    private void AssertTiles(int? quantity, string source, Dictionary<int, int>? experiments = null)
    {
        var remoteConfig = _game!.Container.Resolve<RemoteConfigService>();
        Assert.Equal(source, remoteConfig.ConfigSource);
        Assert.Equal(experiments ?? new Dictionary<int, int>(), remoteConfig.Experiments);
        var reported = AppMetrica.Events.Where(e => e.Name == "Num of tiles").Select(e => (int?)e.Parameters!["quantity"]).ToArray();
        Assert.Equal(quantity is { } q ? [q] : [], reported);
    }

    // Starts a new run over the same data folder and waits, in real time, for the main scene's start screen.
    private TimeSpan Start(string configBaseUrl)
    {
        // These statics outlive a game. Events left from an earlier run would be counted by
        // AssertTiles as if this run had reported them.
        PlayerData.Reset();
        LevelManager.Reset();
        AppMetrica.Reset();
        PlayerData.Configure(_folder);
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Sdk:ConfigBaseUrl"] = configBaseUrl,
            ["Sdk:RequestTimeoutSeconds"] = TIMEOUT_SECONDS.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }).Build();
        var host = new HeadlessHost();
        var options = new GameOptions
        {
            DataFolder = _folder,
            Configuration = settings,
            OverrideBindings = builder => builder.Bind<IRemoteConfigClient, VexarilRemoteConfigClient>(),
        };
        // The clock starts before the constructor, so the returned time covers building the game
        // as well as starting it.
        var clock = Stopwatch.StartNew();
        _game = new HopspireGame(host.Runtime, options);
        _game.Start();
        // The 30 seconds are far above the 3 second limit, so a start that is merely slow fails in
        // the calling test with its measured time.
        bool started = host.WaitUntil(
            () => host.Runtime.Scenes.ActiveScene.BuildIndex == GameScenes.MAIN && host.Runtime.Find("StartScreen") is { ActiveInHierarchy: true },
            TimeSpan.FromSeconds(30));
        clock.Stop();
        Assert.True(started, "the start screen never opened");
        host.Step();
        return clock.Elapsed;
    }

    /// <summary>
    /// Can be called with no game running, as Dispose does after a test has already stopped its
    /// own, because the field is cleared here.
    /// </summary>
    private void Stop()
    {
        _game?.Dispose();
        _game = null;
        Vexaril.Shutdown();
        PlayerData.Reset();
        LevelManager.Reset();
        AppMetrica.Reset();
    }
}
