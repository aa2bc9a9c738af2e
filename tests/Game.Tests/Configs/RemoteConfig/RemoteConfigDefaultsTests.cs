/*
 * Checks the reading of remote-config defaults from settings, key by key. Settings puts each entry
 * under the section name, RemoteConfigDefaults.FromConfiguration reads it, and GetDefaults returns
 * the result as JSON, which the tests compare as text. Captured log entries are part of the
 * contract: none for usable values and one warning for a rejected value. The last test holds the
 * shipped appsettings.json to the same rules.
 */
using System.Text.Json.Nodes;
using Configs.RemoteConfig;
using Engine;
using Microsoft.Extensions.Configuration;

namespace Game.Tests.Configs.RemoteConfig;

public sealed class RemoteConfigDefaultsTests
{
    // Every key set to a usable value other than its shipped one, so a key that loses its setting shows.
    private static readonly Dictionary<string, string> _tuned = new()
    {
        ["interTimeoutFirstInSeconds"] = "31", ["interTimeoutInSeconds"] = "16", ["interDelayAfterRewardInSeconds"] = "31",
        ["bannerEnabled"] = "false", ["loseItDelayInSeconds"] = "6", ["ballJumpAccelerationEnabled"] = "false",
        ["tilesVariationEnabled"] = "true", ["hyperJumpEnabled"] = "true", ["bonusLevelIsFree"] = "true",
        ["bonusLevelEnabled"] = "true", ["infiniteLevelEnabled"] = "true", ["infiniteLevelIsFree"] = "true",
        ["infiniteEnabledAfterLevel"] = "4", ["forceInfiniteAfterLevel"] = "8", ["maxBallSpeed"] = "2.5",
        ["deltaBallSpeed"] = "0.05", ["noThanksDelayInSeconds"] = "4.5", ["increaseJumpSpeedFirstLevel"] = "11",
        ["upgradesPerScene"] = "4", ["enableSliderOnWinScreen"] = "false", ["backgroundSetting"] = "1", ["interFirstLevel"] = "3",
    };

    [Fact]
    public void Every_key_takes_its_setting()
    {
        using var log = Log.Capture();
        var map = RemoteConfigDefaults.FromConfiguration(Settings(_tuned)).GetDefaults();

        // Both key lists are sorted and compared in full, so a key added to the defaults without
        // an entry in _tuned fails here.
        Assert.Equal(_tuned.Keys.Order(), map.Select(m => m.Key).Order());
        // The comparison uses JSON text, so the entries in _tuned must be written as JSON prints
        // them: false and not False, 2.5 and not 2.50.
        Assert.All(_tuned, setting => Assert.Equal(setting.Value, map[setting.Key]!.ToJsonString()));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The cases cover non-finite numbers, text, empty input, fractions and overflow for whole
    /// numbers, and values just outside a range, such as 61 for the no-thanks delay when 60 is
    /// still taken.
    /// </summary>
    [Theory]
    [InlineData("maxBallSpeed", "NaN")]
    [InlineData("maxBallSpeed", "Infinity")]
    [InlineData("maxBallSpeed", "-Infinity")]
    [InlineData("maxBallSpeed", "0")]
    [InlineData("maxBallSpeed", "1e300")]
    [InlineData("maxBallSpeed", "fast")]
    [InlineData("deltaBallSpeed", "-0.01")]
    [InlineData("deltaBallSpeed", "NaN")]
    [InlineData("noThanksDelayInSeconds", "-1")]
    [InlineData("noThanksDelayInSeconds", "Infinity")]
    [InlineData("noThanksDelayInSeconds", "61")]
    [InlineData("interTimeoutInSeconds", "-1")]
    [InlineData("interTimeoutInSeconds", "abc")]
    [InlineData("interTimeoutInSeconds", "2.5")]
    [InlineData("interTimeoutInSeconds", "99999999999")]
    [InlineData("loseItDelayInSeconds", "")]
    [InlineData("infiniteEnabledAfterLevel", "0")]
    [InlineData("increaseJumpSpeedFirstLevel", "-3")]
    [InlineData("interFirstLevel", "-1")]
    [InlineData("upgradesPerScene", "-1")]
    [InlineData("bannerEnabled", "maybe")]
    [InlineData("backgroundSetting", "NaN")]
    public void A_bad_value_falls_back_to_the_shipped_default_of_that_key_alone(string key, string value)
    {
        // Starting from the tuned set means that the other keys hold values different from the
        // shipped ones, so a fallback that spread to them would show.
        var settings = new Dictionary<string, string>(_tuned) { [key] = value };
        using var log = Log.Capture();

        var map = RemoteConfigDefaults.FromConfiguration(Settings(settings)).GetDefaults();

        var expected = RemoteConfigDefaults.FromConfiguration(Settings(_tuned)).GetDefaults();
        // A JsonNode can have only one parent, so the shipped value must be cloned before it is
        // placed in another object; assigning it directly would throw.
        expected[key] = new RemoteConfigDefaults().GetDefaults()[key]!.DeepClone();
        // Comparing the whole object proves both halves at once: this key has its shipped default
        // and the others keep their tuned values.
        Assert.Equal(expected.ToJsonString(), map.ToJsonString());
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"Setting RemoteConfigDefaults:{key} is \"{value}\", not ", warning.Message);
        // The warning must end with the default actually used, so the log alone tells which value
        // is in force.
        Assert.EndsWith($"; using the shipped default {expected[key]!.ToJsonString()}", warning.Message);
    }

