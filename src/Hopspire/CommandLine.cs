using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Microsoft.Extensions.Configuration;

namespace Hopspire.App;

/// <summary>Parses the command line and layers the settings: shipped file, --settings file, environment, --Section:Key=value.</summary>
public static partial class CommandLine
{
    public const string ENVIRONMENT_PREFIX = "HOPSPIRE_";

    /// <summary>Returns the options, or null with a one-line <paramref name="error"/> naming the problem.</summary>
    public static AppOptions? Parse(string[] args, out string? error, string? baseDirectory = null)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window on the manual clock, as fast as the machine allows" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save file, preferences and logs" };
        var settings = new Option<string?>("--settings") { Description = "JSON settings layered over the shipped appsettings.json" };
        var seconds = new Option<double?>("--seconds") { Description = "End after this many seconds of game time" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame before exiting (window only)" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the built-in player hold the pointer and take the default choice on each screen" };
        var levels = new Option<int?>("--levels") { Description = "End the run after this many won levels" };
        var root = new RootCommand("Hopspire: hold to build the tower under the bouncing ball")
        {
            headless, dataDir, settings, seconds, screenshot, autoplay, levels,
        };
        root.TreatUnmatchedTokensAsErrors = false;

        // Settings overrides look like --Section:Key=value; System.CommandLine would take them for unknown flags.
        var overrides = args.Where(a => OverridePattern().IsMatch(a)).ToArray();
        var parse = root.Parse(args.Where(a => !OverridePattern().IsMatch(a)).ToArray());
        error = null;
        if (parse.Errors.Count > 0)
        {
            error = parse.Errors[0].Message;
            return null;
        }

        if (parse.UnmatchedTokens.Count > 0)
        {
            error = $"Unrecognized command or argument '{parse.UnmatchedTokens[0]}'";
            return null;
        }

        var s = parse.GetValue(seconds);
        if (s is { } v && (v <= 0 || double.IsNaN(v) || double.IsInfinity(v)))
        {
            error = $"--seconds must be a positive number, got {v.ToString(CultureInfo.InvariantCulture)}";
            return null;
        }

        if (parse.GetValue(levels) is { } n && n <= 0)
        {
            error = $"--levels must be a positive whole number, got {n}";
            return null;
        }

        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(baseDirectory ?? AppContext.BaseDirectory, "appsettings.json"), optional: true);
        if (parse.GetValue(settings) is { } settingsFile)
        {
            var full = Path.GetFullPath(settingsFile);
            if (!File.Exists(full))
            {
                error = $"Settings file '{settingsFile}' does not exist";
                return null;
            }

            builder.AddJsonFile(full, optional: false);
        }

        builder.AddEnvironmentVariables(ENVIRONMENT_PREFIX);
        builder.AddCommandLine(overrides);

        IConfiguration configuration;
        try
        {
            configuration = builder.Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            error = $"Settings file '{parse.GetValue(settings)}' cannot be read: {FirstLine(e)}";
            return null;
        }

        return new AppOptions
        {
            Headless = parse.GetValue(headless),
            DataDir = parse.GetValue(dataDir) is { Length: > 0 } dir ? Path.GetFullPath(dir) : DataFolder.Default(),
            Seconds = s,
            Autoplay = parse.GetValue(autoplay),
            Levels = parse.GetValue(levels),
            ScreenshotPath = parse.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null,
            Configuration = configuration,
        };
    }

    private static string FirstLine(Exception e)
    {
        var message = e.InnerException?.Message ?? e.Message;
        var newline = message.IndexOfAny(['\r', '\n']);
        return newline < 0 ? message : message[..newline];
    }

    [GeneratedRegex(@"^--[A-Za-z][A-Za-z0-9_]*(:[A-Za-z0-9_]+)+=")]
    private static partial Regex OverridePattern();
}
