/*
 * Checks the default values and the service that reads them, without a network or a running game.
 * The defaults are compared with a fixed key list and with the shipped settings file. The service
 * is taken through Bootstrap either with no client or with FakeClient, which records its calls and
 * can fail or hold back a fetch. Afterwards GetValue, ConfigSource and Experiments show whether
 * remote, stored or default values are being served, and a log capture shows which problems were
 * reported.
 */
using System.Text.Json.Nodes;
using Configs.RemoteConfig;
using Engine;
using Game.Tests.Utils;
using Microsoft.Extensions.Configuration;
using Services.RemoteConfig;
using TolvikSdk.Vexaril.Parameters;

namespace Game.Tests.Services.RemoteConfig;

public sealed class RemoteConfigServiceTests
{
    /// <summary>
    /// The order counts: the defaults map is compared with this list in sequence, so a new key has
    /// to go in at the same position in both. The test of the shipped settings sorts both sides
    /// instead.
    /// </summary>
    private static readonly string[] PUBLIC_KEYS =
    [
        "interTimeoutFirstInSeconds", "interTimeoutInSeconds", "interDelayAfterRewardInSeconds", "bannerEnabled",
        "loseItDelayInSeconds", "ballJumpAccelerationEnabled", "tilesVariationEnabled", "hyperJumpEnabled",
        "bonusLevelIsFree", "bonusLevelEnabled", "infiniteLevelEnabled", "infiniteLevelIsFree",
        "infiniteEnabledAfterLevel", "forceInfiniteAfterLevel", "maxBallSpeed", "deltaBallSpeed",
        "noThanksDelayInSeconds", "increaseJumpSpeedFirstLevel", "upgradesPerScene",
        "enableSliderOnWinScreen", "backgroundSetting", "interFirstLevel",
    ];

    [Fact]
    public void TheDefaultsMapHasOneMemberPerPublicValueNamedByItsKey()
    {
        JsonObject map = new RemoteConfigDefaults().GetDefaults();

        Assert.Equal(PUBLIC_KEYS, map.Select(member => member.Key));
        Assert.Equal(15, (int)map["interTimeoutInSeconds"]!);
        Assert.True((bool)map["bannerEnabled"]!);
        Assert.Equal(0.03, (double)map["deltaBallSpeed"]!);
        Assert.Equal(3.0, (double)map["noThanksDelayInSeconds"]!);
        Assert.Equal(10, (int)map["increaseJumpSpeedFirstLevel"]!);
    }

    [Fact]
    public void TheShippedSettingsHoldEveryKeyWithTheInitialValues()
    {
        // Five steps up from an output folder such as tests/Game.Tests/bin/Debug/<framework> lead
        // to the repository root, so this test needs the source tree and not just the build
        // output.
        string shipped = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Hopspire", "appsettings.json");
        // The section is flat, so its members map one to one onto configuration keys.
        JsonObject section = JsonNode.Parse(File.ReadAllText(shipped))![RemoteConfigDefaults.SECTION]!.AsObject();
        // JSON text does not depend on the locale: a number arrives as 0.03 and a boolean as true,
        // whatever culture the test runs under.
        IConfiguration settings = Settings(section.Select(m => ($"{RemoteConfigDefaults.SECTION}:{m.Key}", m.Value!.ToJsonString())).ToArray());

        // GetChildren returns the keys in an order of its own, hence the sorting. A missing or
        // extra key still breaks the equality.
        Assert.Equal(PUBLIC_KEYS.Order(), settings.GetSection(RemoteConfigDefaults.SECTION).GetChildren().Select(c => c.Key).Order());
        // Comparing the serialized maps covers all values at once, so changing an initial value in
        // the class without changing the settings file fails here.
        Assert.Equal(new RemoteConfigDefaults().GetDefaults().ToJsonString(), RemoteConfigDefaults.FromConfiguration(settings).GetDefaults().ToJsonString());
    }

