using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Microsoft.Extensions.Configuration;

namespace Configs.RemoteConfig;

/// <summary>
/// The local tuning values, used whenever the remote configuration has no value for a key. Bound from the settings
/// section "RemoteConfigDefaults", whose keys are the remote keys (the camel-case property names). A number's
/// <see cref="RangeAttribute"/> says which values the game can run on; the initial values are the shipped ones.
/// </summary>
public sealed class RemoteConfigDefaults
{
    public const string SECTION = "RemoteConfigDefaults";

    private static readonly JsonSerializerOptions _mapOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    // A value longer than this is cut short in the warning: a settings line can be any length.
    private const int MAX_QUOTED_CHARS = 40;

    private static readonly PropertyInfo[] _settings = typeof(RemoteConfigDefaults)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.SetMethod is { IsPublic: true })
        .ToArray();

    private JsonObject? _defaultsMap;

    [Range(0, int.MaxValue)]
    public int InterTimeoutFirstInSeconds { get; set; } = 30;

    [Range(0, int.MaxValue)]
    public int InterTimeoutInSeconds { get; set; } = 15;

    [Range(0, int.MaxValue)]
    public int InterDelayAfterRewardInSeconds { get; set; } = 30;

    public bool BannerEnabled { get; set; } = true;

    [Range(0, int.MaxValue)]
    public int LoseItDelayInSeconds { get; set; } = 5;

    public bool BallJumpAccelerationEnabled { get; set; } = true;

    public bool TilesVariationEnabled { get; set; }

    public bool HyperJumpEnabled { get; set; }

    public bool BonusLevelIsFree { get; set; }

    public bool BonusLevelEnabled { get; set; }

    public bool InfiniteLevelEnabled { get; set; }

    public bool InfiniteLevelIsFree { get; set; }

    // Level numbers start at 1.
    [Range(1, int.MaxValue)]
    public int InfiniteEnabledAfterLevel { get; set; } = 3;

    [Range(1, int.MaxValue)]
    public int ForceInfiniteAfterLevel { get; set; } = 7;

    // Gravity scales. Far above 100 the ball's pull overflows the physics' single-precision numbers.
    [Range(0.0, 100.0, MinimumIsExclusive = true)]
    public double MaxBallSpeed { get; set; } = 2.0;

    [Range(0.0, 100.0)]
    public double DeltaBallSpeed { get; set; } = 0.03;

    // These two are served from the defaults map too: left out, an unanswered reading would give 0, showing the
    // no-thanks button at once and speeding the ball up from level 1.
    // Kept within a minute: hidden longer, the button leaves a player who refuses adverts stuck on the win screen.
    [Range(0.0, 60.0)]
    public double NoThanksDelayInSeconds { get; set; } = 3.0;

    [Range(1, int.MaxValue)]
    public int IncreaseJumpSpeedFirstLevel { get; set; } = 10;

    [Range(0, int.MaxValue)]
    public int UpgradesPerScene { get; set; } = 3;

    public bool EnableSliderOnWinScreen { get; set; } = true;

    // Any number: 1 and 0 pick a background mode, every other value shows none.
    public int BackgroundSetting { get; set; }

    // Interstitials come on levels above this one, so 0 means from the first level on.
    [Range(0, int.MaxValue)]
    public int InterFirstLevel { get; set; } = 2;

    /// <summary>
    /// Reads the settings section over the initial values, key by key. A value that does not convert, is not finite
    /// or lies outside its key's range is logged with the key's name and that key keeps its shipped default; the
    /// other keys still take their settings. Keys the game does not know are ignored.
    /// </summary>
    public static RemoteConfigDefaults FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var defaults = new RemoteConfigDefaults();
        var section = configuration.GetSection(SECTION);
        foreach (var property in _settings)
        {
            var entry = section.GetSection(property.Name);
            var text = entry.Value;
            if (text is null && !entry.GetChildren().Any())
            {
                continue;
            }

            if (text is not null && TryConvert(property, text, out var value))
            {
                property.SetValue(defaults, value);
                continue;
            }

            var shown = text is null ? "a group of values" : $"\"{Quote(text)}\"";
            var shipped = Convert.ToString(property.GetValue(defaults), CultureInfo.InvariantCulture)!.ToLowerInvariant();
            Log.Warning($"Setting {SECTION}:{KeyOf(property)} is {shown}, not {Expected(property)}; using the shipped default {shipped}");
        }

        return defaults;
    }

    /// <summary>
    /// The defaults map: one member per public value, named by its remote key. Built on the first call and kept,
    /// so later changes to the properties do not change the readings.
    /// </summary>
    public JsonObject GetDefaults() => _defaultsMap ??= JsonSerializer.SerializeToNode(this, _mapOptions)!.AsObject();

    private static bool TryConvert(PropertyInfo property, string text, out object? value)
    {
        value = null;
        var range = property.GetCustomAttribute<RangeAttribute>();
        if (property.PropertyType == typeof(bool))
        {
            if (!bool.TryParse(text, out var flag))
            {
                return false;
            }

            value = flag;
            return true;
        }

        if (property.PropertyType == typeof(int))
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole) || !InRange(whole, range))
            {
                return false;
            }

            value = whole;
            return true;
        }

        if (property.PropertyType == typeof(double))
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
                || !double.IsFinite(number) || !InRange(number, range))
            {
                return false;
            }

            value = number;
            return true;
        }

        throw new NotSupportedException($"{property.Name} has a type the settings cannot hold");
    }

    private static bool InRange(double value, RangeAttribute? range)
    {
        if (range is null)
        {
            return true;
        }

        var min = Convert.ToDouble(range.Minimum, CultureInfo.InvariantCulture);
        var max = Convert.ToDouble(range.Maximum, CultureInfo.InvariantCulture);
        return (range.MinimumIsExclusive ? value > min : value >= min) && (range.MaximumIsExclusive ? value < max : value <= max);
    }

    private static string Expected(PropertyInfo property)
    {
        if (property.PropertyType == typeof(bool))
        {
            return "true or false";
        }

        var kind = property.PropertyType == typeof(int) ? "a whole number" : "a finite number";
        if (property.GetCustomAttribute<RangeAttribute>() is not { } range)
        {
            return kind;
        }

        var min = Convert.ToString(range.Minimum, CultureInfo.InvariantCulture);
        var max = Convert.ToString(range.Maximum, CultureInfo.InvariantCulture);
        var lower = range.MinimumIsExclusive ? $"above {min}" : $"of at least {min}";
        if (range.Maximum is int.MaxValue)
        {
            return $"{kind} {lower}";
        }

        var upper = range.MaximumIsExclusive ? $"below {max}" : $"at most {max}";
        return $"{kind} {lower} and {upper}";
    }

    private static string KeyOf(PropertyInfo property) => _mapOptions.PropertyNamingPolicy!.ConvertName(property.Name);

    private static string Quote(string text)
    {
        var shown = text.Length > MAX_QUOTED_CHARS ? text[..MAX_QUOTED_CHARS] + "..." : text;
        return string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c));
    }
}
