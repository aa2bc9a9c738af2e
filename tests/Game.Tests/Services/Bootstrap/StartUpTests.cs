/*
 * Starts the whole game against loopback servers for geolocation and event collection, and checks
 * that analytics events survive a slow, absent or retried start-up. Holding the geolocation answer
 * keeps the client SDK from coming up, while a launch time set in the past makes the start-up stop
 * waiting for it soon. Tests press the play button, then read the collector's requests to see
 * which events arrived and in what order. The data folder outlives a single game within a test,
 * which lets a second start find the first one's queue.
 */
using System.Diagnostics;
using Engine.Hosting;
using Gameplay;
using Game.Tests.Progression;
using Microsoft.Extensions.Configuration;
using Progression;
using Scenes;
using Sdk.Tests.Support;
using Services.Ads;
using Services.ClientSdk;
using TolvikSdk.Core;
using Vendors.Amplitude;
using Vendors.AppMetrica;
using Vendors.AppsFlyer;
using Vendors.Firebase;

namespace Game.Tests.Services.Bootstrap;

/// <summary>
/// The start-up with real services on loopback: a client SDK that comes up late or not at all, and a step tried again
/// from the loading picture. The game runs on the manual clock; the network and the collector are waited for in real time.
/// </summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class StartUpTests : IAsyncLifetime
{
    // Long enough never to pass in a test: the start-up deadline is brought near by a launch set back in time instead.
    private const double REQUEST_TIMEOUT_SECONDS = 120;
    /// <summary>
    /// Generous limit for waits on real network work. The waits end as soon as their condition
    /// holds, so it costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The random suffix gives each test its own folder, so no queue or player data left by another
    /// test can be found in it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hopspire-startup-" + Guid.NewGuid().ToString("N")[..8]);
    private LoopbackServer _collector = null!;
    private LoopbackServer _geo = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _collector = await LoopbackServer.StartAsync();
        _geo = await LoopbackServer.StartAsync();
        _geo.Answer = _ => new Reply(Body: """{"countryCode":"DE","city":"Berlin"}""");
    }

    public async Task DisposeAsync()
    {
        // Frees a request still held by a test that failed early. The Try form matters because a
        // test may have completed the same source already, and completing it twice would throw.
        _geo.Hold?.TrySetResult();
        await _geo.DisposeAsync();
        await _collector.DisposeAsync();
        // Player data, levels and this vendor's record are static, so they would otherwise reach
        // the next test in the process.
        PlayerData.Reset();
        LevelManager.Reset();
        AppMetrica.Reset();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Events_tracked_while_the_client_SDK_still_waits_on_the_geolocation_reach_the_collector_once_it_is_up()
    {
        // Set before the game starts, so that the very first geolocation request is caught.
        _geo.Hold = new TaskCompletionSource();
        var (host, game) = Start(deadlineInSeconds: 1, new ScriptedAdsService());
        using var _ = game;
        Assert.True(WaitForStartScreen(host), "the start screen never opened");
        Assert.False(Tolvik.IsInitialized, "the client SDK came up before the geolocation answered");

        Assert.True(host.Click("PlayButton"));
        host.Step();
        // Nothing may be uploaded yet: the SDK is still waiting, and the tracked events have to be
        // held.
        Assert.Empty(_collector.RequestsTo("/collector/event"));
        _geo.Hold.SetResult();

        Assert.True(host.WaitUntil(() => UploadedEvents().Contains("level_started"), Wait), "the held events never reached the collector");
        // Compares the full list, so a lost, doubled or reordered event fails the test, not only a
        // missing level_started.
        Assert.Equal(["session_first", "session_started", "level_started"], UploadedEvents());
    }

    [Fact]
    public void Events_of_a_run_whose_client_SDK_never_came_up_wait_in_the_durable_queue_and_the_next_start_uploads_them()
    {
        _geo.Hold = new TaskCompletionSource();
        var (host, game) = Start(deadlineInSeconds: 1, new ScriptedAdsService());
        // The first game is shut down and disposed before the second starts, because both use the
        // same data folder.
        using (game)
        {
            Assert.True(WaitForStartScreen(host), "the start screen never opened");
            Assert.True(host.Click("PlayButton"));
            host.RunSeconds(1);
            game.Shutdown();
            // The three are session_first, session_started and level_started, read after the
            // shutdown to show that stopping does not drop them.
            Assert.Equal(3, game.Container.Resolve<IClientSdkService>().QueuedEvents);
        }

        Assert.Empty(_collector.RequestsTo("/collector/event"));
        // From here the geolocation answers at once, so the SDK of the second run can come up.
        _geo.Hold = null;
        var (next, nextGame) = Start(deadlineInSeconds: REQUEST_TIMEOUT_SECONDS, new ScriptedAdsService());
        using var __ = nextGame;

        // The next start tracks its own session events after the ones it found queued.
        Assert.True(next.WaitUntil(() => UploadedEvents().Count(e => e == "session_started") == 2, Wait), "the queued events were never uploaded");
        // session_first appears once although there were two runs: the second run finds the player
        // data of the first in the folder and tracks only session_started.
        Assert.Equal(["session_first", "session_started", "level_started", "session_started"], UploadedEvents());
    }

    [Fact]
    public void Trying_the_start_again_after_the_ads_failed_sends_every_event_to_each_back_end_once()
    {
        // One scripted failure makes the first bootstrap fail and the second succeed, which the
        // count of 2 at the end confirms.
        var ads = new ScriptedAdsService { FailingBootstraps = 1 };
        var (host, game) = Start(deadlineInSeconds: REQUEST_TIMEOUT_SECONDS, ads);
        using var _ = game;
        var loader = host.Runtime.FindObjectOfType<BootstrapLoader>()!;
        // Waits for the button to be active as well as for the failure flag, since the click below
        // needs a button that is showing.
        Assert.True(host.WaitUntil(() => loader.HasFailed && host.Runtime.Find(BootstrapLoader.RETRY_BUTTON) is { ActiveInHierarchy: true }, Wait),
            "the ads failure was not shown");

        Assert.True(host.Click(BootstrapLoader.RETRY_BUTTON));
        Assert.True(WaitForStartScreen(host), "the start screen never opened after trying again");
        Assert.True(host.Click("PlayButton"));
        host.Step();

        var sdk = game.Container.Resolve<IClientSdkService>();
        // Waiting for an empty queue too means that an event queued twice by the retry would have
        // been uploaded before the lists are compared.
        Assert.True(host.WaitUntil(() => UploadedEvents().Contains("level_started") && sdk.QueuedEvents == 0, Wait), "the collector did not get the events");
        string[] once = ["session_first", "session_started", "level_started"];
        Assert.Equal(once, UploadedEvents());
        Assert.Equal(once, FirebaseAnalytics.Events.Select(e => e.Name));
        Assert.Equal(once, Amplitude.Events.Select(e => e.Name));
        Assert.Equal(once, AppsFlyer.Events.Select(e => e.Name));
        Assert.Equal(2, ads.Bootstraps);
    }

    // The start-up's network deadline falls this long after the start: the launch is set back from it.
    private (HeadlessHost Host, HopspireGame Game) Start(double deadlineInSeconds, ScriptedAdsService? ads = null)
    {
        // The static state is cleared before the folder is configured, so a second start in one
        // test reads its player data from disk and not from memory.
        PlayerData.Reset();
        LevelManager.Reset();
        AppMetrica.Reset();
        PlayerData.Configure(_folder);
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Sdk:CollectorBaseUrl"] = _collector.BaseUrl,
            ["Sdk:GeoUrl"] = _geo.BaseUrl + "/geo",
            ["Sdk:RequestTimeoutSeconds"] = REQUEST_TIMEOUT_SECONDS.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }).Build();
        // With a deadline of 1 the launch is put 119 seconds back, leaving 1 of the 120 seconds.
        // With a deadline of 120 it is not moved at all.
        var setBack = TimeSpan.FromSeconds(REQUEST_TIMEOUT_SECONDS - deadlineInSeconds);
        var host = new HeadlessHost();
        var game = new HopspireGame(host.Runtime, new GameOptions
        {
            DataFolder = _folder,
            Configuration = configuration,
            LaunchTimestamp = Stopwatch.GetTimestamp() - (long)(setBack.TotalSeconds * Stopwatch.Frequency),
            OverrideBindings = ads is null ? null : builder => builder.BindInstance<IAdsService>(ads),
        });
        game.Start();
        return (host, game);
    }

    /// <summary>
    /// Both the scene index and an active start screen are required, so the loading scene cannot
    /// satisfy the wait.
    /// </summary>
    private static bool WaitForStartScreen(HeadlessHost host) =>
        host.WaitUntil(() => host.Scene.BuildIndex == GameScenes.MAIN && host.Runtime.Find("StartScreen") is { ActiveInHierarchy: true }, Wait);

    // Every event the collector took, in upload order.
    private string[] UploadedEvents() =>
        _collector.RequestsTo("/collector/event")
            .SelectMany(r => r.Json["events"]!.AsArray())
            .Select(e => e!["event_name"]!.GetValue<string>())
            .ToArray();
}
