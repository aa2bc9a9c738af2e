using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Desktop;
using Engine.Hosting;
using Scenes;
using Vendors.Crashlytics;

namespace Hopspire.App;

public static class Program
{
    // The engine knows no product: it is handed this for the data folder, the window's title and the device id's key.
    public const string APP_NAME = "Hopspire";

    // Set to 1 (or gpu) for a per-phase timing of the desktop frame in the log.
    public const string PROFILE_VARIABLE = "HOPSPIRE_PROFILE";

    public const int EXIT_OK = 0;

    // The game failed, or a run bounded by won levels ended short of them.
    public const int EXIT_FAILED = 1;
    public const int EXIT_USAGE = 2;
    public const int EXIT_ALREADY_RUNNING = 3;

    // With no other end given, a headless run stops after this much game time rather than running forever.
    public const double DEFAULT_HEADLESS_SECONDS = 60;

    // A run bounded by won levels still stops if the player gets stuck: this much game time per level at most.
    public const double MAX_SECONDS_PER_LEVEL = 600;

    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"hopspire: {error}");
            return EXIT_USAGE;
        }

        if (options.Info is { } info)
        {
            Console.Out.Write(info);
            return EXIT_OK;
        }

        try
        {
            DataFolder.Ensure(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"hopspire: data folder '{options.DataDir}' cannot be created: {e.Message}");
            return EXIT_USAGE;
        }

        // Before anything in the folder is opened: a copy turned away must leave every file as it was.
        using var folderLock = DataFolderLock.TryAcquire(options.DataDir);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"hopspire: another Hopspire is already running on data folder '{options.DataDir}'");
            return EXIT_ALREADY_RUNNING;
        }

        Log.AddFileSink(Path.Combine(options.DataDir, "hopspire.log"));
        GameScenes.StartWarmUp();
        Crashlytics.Configure(options.DataDir);
        Log.Info($"Hopspire starting, version {CommandLine.Version}, data folder {options.DataDir}");

        var runtime = new Runtime();
        using var game = new HopspireGame(runtime, new GameOptions
        {
            DataFolder = options.DataDir,
            AppName = APP_NAME,
            Configuration = options.Configuration,
            Autoplay = options.Autoplay,
            TakeOffers = options.TakeOffers,
            LaunchTimestamp = LaunchTimestamp(),
            Levels = options.Levels,
            TourFolder = options.TourFolder,
        });

        return options.Headless ? RunHeadless(game, runtime, options) : RunDesktop(game, runtime, options);
    }

    // The process's start, on the stopwatch's clock: the runtime and the window take their share of the start-up too.
    private static long LaunchTimestamp()
    {
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var now = Stopwatch.GetTimestamp();
        return since > TimeSpan.Zero && since < TimeSpan.FromMinutes(1) ? now - (long)(since.TotalSeconds * Stopwatch.Frequency) : now;
    }

    private static int RunHeadless(HopspireGame game, Runtime runtime, AppOptions options)
    {
        var host = new HeadlessHost(runtime);
        var seconds = options.Seconds ?? (options.Levels is { } levels ? levels * MAX_SECONDS_PER_LEVEL : DEFAULT_HEADLESS_SECONDS);
        game.Start();
        host.StepUntil(() =>
        {
            // The start-up services wait on real work (the network): frames then go at real time, not flat out, so
            // the run's game-time limit is not spent on the loading picture.
            host.Pace(game.IsWaitingForServices);

            return game.IsFinished || runtime.Time.RealtimeSinceStartup >= seconds - 1e-9;
        }, seconds + 1);
        runtime.NotifyQuit();
        game.Shutdown();
        Console.Out.WriteLine(game.BuildSummary(runtime).ToJsonString());
        return ShortOfLevels(game, runtime) ? EXIT_FAILED : EXIT_OK;
    }

    private static int RunDesktop(HopspireGame game, Runtime runtime, AppOptions options)
    {
        var desktop = DesktopSettings.Read(options.Configuration, options.DataDir);
        desktop.Title = APP_NAME;
        desktop.Profile = Environment.GetEnvironmentVariable(PROFILE_VARIABLE);
        desktop.Seconds = options.Seconds;
        desktop.ScreenshotPath = options.ScreenshotPath;
        var host = new DesktopHost(runtime, desktop);
        var started = false;
        var code = host.Run(_ =>
        {
            game.Start();
            started = true;
        });
        game.Shutdown();
        if (game.StartScreenTimestamp is { } shownAt)
        {
            // The frame rate of play alone, without the loading picture's one-off work.
            var seconds = Stopwatch.GetElapsedTime(shownAt).TotalSeconds;
            var frames = runtime.Time.FrameCount - game.StartScreenFrame;
            Log.Info($"Desktop play: {frames} frames in {seconds.ToString("0.00", CultureInfo.InvariantCulture)} s from the start screen, " +
                $"average {(seconds > 0 ? frames / seconds : 0).ToString("0.0", CultureInfo.InvariantCulture)} FPS");
        }

        if (host.LastWindowedPlacement is { } place)
        {
            DesktopSettings.SavePlacement(options.DataDir, place);
        }

        return code == EXIT_OK && started && ShortOfLevels(game, runtime) ? EXIT_FAILED : code;
    }

    /// <summary>
    /// True, after saying why on standard error, when the run was asked to win a number of levels and ended with
    /// fewer: a stuck player or a stalled screen must not pass for a finished run.
    /// </summary>
    private static bool ShortOfLevels(HopspireGame game, Runtime runtime)
    {
        var run = game.Container.Resolve<RunStatistics>();
        if (run.LevelsToWin is not { } levels || run.LevelsWon >= levels)
        {
            return false;
        }

        var seconds = Math.Round(runtime.Time.RealtimeSinceStartup, 1).ToString(CultureInfo.InvariantCulture);
        Console.Error.WriteLine($"hopspire: the run stopped after {seconds} s of game time with {run.LevelsWon} of {levels} levels won");
        return true;
    }
}