    [Fact]
    public void A_group_where_a_value_belongs_falls_back_too()
    {
        using var log = Log.Capture();
        // The extra ":value" makes maxBallSpeed a group with a child and no value of its own.
        var bound = RemoteConfigDefaults.FromConfiguration(Settings(new() { ["maxBallSpeed:value"] = "3", ["deltaBallSpeed"] = "0.1" }));

        // 2.0 is the shipped speed, while the valid 0.1 beside it is still taken.
        Assert.Equal((2.0, 0.1), (bound.MaxBallSpeed, bound.DeltaBallSpeed));
        Assert.StartsWith("Setting RemoteConfigDefaults:maxBallSpeed is a group of values, not ", Assert.Single(log.Messages(LogLevel.Warning)));
    }

    /// <summary>
    /// Besides range limits, the cases fix the accepted spellings: 3e0 reads as 3, surrounding
    /// spaces are ignored, False becomes false, and a key matches in any letter case.
    /// </summary>
    [Theory]
    [InlineData("maxBallSpeed", "100", "100")]
    [InlineData("maxBallSpeed", "0.001", "0.001")]
    [InlineData("maxBallSpeed", "3e0", "3")]
    [InlineData("deltaBallSpeed", "0", "0")]
    [InlineData("noThanksDelayInSeconds", "60", "60")]
    [InlineData("noThanksDelayInSeconds", " 0 ", "0")]
    [InlineData("interFirstLevel", "0", "0")]
    [InlineData("infiniteEnabledAfterLevel", "1", "1")]
    [InlineData("backgroundSetting", "-5", "-5")]
    [InlineData("interTimeoutInSeconds", "2147483647", "2147483647")]
    [InlineData("bannerEnabled", "False", "false")]
    [InlineData("MAXBALLSPEED", "4", "4")]
    public void Values_at_the_edges_of_a_range_are_taken(string key, string value, string read)
    {
        using var log = Log.Capture();
        var map = RemoteConfigDefaults.FromConfiguration(Settings(new() { [key] = value })).GetDefaults();

        // The result carries the key in its usual spelling, so the lookup ignores case to find
        // maxBallSpeed for MAXBALLSPEED.
        Assert.Equal(read, map.First(m => string.Equals(m.Key, key, StringComparison.OrdinalIgnoreCase)).Value!.ToJsonString());
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_shipped_settings_are_all_in_range()
    {
        // Five levels up lead from the build output folder to the repository root, so moving
        // either project or changing the output layout breaks this path.
        string shipped = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Hopspire", "appsettings.json");
        var section = JsonNode.Parse(File.ReadAllText(shipped))![RemoteConfigDefaults.SECTION]!.AsObject();
        using var log = Log.Capture();

        // Values are passed on as JSON text, so a setting written as a JSON string would arrive
        // with its quotes included.
        var bound = RemoteConfigDefaults.FromConfiguration(Settings(section.ToDictionary(m => m.Key, m => m.Value!.ToJsonString())));

        Assert.Empty(log.Entries);
        // The settings file and the defaults in code must agree, so changing one means changing
        // the other.
        Assert.Equal(new RemoteConfigDefaults().GetDefaults().ToJsonString(), bound.GetDefaults().ToJsonString());
    }

    /// <summary>
    /// The section prefix is added here, so tests name only the key. A key with a colon in it
    /// becomes a nested group.
    /// </summary>
    private static IConfiguration Settings(Dictionary<string, string> section) =>
        new ConfigurationBuilder()
            .AddInMemoryCollection(section.Select(s => new KeyValuePair<string, string?>($"{RemoteConfigDefaults.SECTION}:{s.Key}", s.Value)))
            .Build();
}
