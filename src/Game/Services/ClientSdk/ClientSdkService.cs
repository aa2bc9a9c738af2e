using Engine;
using Engine.Injection;
using Microsoft.Extensions.Configuration;
using Pelorix = TolvikSdk.Pelorix.Pelorix;
using TolvikSdk.Core;
using Vexaril = TolvikSdk.Vexaril.Vexaril;

namespace Services.ClientSdk;

/// <summary>
/// Starts the maker's client SDK for the game: its settings (section "Sdk"), the token, the device and user
/// properties (the analytics' collector module starts the event collector later). With nothing configured the SDK
/// stays offline and the game plays as ever.
/// On an orderly quit everything waiting is written, so no tracked event is lost.
/// </summary>
public sealed class ClientSdkService : IClientSdkService, ILateDisposable
{
    public const string SECTION = "Sdk";

    private readonly Runtime _runtime;
    private readonly PreferenceStore _preferences;
    private readonly DeviceInfo _device;
    private readonly IConfiguration _configuration;
    private Func<string?>? _appsFlyerIdGetter;
    private bool _started;
    private int _queuedAtShutdown;

    public ClientSdkService(Runtime runtime, PreferenceStore preferences, DeviceInfo device, IConfiguration configuration)
    {
        _runtime = runtime;
        _preferences = preferences;
        _device = device;
        _configuration = configuration;
    }

    /// <summary>Events waiting in the durable queue for upload to the collector; after shutdown, those it left there.</summary>
    public int QueuedEvents => _started ? Pelorix.QueuedEventsCount : _queuedAtShutdown;

    /// <summary>Where the SDK reads the install's AppsFlyer id; set before <see cref="Bootstrap"/>.</summary>
    public void SetAppsFlyerIdGetter(Func<string?> getter) => _appsFlyerIdGetter = getter;

    public async Task Bootstrap(string token)
    {
        var options = ReadOptions();
        Tolvik.Configure(new SdkPlatform(_runtime, _preferences, _device), options);
        Tolvik.SetAppsFlyerIdGetter(_appsFlyerIdGetter ?? (() => null));
        _started = true;
        await Tolvik.Initialize(token ?? string.Empty);
    }

    public void LateDispose()
    {
        if (!_started)
        {
            return;
        }

        _started = false;
        // Counted as the queue is written: what the next start finds there.
        _queuedAtShutdown = Pelorix.QueuedEventsCount;
        Pelorix.Shutdown();
        // The configuration client writes through the core's storage: before the core goes.
        Vexaril.Shutdown();
        Tolvik.Shutdown();
    }

    // Key by key: a number that is not one, or out of its range, falls back alone with one warning naming it.
    private SdkOptions ReadOptions()
    {
        var section = _configuration.GetSection(SECTION);
        return new SdkOptions
        {
            CollectorBaseUrl = section[nameof(SdkOptions.CollectorBaseUrl)] ?? string.Empty,
            ConfigBaseUrl = section[nameof(SdkOptions.ConfigBaseUrl)] ?? string.Empty,
            GeoUrl = section[nameof(SdkOptions.GeoUrl)] ?? string.Empty,
            RequestTimeoutSeconds = SdkSettings.RequestTimeoutSeconds(_configuration),
            MaxQueuedEvents = SdkSettings.MaxQueuedEvents(_configuration),
        };
    }
}
