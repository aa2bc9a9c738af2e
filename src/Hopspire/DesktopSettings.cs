/*
 * Turns the text settings of the configuration into the options the desktop window starts with,
 * and carries the window's size and position from one run to the next. Program calls Read before
 * the window opens and, once the host has finished, SavePlacement if there is a windowed placement
 * to keep; the next Read picks it up through LoadPlacement. An unusable setting is logged and
 * replaced by null or a default, and a failing preference store is logged and ignored, so neither
 * ends the run.
 */
using System.Globalization;
using Engine;
using Engine.Desktop;
using Microsoft.Extensions.Configuration;
using Scenes;

namespace Hopspire.App;

/// <summary>
/// The window's settings ("Desktop:Width", "Desktop:Height", "Desktop:Fullscreen", "Desktop:FontPath") and the
/// window the player left last time, kept in the preference store.
/// </summary>
public static class DesktopSettings
{
    public const string WIDTH_KEY = "Desktop:Width";
    public const string HEIGHT_KEY = "Desktop:Height";
    public const string FULLSCREEN_KEY = "Desktop:Fullscreen";
    public const string FONT_PATH_KEY = "Desktop:FontPath";
    public const string ANTIALIASING_KEY = "Desktop:Antialiasing";

    // Wider than any monitor made; a larger number is a typo, not a window.
    public const int MAX_SIDE = 16384;

    private const string PLACEMENT_PREFIX = "Desktop.Window.";

    /// <summary>
    /// Seconds and ScreenshotPath stay unset here; RunDesktop fills them in before it creates the
    /// host.
    /// </summary>
    public static DesktopOptions Read(IConfiguration configuration, string dataFolder)
    {
        return new DesktopOptions
        {
            Width = ReadSide(configuration, WIDTH_KEY),
            Height = ReadSide(configuration, HEIGHT_KEY),
            Fullscreen = ReadFlag(configuration, FULLSCREEN_KEY),
            FontPath = configuration[FONT_PATH_KEY],
            Antialiasing = ReadAntialiasing(configuration),
            RememberedPlacement = LoadPlacement(dataFolder),
        };
    }

    private static string ReadAntialiasing(IConfiguration configuration)
    {
        var value = configuration[ANTIALIASING_KEY];
        // The match is exact, so "On" or an empty value is warned about and becomes auto, while a
        // missing key gives auto silently.
        if (value is null or "auto" or "on" or "off")
        {
            return value ?? "auto";
        }

        Log.Warning($"Setting {ANTIALIASING_KEY} is '{value}', not auto, on or off; using auto");
        return "auto";
    }

    /// <summary>The remembered window, or null when none was kept or the entries do not make a window.</summary>
    public static WindowPlacement? LoadPlacement(string dataFolder)
    {
        try
        {
            using var store = new PreferenceStore(Path.Combine(dataFolder, HopspireGame.PREFERENCES_FILE));
            // Width stands for the whole placement, because SavePlacement writes the four entries
            // together.
            if (!store.HasKey(PLACEMENT_PREFIX + "Width"))
            {
                return null;
            }

            var place = new WindowPlacement(store.GetInt(PLACEMENT_PREFIX + "X"), store.GetInt(PLACEMENT_PREFIX + "Y"),
                store.GetInt(PLACEMENT_PREFIX + "Width"), store.GetInt(PLACEMENT_PREFIX + "Height"));
            // X and Y pass unchecked, since a monitor left of or above the main one has negative
            // coordinates.
            return place.Width is > 0 and <= MAX_SIDE && place.Height is > 0 and <= MAX_SIDE ? place : null;
        }
        catch (Exception e)
        {
            Log.Warning($"The remembered window could not be read: {e.Message}");
            return null;
        }
    }

    public static void SavePlacement(string dataFolder, WindowPlacement place)
    {
        try
        {
            // Disposed at the end of the try block, so a failure while closing the store is caught
            // below too.
            using var store = new PreferenceStore(Path.Combine(dataFolder, HopspireGame.PREFERENCES_FILE));
            store.SetInt(PLACEMENT_PREFIX + "X", place.X);
            store.SetInt(PLACEMENT_PREFIX + "Y", place.Y);
            store.SetInt(PLACEMENT_PREFIX + "Width", place.Width);
            store.SetInt(PLACEMENT_PREFIX + "Height", place.Height);
        }
        catch (Exception e)
        {
            Log.Warning($"The window's size and place could not be kept: {e.Message}");
        }
    }

    private static int? ReadSide(IConfiguration configuration, string key)
    {
        var text = configuration[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        // The invariant integer format takes no separators or decimals: "1280" passes, "1,280" and
        // "1280.5" do not. Both limits are inclusive, so 16384 is accepted and 16385 falls through
        // to the warning.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value is >= WindowPlacement.MIN_WIDTH and <= MAX_SIDE)
        {
            return value;
        }

        Log.Warning($"Setting {key} '{text}' is not a window size from {WindowPlacement.MIN_WIDTH} to {MAX_SIDE}; the default is used");
        return null;
    }

    private static bool ReadFlag(IConfiguration configuration, string key)
    {
        var text = configuration[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        // Case and surrounding spaces are ignored, so "True" works, but "1" and "yes" end in the
        // warning and false.
        if (bool.TryParse(text, out var value))
        {
            return value;
        }

        Log.Warning($"Setting {key} '{text}' is not true or false; the default (false) is used");
        return false;
    }
}