    [Fact]
    public void SettingsOverrideTheInitialValuesAndABadValueFallsBackForItsKeyAlone()
    {
        IConfiguration settings = Settings(("RemoteConfigDefaults:interTimeoutInSeconds", "20"), ("RemoteConfigDefaults:bonusLevelEnabled", "true"));
        RemoteConfigDefaults bound = RemoteConfigDefaults.FromConfiguration(settings);
        Assert.Equal(20, bound.InterTimeoutInSeconds);
        Assert.True(bound.BonusLevelEnabled);

        using LogCapture log = Log.Capture();
        // "maybe" is not a boolean, so bannerEnabled falls back to its initial true, while the
        // valid 20 from the same section must survive.
        RemoteConfigDefaults broken = RemoteConfigDefaults.FromConfiguration(
            Settings(("RemoteConfigDefaults:interTimeoutInSeconds", "20"), ("RemoteConfigDefaults:bannerEnabled", "maybe")));
        Assert.Equal(20, broken.InterTimeoutInSeconds);
        Assert.True(broken.BannerEnabled);
        // Assert.Single returns the only element, so this demands exactly one warning and also
        // that it names the full key.
        Assert.Contains("RemoteConfigDefaults:bannerEnabled", Assert.Single(log.Messages(LogLevel.Warning)));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ReadingBeforeTheBootstrapFails()
    {
        // The defaults are already supplied here, yet a reading is refused until Bootstrap has
        // run.
        var service = new RemoteConfigService(new RemoteConfigDefaults());

        var error = Assert.Throws<InvalidOperationException>(() => service.GetValue("bannerEnabled"));
        Assert.Equal("You have to bootstrap RemoteConfig first", error.Message);
    }

    [Fact]
    public async Task WithoutARemoteClientTheDefaultsAreServed()
    {
        var service = new RemoteConfigService(new RemoteConfigDefaults());
        await service.Bootstrap();

        Assert.Equal(15, service.GetValue("interTimeoutInSeconds").LongValue);
        Assert.True(service.GetValue("bannerEnabled").BoolValue);
        Assert.False(service.GetValue("bonusLevelEnabled").BoolValue);
        Assert.Equal(2.0, service.GetValue("maxBallSpeed").DoubleValue);
        Assert.Equal(3.0, service.GetValue("noThanksDelayInSeconds").DoubleValue);
        Assert.Equal(10, service.GetValue("increaseJumpSpeedFirstLevel").LongValue);
        // This key differs from bannerEnabled only in its capital B, and its integer reading is
        // expected to be 0.
        Assert.Equal(0, service.GetValue("BannerEnabled").LongValue);

        // An unknown key gives a usable variant that reads as false, 0 or an empty string, so
        // callers get neither null nor an exception.
        ParameterVariant unknown = service.GetValue("noSuchKey");
        Assert.False(unknown.BoolValue);
        Assert.Equal(0, unknown.LongValue);
        Assert.Equal("", unknown.StringValue);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public async Task DecimalDefaultsReadBackUnderAnyLocale(string culture)
    {
        // German and French write 0.03 as "0,03", so a default that passed through text in the
        // current culture would not read back as the same number.
        using var _ = new CultureScope(culture);
        var service = new RemoteConfigService(new RemoteConfigDefaults { DeltaBallSpeed = 0.03, ForceInfiniteAfterLevel = -4 });
        await service.Bootstrap();

        Assert.Equal(0.03, service.GetValue("deltaBallSpeed").DoubleValue);
        Assert.Equal(-4, service.GetValue("forceInfiniteAfterLevel").LongValue);
    }

    [Fact]
    public async Task TheDefaultsMapIsBuiltOnce()
    {
        var defaults = new RemoteConfigDefaults();
        var service = new RemoteConfigService(defaults);
        await service.Bootstrap();
        Assert.True(service.GetValue("bannerEnabled").BoolValue);

        // The map exists by now, so changing the source object has no effect. If it were rebuilt
        // for each reading, the next one would be false.
        defaults.BannerEnabled = false;

        Assert.True(service.GetValue("bannerEnabled").BoolValue);
    }

    [Fact]
    public async Task WithoutDefaultsEveryReadingIsTheIntegerZero()
    {
        var service = new RemoteConfigService(null);
        await service.Bootstrap();

        using LogCapture log = Log.Capture();
        // Value is compared with the integer 0 and not with false: with no defaults, even a
        // boolean key yields a number.
        Assert.Equal(0, service.GetValue("bannerEnabled").Value);
        Assert.Equal("0", service.GetValue("interTimeoutInSeconds").StringValue);
        // Two readings were made but only one error is expected, so the missing defaults are not
        // reported again for each reading.
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public async Task AValueTheRemoteConfigurationResolvesWinsOverTheDefault()
    {
        // Only two keys are present remotely. The third one read below is absent, so its default
        // of 30 must come through.
        var client = new FakeClient(new FakeConfig { ["bannerEnabled"] = JsonValue.Create(false), ["interTimeoutInSeconds"] = JsonValue.Create(45) });
        var service = new RemoteConfigService(new RemoteConfigDefaults(), client);

        await service.Bootstrap();

        // The order is part of the contract: the client is set up, then fetches, and only then is
        // the result activated.
        Assert.Equal(["Initialize", "FetchConfig(3600)", "Activate"], client.Calls);
        Assert.False(service.GetValue("bannerEnabled").BoolValue);
        Assert.Equal(45, service.GetValue("interTimeoutInSeconds").LongValue);
        Assert.Equal(30, service.GetValue("interTimeoutFirstInSeconds").LongValue);
    }

    [Fact]
    public async Task AFailedFetchIsLoggedAndTheDefaultsServe()
    {
        // Stored is left null, so the fake throws this very exception and its text reaches the
        // log. Activate must not follow, and the remote false must not be seen.
        var client = new FakeClient(new FakeConfig { ["bannerEnabled"] = JsonValue.Create(false) }) { FetchError = new HttpRequestException("offline") };
        var service = new RemoteConfigService(new RemoteConfigDefaults(), client);

        using LogCapture log = Log.Capture();
        await service.Bootstrap();

        Assert.Equal(["Initialize", "FetchConfig(3600)"], client.Calls);
        Assert.Equal(["RemoteConfig bootstrap failed: HttpRequestException: offline"], log.Messages(LogLevel.Error));
        Assert.True(service.GetValue("bannerEnabled").BoolValue);
    }

    // Client's state: none, unavailable (not configured), a fresh answer, the stored document, a failed fetch.
    [Theory]
    [InlineData("none", "defaults", false)]
    [InlineData("unavailable", "defaults", false)]
    [InlineData("fresh", "remote", true)]
    [InlineData("stored", "cache", true)]
    [InlineData("failing", "defaults", false)]
    public async Task TheSourceOfTheReadingsAndTheExperimentsAreKnownAfterTheBootstrap(string client, string source, bool remoteValues)
    {
        // The remote value is the opposite of the default true, so one reading of bannerEnabled
        // tells which side it came from.
        var config = new FakeConfig { ["bannerEnabled"] = JsonValue.Create(false) };
        config.IsFromCache = client == "stored";
        // Set in every case, including those that end on defaults, where the service must still
        // show an empty map.
        config.Experiments = new Dictionary<int, int> { [7] = 71 };
        FakeClient? fake = client == "none" ? null : new FakeClient(config)
        {
            IsAvailable = client != "unavailable",
            FetchError = client == "failing" ? new HttpRequestException("offline") : null,
        };
        var service = new RemoteConfigService(new RemoteConfigDefaults(), fake);

        using LogCapture log = Log.Capture();
        await service.Bootstrap();

        Assert.Equal(source, service.ConfigSource);
        Assert.Equal(remoteValues, !service.GetValue("bannerEnabled").BoolValue);
        Assert.Equal(remoteValues ? config.Experiments : new Dictionary<int, int>(), service.Experiments);
        Assert.Equal(client == "failing" ? 1 : 0, log.Messages(LogLevel.Error).Count);
        // A client without a service is set up and then left alone.
        Assert.Equal(client == "unavailable", fake is not null && !fake.Calls.Contains("FetchConfig(3600)"));
    }

    // The start-up deadline and the fetch's own time-out may fire in either order; the game must not tell them apart.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public async Task TheDeadlineServesWhatAFailedFetchServesWhicheverComesFirst(bool deadlineFirst, bool stored)
    {
        var config = new FakeConfig { ["bannerEnabled"] = JsonValue.Create(false) };
        config.IsFromCache = true;
        config.Experiments = new Dictionary<int, int> { [7] = 71 };
        // The gate lets the test decide whether the deadline or the end of the fetch comes first.
        // With Stored true the failed fetch ends quietly and Activate returns the config; with
        // false both fail with the same message.
        var client = new FakeClient(config) { Gate = new TaskCompletionSource(), Stored = stored, FetchError = new HttpRequestException("timed out") };
        var service = new RemoteConfigService(new RemoteConfigDefaults(), client);

        using LogCapture log = Log.Capture();
        Task bootstrap = service.Bootstrap();
        if (deadlineFirst)
        {
            // The fetch is still held at this point, so the service has to settle on a source
            // without its outcome.
            service.ServeWithoutWaiting();
        }
        client.Gate.SetResult();
        // Waiting here lets the late fetch result be handled before the assertions, which would
        // otherwise miss a change it made.
        await bootstrap;
        // With the deadline first this is a second call, otherwise it is a deadline that fires
        // after the bootstrap has ended. In neither case may it change the source or log another
        // error.
        service.ServeWithoutWaiting();

        Assert.Equal(stored ? RemoteConfigService.SOURCE_CACHE : RemoteConfigService.SOURCE_DEFAULTS, service.ConfigSource);
        Assert.Equal(stored, !service.GetValue("bannerEnabled").BoolValue);
        Assert.Equal(stored ? config.Experiments : new Dictionary<int, int>(), service.Experiments);
        Assert.Equal(stored ? [] : ["RemoteConfig bootstrap failed: InvalidOperationException: Config cache is empty"], log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// A colon separates section and key, as in "RemoteConfigDefaults:bannerEnabled".
    /// </summary>
    private static IConfiguration Settings(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build();

    private sealed class FakeClient : IRemoteConfigClient
    {
        private readonly IActivatedRemoteConfig _config;

        public FakeClient(IActivatedRemoteConfig config)
        {
            _config = config;
        }

        public List<string> Calls { get; } = new();

        public Exception? FetchError { get; init; }

        public bool IsAvailable { get; init; } = true;

        /// <summary>Holds the fetch until set.</summary>
        public TaskCompletionSource? Gate { get; init; }

        /// <summary>Whether a document is stored: a failed fetch then falls back to it, as the SDK's client does.</summary>
        public bool? Stored { get; init; }

        public void Initialize() => Calls.Add("Initialize");

        /// <summary>
        /// With FetchError set, Stored picks the outcome: null throws that error, false throws the
        /// empty cache error, and true completes normally as if the stored document had taken over.
        /// Without FetchError the fetch succeeds.
        /// </summary>
        public async Task FetchConfig(int cacheDuration)
        {
            // Recorded before the wait, so the call is listed even while the gate is closed.
            Calls.Add($"FetchConfig({cacheDuration})");
            await (Gate?.Task ?? Task.CompletedTask);
            // Forces the task to finish asynchronously, so the code under test cannot depend on a
            // fetch that completes on the spot.
            await Task.Yield();
            if (FetchError is not null && Stored is null)
            {
                throw FetchError;
            }
            if (FetchError is not null && Stored == false)
            {
                throw new InvalidOperationException("Config cache is empty");
            }
        }

        /// <summary>
        /// Does not wait for the gate, so it can answer while a fetch is pending. The failure
        /// travels inside the task and appears when it is awaited.
        /// </summary>
        public Task<IActivatedRemoteConfig> Activate()
        {
            Calls.Add("Activate");
            return Stored == false
                ? Task.FromException<IActivatedRemoteConfig>(new InvalidOperationException("Config cache is empty"))
                : Task.FromResult(_config);
        }
    }

    private sealed class FakeConfig : Dictionary<string, JsonNode>, IActivatedRemoteConfig
    {
        public bool IsFromCache { get; set; }

        public IReadOnlyDictionary<int, int> Experiments { get; set; } = new Dictionary<int, int>();

        public bool HasValue(string key) => ContainsKey(key);

        /// <summary>
        /// The indexer throws for a missing key, so HasValue has to be asked first.
        /// </summary>
        public ParameterVariant GetValue(string key) => new(this[key]);
    }
}
