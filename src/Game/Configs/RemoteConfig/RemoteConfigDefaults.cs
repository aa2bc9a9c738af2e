using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Microsoft.Extensions.Configuration;

namespace Configs.RemoteConfig;

/// <summary>
/// The local tuning values, used whenever the remote configuration has no value for a key. Bound from the settings
/// section "RemoteConfigDefaults", whose keys are the remote keys (the camel-case property names).
/// </summary>
public sealed class RemoteConfigDefaults
{
    public const string SECTION = "RemoteConfigDefaults";

    private static readonly JsonSerializerOptions _mapOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private JsonObject? _defaultsMap;

    public int InterTimeoutFirstInSeconds { get; set; } = 30;

    public int InterTimeoutInSeconds { get; set; } = 15;

    public int InterDelayAfterRewardInSeconds { get; set; } = 30;

    public bool BannerEnabled { get; set; } = true;

    public int LoseItDelayInSeconds { get; set; } = 5;

    public bool BallJumpAccelerationEnabled { get; set; } = true;

    public bool TilesVariationEnabled { get; set; }

    public bool HyperJumpEnabled { get; set; }

    public bool BonusLevelIsFree { get; set; }

    public bool BonusLevelEnabled { get; set; }

    public bool InfiniteLevelEnabled { get; set; }

    public bool InfiniteLevelIsFree { get; set; }

    public int InfiniteEnabledAfterLevel { get; set; } = 3;

    public int ForceInfiniteAfterLevel { get; set; } = 7;

    public double MaxBallSpeed { get; set; } = 2.0;

    public double DeltaBallSpeed { get; set; } = 0.03;

    // These two are served from the defaults map too: left out, an unanswered reading would give 0, showing the
    // no-thanks button at once and speeding the ball up from level 1.
    public double NoThanksDelayInSeconds { get; set; } = 3.0;

    public int IncreaseJumpSpeedFirstLevel { get; set; } = 10;

    public int UpgradesPerScene { get; set; } = 3;

    public bool EnableSliderOnWinScreen { get; set; } = true;

    public int BackgroundSetting { get; set; }

    public int InterFirstLevel { get; set; } = 2;

    /// <summary>
    /// Reads the settings section over the initial values. A value that does not convert is logged and the whole
    /// section is ignored, so the game runs on the initial values rather than on half a configuration.
    /// </summary>
    public static RemoteConfigDefaults FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var defaults = new RemoteConfigDefaults();
        try
        {
            configuration.GetSection(SECTION).Bind(defaults);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"Settings section \"{SECTION}\" is not valid ({e.Message}); using the built-in tuning defaults.");
            return new RemoteConfigDefaults();
        }
        return defaults;
    }

    /// <summary>
    /// The defaults map: one member per public value, named by its remote key. Built on the first call and kept,
    /// so later changes to the properties do not change the readings.
    /// </summary>
    public JsonObject GetDefaults() => _defaultsMap ??= JsonSerializer.SerializeToNode(this, _mapOptions)!.AsObject();
}
