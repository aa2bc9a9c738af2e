using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Configs.RemoteConfig;
using Engine;
using TolvikSdk.Vexaril.Parameters;

namespace Services.RemoteConfig;

/// <summary>
/// Fetches and activates the remote configuration at bootstrap; every reading then asks the activated configuration
/// first and falls back to <see cref="RemoteConfigDefaults"/>.
/// </summary>
public sealed class RemoteConfigService : IRemoteConfigService
{
    /// <summary>How long a fetched configuration is reused before the service is asked again.</summary>
    public const int CONFIG_CACHE_SECONDS = 3600;

    public const string SOURCE_REMOTE = "remote";
    public const string SOURCE_CACHE = "cache";
    public const string SOURCE_DEFAULTS = "defaults";

    internal static readonly IReadOnlyDictionary<int, int> NO_EXPERIMENTS = new Dictionary<int, int>();

    private readonly RemoteConfigDefaults? _defaults;
    private readonly IRemoteConfigClient? _client;
    private IActivatedRemoteConfig? _vexarilConfig;
    private bool _isReady;
    private bool _servedEarly;
    private bool _defaultsFailureLogged;

    /// <param name="defaults">The local defaults.</param>
    /// <param name="client">The remote-configuration client; without one the bootstrap simply serves the defaults.</param>
    public RemoteConfigService(RemoteConfigDefaults? defaults, IRemoteConfigClient? client = null)
    {
        _defaults = defaults;
        _client = client;
    }

    /// <summary>Where the readings come from: "remote" (fetched this run), "cache" (a stored document) or "defaults".</summary>
    public string ConfigSource => _vexarilConfig is null ? SOURCE_DEFAULTS : _vexarilConfig.IsFromCache ? SOURCE_CACHE : SOURCE_REMOTE;

    /// <summary>The experiments whose variants this run plays: experiment id to variant id.</summary>
    public IReadOnlyDictionary<int, int> Experiments => _vexarilConfig?.Experiments ?? NO_EXPERIMENTS;

    public async Task Bootstrap()
    {
        if (_client is not null)
        {
            try
            {
                _client.Initialize();
                // A client without a configured service has said so itself; the defaults serve.
                if (_client.IsAvailable)
                {
                    await _client.FetchConfig(CONFIG_CACHE_SECONDS);
                    if (_servedEarly)
                    {
                        // The client stored it only because it activates; this run keeps what it started with.
                        if (_client.FetchedFromService)
                        {
                            Log.Info("RemoteConfig: the configuration came after the start; it serves from the next start");
                        }
                        return;
                    }

                    _vexarilConfig = _client.ActivateWithoutWaiting();
                    await _vexarilConfig.Reported;
                }
            }
            catch (Exception e)
            {
                // Served early, this failure was already met and logged by the fallback.
                if (!_servedEarly)
                {
                    Log.Exception(e, "RemoteConfig bootstrap failed");
                }
            }
        }
        _isReady = true;
    }

    public void ServeWithoutWaiting()
    {
        if (_isReady)
        {
            return;
        }
        _servedEarly = true;
        // Still fetching: the same fallback as a failed fetch, the stored document (if any) with its experiments.
        if (_vexarilConfig is null && _client is { IsAvailable: true })
        {
            try
            {
                _vexarilConfig = _client.ActivateWithoutWaiting();
            }
            catch (Exception e)
            {
                Log.Exception(e, "RemoteConfig bootstrap failed");
            }
        }
        _isReady = true;
    }

    public ParameterVariant GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_isReady)
        {
            throw new InvalidOperationException("You have to bootstrap RemoteConfig first");
        }
        if (_vexarilConfig is not null && _vexarilConfig.HasValue(key))
        {
            return _vexarilConfig.GetValue(key);
        }

        try
        {
            JsonObject defaults = (_defaults ?? throw new InvalidOperationException("There are no remote config defaults")).GetDefaults();
            return defaults.TryGetPropertyValue(key, out JsonNode? member)
                ? new ParameterVariant(DefaultText(member))
                : new ParameterVariant(null);
        }
        catch (Exception e)
        {
            if (!_defaultsFailureLogged)
            {
                _defaultsFailureLogged = true;
                Log.Exception(e, "RemoteConfig defaults could not be read");
            }
            return new ParameterVariant(0);
        }
    }

    // Defaults travel as plain text, which the variant parses with the device locale; numbers are therefore written
    // with that locale too, so 0.03 stays 0.03 where the decimal mark is a comma.
    private static string? DefaultText(JsonNode? member)
    {
        if (member is not JsonValue value)
        {
            return member?.ToJsonString();
        }
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                return value.GetValue<string>();
            case JsonValueKind.Number:
                string raw = value.ToJsonString();
                if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer))
                {
                    return integer.ToString(CultureInfo.CurrentCulture);
                }
                return double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture).ToString("R", CultureInfo.CurrentCulture);
            case JsonValueKind.Null:
                return null;
            default:
                return value.ToJsonString();
        }
    }
}
