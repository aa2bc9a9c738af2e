using System.Globalization;
using Engine;
using Microsoft.Extensions.Configuration;

namespace Configs;

/// <summary>
/// Reads one setting by its full key ("Sdk:RequestTimeoutSeconds"). A value that does not convert, is not finite, lies
/// outside the range the game can run on, or is a group of values where one value belongs, gives the shipped default
/// of that key alone, with one warning naming the key. An unset or empty key gives the shipped default quietly.
/// </summary>
public static class SettingsReader
{
    // A value longer than this is cut short in the warning: a settings line can be any length.
    private const int MAX_QUOTED_CHARS = 40;

    /// <summary>A finite number from <paramref name="min"/> (or above it, when exclusive) to <paramref name="max"/>.</summary>
    /// <param name="warn">False where another reader of the same key already warns about it.</param>
    public static double Number(IConfiguration? configuration, string key, double shipped, double min, double max,
        bool minExclusive = false, bool warn = true)
    {
        if (!TryText(configuration, key, out var text, out var shown))
        {
            return shipped;
        }

        if (text is not null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            && double.IsFinite(value) && (minExclusive ? value > min : value >= min) && value <= max)
        {
            return value;
        }

        var lower = minExclusive ? $"above {Show(min)}" : $"of at least {Show(min)}";
        Warn(warn, key, shown, $"a finite number {lower} and at most {Show(max)}", Show(shipped));
        return shipped;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static int WholeNumber(IConfiguration? configuration, string key, int shipped, int min = int.MinValue, int max = int.MaxValue,
        bool warn = true)
    {
        if (!TryText(configuration, key, out var text, out var shown))
        {
            return shipped;
        }

        if (text is not null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        var expected = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => "a whole number",
            (_, int.MaxValue) => $"a whole number of at least {Show(min)}",
            _ => $"a whole number from {Show(min)} to {Show(max)}",
        };
        Warn(warn, key, shown, expected, Show(shipped));
        return shipped;
    }

    /// <summary>True or false, in any letter case.</summary>
    public static bool Flag(IConfiguration? configuration, string key, bool shipped, bool warn = true)
    {
        if (!TryText(configuration, key, out var text, out var shown))
        {
            return shipped;
        }

        if (text is not null && bool.TryParse(text.Trim(), out var value))
        {
            return value;
        }

        Warn(warn, key, shown, "true or false", shipped ? "true" : "false");
        return shipped;
    }

    // False when the key is unset or empty; otherwise its text (null for a group of values) and how to show it.
    private static bool TryText(IConfiguration? configuration, string key, out string? text, out string shown)
    {
        text = null;
        shown = string.Empty;
        if (configuration is null)
        {
            return false;
        }

        // Children first: a group given over a shipped number leaves that number as the key's own value.
        var entry = configuration.GetSection(key);
        if (entry.GetChildren().Any())
        {
            shown = "a group of values";
            return true;
        }

        text = entry.Value;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        shown = $"\"{Quote(text)}\"";
        return true;
    }

    private static void Warn(bool warn, string key, string shown, string expected, string shipped)
    {
        if (warn)
        {
            Log.Warning($"Setting {key} is {shown}, not {expected}; using the shipped default {shipped}");
        }
    }

    private static string Show(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Quote(string text)
    {
        var shown = text.Length > MAX_QUOTED_CHARS ? text[..MAX_QUOTED_CHARS] + "..." : text;
        return string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c));
    }
}
