using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Microsoft.Extensions.Configuration;

namespace Hopspire.App;

/// <summary>Parses the command line and layers the settings: shipped file, --settings file, environment, --Section:Key=value.</summary>
public static partial class CommandLine
{
    public const string ENVIRONMENT_PREFIX = "HOPSPIRE_";

    // Far more than any hand-written settings file; it keeps a wrong file from filling the memory.
    public const long MAX_SETTINGS_BYTES = 1024 * 1024;

    public const string VIEWER_KEY = "AdsConfig:Simulation:Viewer";
    public const string PLAYER_WATCHES_KEY = "AdsConfig:Simulation:PlayerWatches";

    private static readonly string[] AD_VIEWERS = ["watch", "close", "fail", "nofill"];

    private const string HELP_FOOTER = """
        Settings:
          --Section:Key=value    Override one setting, e.g. --RemoteConfigDefaults:maxBallSpeed=2.5
          HOPSPIRE_Section__Key  The same from the environment

        Exit status:
          0  the run ended as asked
          1  the game failed, or a --levels run stopped before winning its levels
          2  a bad flag, settings file or data folder
          3  another Hopspire is already running on the data folder

        """;

    /// <summary>The version --version prints: the informational version the build stamped on this program.</summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CommandLine).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>
    /// Returns the options, or null with a one-line <paramref name="error"/> naming the problem. For --help and
    /// --version the options only carry the text to print (<see cref="AppOptions.Info"/>).
    /// </summary>
    public static AppOptions? Parse(string[] args, out string? error, string? baseDirectory = null)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window on the manual clock, as fast as the machine allows" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save file, preferences and logs" };
        var settings = new Option<string?>("--settings") { Description = "JSON settings layered over the shipped appsettings.json" };
        var seconds = new Option<double?>("--seconds") { Description = "End after this many seconds of game time" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame before exiting (window only)" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the built-in player hold the pointer and take the default choice on each screen" };
        var levels = new Option<int?>("--levels") { Description = "End the run after this many won levels" };
        var tour = new Option<string?>("--tour") { Description = "Show every screen in turn, write a picture and a layout report of each to this folder, then quit" };
        var ads = new Option<string?>("--ads") { Description = "What the simulated viewer does with an advert: watch, close, fail or nofill" };
        var takeOffers = new Option<bool>("--take-offers") { Description = "With --autoplay, take every advert offer instead of declining it" };
        var root = new RootCommand("Hopspire: hold to build the tower under the bouncing ball")
        {
            headless, dataDir, settings, seconds, screenshot, autoplay, levels, tour, ads, takeOffers,
        };
        root.TreatUnmatchedTokensAsErrors = false;

        // Settings overrides look like --Section:Key=value; System.CommandLine would take them for unknown flags.
        var overrides = args.Where(a => OverridePattern().IsMatch(a)).ToArray();
        var parse = root.Parse(args.Where(a => !OverridePattern().IsMatch(a)).ToArray());
        error = null;

        // Asked for help or the version, the user wants to read, not to play: nothing else on the line matters.
        if (root.Options.OfType<HelpOption>().Any(o => parse.GetResult(o) is not null))
        {
            using var help = new StringWriter(CultureInfo.InvariantCulture);
            // Stray words are refused below, not passed on: the usage must not offer "additional arguments".
            root.TreatUnmatchedTokensAsErrors = true;
            parse.Invoke(new InvocationConfiguration { Output = help, Error = TextWriter.Null });
            return new AppOptions { Info = help.ToString().TrimEnd() + Environment.NewLine + Environment.NewLine + HELP_FOOTER.ReplaceLineEndings() };
        }

        if (root.Options.OfType<VersionOption>().Any(o => parse.GetResult(o) is not null))
        {
            return new AppOptions { Info = Version + Environment.NewLine };
        }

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

        if (parse.GetValue(ads) is { } named && !AD_VIEWERS.Contains(named, StringComparer.Ordinal))
        {
            error = $"--ads must be one of {string.Join(", ", AD_VIEWERS)}, got '{named}'";
            return null;
        }

        if (parse.GetValue(levels) is { } n && n <= 0)
        {
            error = $"--levels must be a positive whole number, got {n}";
            return null;
        }

        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(baseDirectory ?? AppContext.BaseDirectory, "appsettings.json"), optional: true)
            // In a window the player watches or closes adverts; headless the simulated viewer decides.
            .AddInMemoryCollection([new(PLAYER_WATCHES_KEY, parse.GetValue(headless) ? "false" : "true")]);
        if (parse.GetValue(settings) is { } settingsFile)
        {
            var bytes = ReadSettingsFile(settingsFile, out error);
            if (bytes is null)
            {
                return null;
            }

            builder.AddJsonStream(new MemoryStream(bytes, writable: false));
        }

        builder.AddEnvironmentVariables(ENVIRONMENT_PREFIX);
        builder.AddCommandLine(overrides);
        if (parse.GetValue(ads) is { } viewer)
        {
            builder.AddInMemoryCollection([new(VIEWER_KEY, viewer)]);
        }

        IConfiguration configuration;
        try
        {
            configuration = builder.Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or JsonException or IOException or UnauthorizedAccessException)
        {
            error = $"Settings file '{parse.GetValue(settings)}' cannot be read: {FirstLine(e)}";
            return null;
        }

        string dataFolder;
        if (parse.GetValue(dataDir) is not { Length: > 0 } dir)
        {
            dataFolder = DataFolder.Default(Program.APP_NAME);
        }
        else if (FullPath(dir) is { } full)
        {
            dataFolder = full;
        }
        else
        {
            error = $"Data folder '{dir}' is not a usable path";
            return null;
        }

        string? screenshotPath = null;
        if (parse.GetValue(screenshot) is { } shot && (screenshotPath = FullPath(shot)) is null)
        {
            error = $"Screenshot file '{shot}' is not a usable path";
            return null;
        }

        string? tourFolder = null;
        if (parse.GetValue(tour) is { } folder && (tourFolder = FullPath(folder)) is null)
        {
            error = $"Tour folder '{folder}' is not a usable path";
            return null;
        }

        return new AppOptions
        {
            TourFolder = tourFolder,
            Headless = parse.GetValue(headless),
            DataDir = dataFolder,
            Seconds = s,
            Autoplay = parse.GetValue(autoplay),
            TakeOffers = parse.GetValue(takeOffers),
            Levels = parse.GetValue(levels),
            ScreenshotPath = screenshotPath,
            Configuration = configuration,
        };
    }

    /// <summary>
    /// Reads the --settings file whole, or returns null with the reason. Only a regular file of at most
    /// <see cref="MAX_SETTINGS_BYTES"/> is read: its size is checked before reading, and the read stops there too
    /// in case the file grows meanwhile.
    /// </summary>
    private static byte[]? ReadSettingsFile(string name, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "--settings needs a file name, got an empty one";
            return null;
        }

        if (FullPath(name) is not { } full)
        {
            error = $"Settings file '{name}' is not a usable path";
            return null;
        }

        if (Directory.Exists(full))
        {
            error = $"Settings file '{name}' is a folder, not a file";
            return null;
        }

        if (!File.Exists(full))
        {
            error = $"Settings file '{name}' does not exist";
            return null;
        }

        try
        {
            // Pipes and devices report no length, and reading one could wait or run for ever; an empty file holds
            // no settings either.
            var length = new FileInfo(full).Length;
            if (length == 0)
            {
                error = $"Settings file '{name}' is empty or not a regular file";
                return null;
            }

            if (length > MAX_SETTINGS_BYTES)
            {
                error = TooLarge(name, length);
                return null;
            }

            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[MAX_SETTINGS_BYTES + 1];
            var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (read > MAX_SETTINGS_BYTES)
            {
                error = TooLarge(name, read);
                return null;
            }

            return buffer[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Settings file '{name}' cannot be read: {FirstLine(e)}";
            return null;
        }
    }

    private static string TooLarge(string name, long length) =>
        $"Settings file '{name}' is too large ({length.ToString(CultureInfo.InvariantCulture)} bytes; at most {MAX_SETTINGS_BYTES.ToString(CultureInfo.InvariantCulture)})";

    private static string? FullPath(string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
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
