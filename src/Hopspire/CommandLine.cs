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
    /// <summary>
    /// The environment provider strips this prefix and reads a double underscore as a colon, so
    /// HOPSPIRE_AdsConfig__Simulation__Viewer sets AdsConfig:Simulation:Viewer.
    /// </summary>
    public const string ENVIRONMENT_PREFIX = "HOPSPIRE_";

    // Far more than any hand-written settings file; it keeps a wrong file from filling the memory.
    public const long MAX_SETTINGS_BYTES = 1024 * 1024;

    /// <summary>
    /// Parse writes these two keys at different heights of the stack: the viewer from --ads goes on
    /// last, while the player-watches value goes under the user's own settings.
    /// </summary>
    public const string VIEWER_KEY = "AdsConfig:Simulation:Viewer";
    public const string PLAYER_WATCHES_KEY = "AdsConfig:Simulation:PlayerWatches";

    /// <summary>
    /// Matched with ordinal comparison, so "Watch" is refused; the error message lists these same
    /// words.
    /// </summary>
    private static readonly string[] AD_VIEWERS = ["watch", "close", "fail", "nofill"];

    /// <summary>
    /// Parse appends this to the generated help, because overrides and exit statuses are not
    /// declared as options and would not be listed there.
    /// </summary>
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

    /// <summary>
    /// The version --version prints and the log names: the informational version the build stamped on this program,
    /// without the build's "+commit" part, so it reads as the release archive's name does.
    /// </summary>
    public static string Version { get; } = ReleaseVersion(
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CommandLine).Assembly.GetName().Version?.ToString());

    internal static string ReleaseVersion(string? informational) =>
        informational?.Split('+', 2)[0] is { Length: > 0 } version ? version : "unknown";

    /// <summary>
    /// Returns the options, or null with a one-line <paramref name="error"/> naming the problem. For --help and
    /// --version the options only carry the text to print (<see cref="AppOptions.Info"/>).
    /// </summary>
    public static AppOptions? Parse(string[] args, out string? error, string? baseDirectory = null)
    {
        var flags = new Flags();

        // Settings overrides look like --Section:Key=value; System.CommandLine would take them for unknown flags.
        var overrides = args.Where(a => OverridePattern().IsMatch(a)).ToArray();
        var parse = flags.Root.Parse(args.Where(a => !OverridePattern().IsMatch(a)).ToArray());
        error = null;

        if (InfoToPrint(flags.Root, parse) is { } info)
        {
            return info;
        }

        if ((error = FirstFlagError(flags, parse)) is not null
            || BuildConfiguration(flags, parse, overrides, baseDirectory, out error) is not { } configuration
            || ResolvePaths(flags, parse, out error) is not { } paths)
        {
            return null;
        }

        return new AppOptions
        {
            TourFolder = paths.TourFolder,
            Headless = parse.GetValue(flags.Headless),
            DataDir = paths.DataFolder,
            Seconds = parse.GetValue(flags.Seconds),
            Autoplay = parse.GetValue(flags.Autoplay),
            TakeOffers = parse.GetValue(flags.TakeOffers),
            Levels = parse.GetValue(flags.Levels),
            ScreenshotPath = paths.ScreenshotPath,
            Configuration = configuration,
        };
    }

    /// <summary>The text for --help or --version, or null when neither was asked for.</summary>
    private static AppOptions? InfoToPrint(RootCommand root, ParseResult parse)
    {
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

        return null;
    }

    /// <summary>The first unknown word or out-of-range flag value, or null when the flags are fine.</summary>
    private static string? FirstFlagError(Flags flags, ParseResult parse)
    {
        if (parse.Errors.Count > 0)
        {
            return parse.Errors[0].Message;
        }

        if (parse.UnmatchedTokens.Count > 0)
        {
            return $"Unrecognized command or argument '{parse.UnmatchedTokens[0]}'";
        }

        if (parse.GetValue(flags.Seconds) is { } v && (v <= 0 || double.IsNaN(v) || double.IsInfinity(v)))
        {
            return $"--seconds must be a positive number, got {v.ToString(CultureInfo.InvariantCulture)}";
        }

        if (parse.GetValue(flags.Ads) is { } named && !AD_VIEWERS.Contains(named, StringComparer.Ordinal))
        {
            return $"--ads must be one of {string.Join(", ", AD_VIEWERS)}, got '{named}'";
        }

        if (parse.GetValue(flags.Levels) is { } n && n <= 0)
        {
            return $"--levels must be a positive whole number, got {n}";
        }

        return null;
    }

    /// <summary>Layers the settings, lowest first: shipped file, --settings file, environment, overrides, --ads.</summary>
    private static IConfiguration? BuildConfiguration(Flags flags, ParseResult parse, string[] overrides, string? baseDirectory, out string? error)
    {
        error = null;
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(baseDirectory ?? AppContext.BaseDirectory, "appsettings.json"), optional: true)
            // In a window the player watches or closes adverts; headless the simulated viewer decides.
            .AddInMemoryCollection([new(PLAYER_WATCHES_KEY, parse.GetValue(flags.Headless) ? "false" : "true")]);
        if (parse.GetValue(flags.Settings) is { } settingsFile)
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
        if (parse.GetValue(flags.Ads) is { } viewer)
        {
            builder.AddInMemoryCollection([new(VIEWER_KEY, viewer)]);
        }

        try
        {
            return builder.Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or JsonException or IOException or UnauthorizedAccessException)
        {
            error = $"Settings file '{parse.GetValue(flags.Settings)}' cannot be read: {FirstLine(e)}";
            return null;
        }
    }

    /// <summary>The data folder, screenshot file and tour folder as full paths, or null with the first unusable one.</summary>
    private static RunPaths? ResolvePaths(Flags flags, ParseResult parse, out string? error)
    {
        error = null;
        string dataFolder;
        if (parse.GetValue(flags.DataDir) is not { Length: > 0 } dir)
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
        if (parse.GetValue(flags.Screenshot) is { } shot && (screenshotPath = FullPath(shot)) is null)
        {
            error = $"Screenshot file '{shot}' is not a usable path";
            return null;
        }

        string? tourFolder = null;
        if (parse.GetValue(flags.Tour) is { } folder && (tourFolder = FullPath(folder)) is null)
        {
            error = $"Tour folder '{folder}' is not a usable path";
            return null;
        }

        return new RunPaths(dataFolder, screenshotPath, tourFolder);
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

        // Tested before File.Exists, which is false for a folder and would lead to the message
        // that it does not exist.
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
            // One byte more than the limit shows whether the file is too long: 1048576 bytes pass,
            // while a read of 1048577 is refused.
            var buffer = new byte[MAX_SETTINGS_BYTES + 1];
            // Keeps reading until the buffer is full or the file ends; a shorter file is the
            // normal case and must not throw.
            var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (read > MAX_SETTINGS_BYTES)
            {
                error = TooLarge(name, read);
                return null;
            }

            // The range copies only the bytes read, so the unused zeros of the buffer do not reach
            // the JSON parser.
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

    /// <summary>
    /// Resolves a relative path against the current directory and turns a malformed one into null;
    /// it does not check that anything exists there.
    /// </summary>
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

    /// <summary>
    /// Prefers the inner exception, where a wrapped parsing error carries its detail, and cuts at
    /// the first line break to keep the error on one line.
    /// </summary>
    private static string FirstLine(Exception e)
    {
        var message = e.InnerException?.Message ?? e.Message;
        var newline = message.IndexOfAny(['\r', '\n']);
        return newline < 0 ? message : message[..newline];
    }

    /// <summary>
    /// A colon must come before the equals sign, with only letters, digits and underscores around
    /// it. "--A:b=1" matches, but "--seconds=5" and "--data-dir=C:x" do not and stay ordinary
    /// flags.
    /// </summary>
    [GeneratedRegex(@"^--[A-Za-z][A-Za-z0-9_]*(:[A-Za-z0-9_]+)+=")]
    private static partial Regex OverridePattern();

    private readonly record struct RunPaths(string DataFolder, string? ScreenshotPath, string? TourFolder);

    /// <summary>The program's flags and the root command that holds them.</summary>
    private sealed class Flags
    {
        public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window on the manual clock, as fast as the machine allows" };
        public readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for the save file, preferences and logs" };
        public readonly Option<string?> Settings = new("--settings") { Description = "JSON settings layered over the shipped appsettings.json" };
        public readonly Option<double?> Seconds = new("--seconds") { Description = "End after this many seconds of game time" };
        public readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write a PNG of the last frame before exiting (window only)" };
        public readonly Option<bool> Autoplay = new("--autoplay") { Description = "Let the built-in player hold the pointer and take the default choice on each screen" };
        public readonly Option<int?> Levels = new("--levels") { Description = "End the run after this many won levels" };
        public readonly Option<string?> Tour = new("--tour") { Description = "Show every screen in turn, write a picture and a layout report of each to this folder, then quit" };
        public readonly Option<string?> Ads = new("--ads") { Description = "What the simulated viewer does with an advert: watch, close, fail or nofill" };
        public readonly Option<bool> TakeOffers = new("--take-offers") { Description = "With --autoplay, take every advert offer instead of declining it" };

        public Flags()
        {
            Root = new RootCommand("Hopspire: hold to build the tower under the bouncing ball")
            {
                Headless, DataDir, Settings, Seconds, Screenshot, Autoplay, Levels, Tour, Ads, TakeOffers,
            };
            Root.TreatUnmatchedTokensAsErrors = false;
        }

        public RootCommand Root { get; }
    }
}
