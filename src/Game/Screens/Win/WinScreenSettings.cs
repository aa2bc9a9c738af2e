using System.Globalization;
using Engine;
using Services.RemoteConfig;
using TolvikSdk.Vexaril.Parameters;

namespace Screens.Win;

/// <summary>
/// The win screen's remote switches, each read with its fallback: a reading that fails or makes no sense is logged
/// and replaced, so no configuration can keep the player on the screen.
/// </summary>
public sealed class WinScreenSettings
{
    public const string TILES_VARIATION_ENABLED_KEY = "tilesVariationEnabled";
    public const string NO_THANKS_DELAY_KEY = "noThanksDelayInSeconds";
    public const string ENABLE_SLIDER_KEY = "enableSliderOnWinScreen";
    public const string INTER_FIRST_LEVEL_KEY = "interFirstLevel";

    public const double DEFAULT_NO_THANKS_DELAY_SECONDS = 3;

    private readonly IRemoteConfigService _remoteConfigService;

    public WinScreenSettings(IRemoteConfigService remoteConfigService)
    {
        _remoteConfigService = remoteConfigService;
    }

    /// <summary>Which reward rule applies above level 7 (it must agree with the spawner's block limits).</summary>
    public bool TilesVariationEnabled(bool fallback) => Read(TILES_VARIATION_ENABLED_KEY, v => v.BoolValue, fallback);

    /// <summary>Seconds of real time before the no-thanks button shows.</summary>
    public double NoThanksDelayInSeconds()
    {
        var delay = Read(NO_THANKS_DELAY_KEY, v => v.DoubleValue, DEFAULT_NO_THANKS_DELAY_SECONDS);
        if (double.IsFinite(delay) && delay >= 0)
        {
            return delay;
        }

        // Never shown, the button would leave a player who refuses adverts on this screen for good.
        Log.Warning($"\"{NO_THANKS_DELAY_KEY}\" is {delay.ToString(CultureInfo.InvariantCulture)}; showing the no-thanks button after {DEFAULT_NO_THANKS_DELAY_SECONDS} s");
        return DEFAULT_NO_THANKS_DELAY_SECONDS;
    }

    /// <summary>True: the swinging multiplier; false: the fixed x5 button.</summary>
    public bool SliderEnabled() => Read(ENABLE_SLIDER_KEY, v => v.BoolValue, false);

    /// <summary>Declining asks for an interstitial only above this level; read as a 32-bit number, and without a configuration never.</summary>
    public long InterFirstLevel() => Read(INTER_FIRST_LEVEL_KEY, v => (long)(int)v.LongValue, long.MaxValue);

    private T Read<T>(string key, Func<ParameterVariant, T> read, T fallback)
    {
        try
        {
            return read(_remoteConfigService.GetValue(key));
        }
        catch (Exception e)
        {
            Log.Exception(e, $"WinScreen reading \"{key}\"");
            return fallback;
        }
    }
}
