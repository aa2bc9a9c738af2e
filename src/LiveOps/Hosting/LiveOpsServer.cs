/*
 * Assembles the server and owns its lifetime. Create does everything short of listening: it
 * prepares settings and folder, opens and migrates the store, loads credentials, wires the
 * pipeline and prints newly generated secrets. StartAsync then binds the address, works out
 * BaseUrl and prints the banner; RunAsync adds the wait for shutdown. DisposeAsync takes it apart
 * in dependency order. The pieces that requests need travel together in one ServerState.
 */
using Common;
using LiveOps.Config;
using LiveOps.Dashboard;
using LiveOps.Ingest;
using LiveOps.Security;
using LiveOps.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LiveOps.Hosting;

/// <summary>
/// The live-ops server: the event collector and the configuration service the game's SDK talks to, and the
/// dashboard, on one Kestrel host over one store.
/// </summary>
public sealed class LiveOpsServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerState _state;
    private readonly TextWriter _console;
    /// <summary>
    /// Makes a second DisposeAsync call return at once; it is a plain flag, so it does not guard
    /// against two simultaneous calls.
    /// </summary>
    private bool _disposed;

    private LiveOpsServer(WebApplication app, ServerState state, TextWriter console)
    {
        _app = app;
        _state = state;
        _console = console;
    }

    /// <summary>
    /// Empty until StartAsync has bound the address, so read it after that call.
    /// </summary>
    public string BaseUrl { get; private set; } = string.Empty;

    public LiveOpsSettings Settings => _state.Settings;

    internal ServerState State => _state;

    /// <summary>Builds the server from the command line: --data-dir DIR and --Section:Key=value settings.</summary>
    /// <param name="console">Where the start-up lines go (the generated password among them); the console by default.</param>
    public static LiveOpsServer Create(string[] args, TextWriter? console = null)
    {
        (WebApplicationBuilder builder, LiveOpsSettings settings, IReadOnlyList<string> tightened) = Prepare(args);

        // Drops the providers the builder registers by default, leaving the file and, below,
        // perhaps the console.
        builder.Logging.ClearProviders();
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        builder.Logging.AddProvider(new FileLoggerProvider(settings.LogPath));
        // A caller that passes its own writer gets the start-up lines there, and no log entries
        // are sent to the process's console.
        if (console is null)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        }

        ILiveOpsStore store = OpenStore(settings);
        // Migration precedes loading the credentials, because Credentials.Load works against this
        // same store.
        store.Migrate();
        Credentials credentials = Credentials.Load(settings, store);

        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Kestrel refuses larger bodies itself, so this ceiling applies to all endpoints
            // unless one overrides it.
            kestrel.Limits.MaxRequestBodySize = LiveOpsSettings.MAX_BODY_BYTES;
        });
        // Must come before Build, after which the service collection no longer accepts
        // registrations.
        DashboardEndpoints.AddServices(builder.Services);

        WebApplication app = builder.Build();
        ILogger log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("LiveOps");
        // Prepare ran before any logger existed, so its notes are carried here and logged now.
        foreach (string note in tightened)
        {
            log.LogWarning("{Note}", note);
        }
        var committer = new GroupCommitter(store, log, settings.MaxPendingEvents, settings.MaxEventsPerCommit, settings.DedupeWindowDays);
        var config = new ConfigService(store, TimeSpan.FromSeconds(settings.ConfigCacheSeconds));
        RetentionWorker.Start(store, log, settings.EventRetentionDays, app.Lifetime);
        var state = new ServerState(settings, store, committer, config, credentials, log);

        // Middleware runs in the order it is added. The forwarded address has to be applied first
        // so that later steps see the client's address rather than the balancer's.
        ForwardedFor.Use(app);
        DashboardEndpoints.UseHeaders(app);
        DashboardEndpoints.UseMiddleware(app, state);
        SdkEndpoints.Map(app, state);
        DashboardEndpoints.Map(app, state);
        var server = new LiveOpsServer(app, state, console ?? Console.Out);
        // Before listening: a start that then fails (the port taken) has still shown what it stored.
        server.PrintSecrets();
        return server;
    }

    /// <summary>
    /// The builder and the settings from the command line (--data-dir DIR and --Section:Key=value), with the data
    /// folder and the files in it made private; also returns what had to be tightened.
    /// </summary>
    internal static (WebApplicationBuilder Builder, LiveOpsSettings Settings, IReadOnlyList<string> Tightened) Prepare(string[] args)
    {
        (string? dataDir, string[] rest) = SplitDataDir(args);
        // The data folder option has already been taken out, so the configuration parser receives
        // just the remaining arguments.
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = rest,
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(LiveOpsServer).Assembly.GetName().Name,
        });
        // The folder is chosen in order: the command-line option, then LiveOps:DataDir from
        // configuration, then the per-user default. Settings are built afterwards because they
        // depend on the result.
        string dataFolder = UserDataFolder.EnsurePrivate(dataDir ?? builder.Configuration["LiveOps:DataDir"] ?? UserDataFolder.For(LiveOpsSettings.DATA_FOLDER_NAME), out bool folderTightened);
        LiveOpsSettings settings = LiveOpsSettings.From(builder.Configuration, dataFolder);
        return (builder, settings, PrivateFiles.Prepare(settings, folderTightened));
    }

    public async Task StartAsync()
    {
        await _app.StartAsync().ConfigureAwait(false);
        // Read after the start because the server then reports what it really bound: a configured
        // port 0 has become the chosen port. With several addresses, the first one is used.
        string address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal)
            .Replace("[::]", "127.0.0.1", StringComparison.Ordinal).Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        PrintBanner();
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public async Task RunAsync()
    {
        await StartAsync().ConfigureAwait(false);
        await _app.WaitForShutdownAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Requests stop first, then the committer, which was given the store and so must finish before
    /// the store is disposed. The application goes last.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // Limits the graceful stop to ten seconds; when that runs out the cancellation is
        // swallowed and the remaining disposal still happens.
        using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            try
            {
                await _app.StopAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
        await _state.Committer.DisposeAsync().ConfigureAwait(false);
        _state.Store.Dispose();
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Logs one line without secrets, then writes the fuller text to the console writer, where the
    /// game command may contain a token.
    /// </summary>
    private void PrintBanner()
    {
        Credentials credentials = _state.Credentials;
        _state.Log.LogInformation("LiveOps listening on {Url} (storage {Provider}, data folder {Folder})", BaseUrl, _state.Store.Provider, Settings.DataFolder);
        // The secrets go to the console only, never to the log.
        var lines = new List<string>
        {
            $"LiveOps listening on {BaseUrl} (storage: {_state.Store.Provider}, data folder: {Settings.DataFolder})",
            $"Dashboard: {BaseUrl}/dashboard",
        };
        if (credentials.AdminPasswordNeverShown)
        {
            lines.Add($"The password of the dashboard account '{Roles.ADMIN_ACCOUNT}' was stored but never shown (an earlier first start stopped too soon).");
            lines.Add($"Set a new one (with the same --data-dir and storage settings): {ResetPassword.CommandLine(Roles.ADMIN_ACCOUNT)}");
        }
        lines.Add("Start the game against this server:");
        // The token is known in clear just on the start that generated it; on other starts the
        // placeholder is printed for the operator to fill in.
        lines.Add($"  {GameCommandLine(BaseUrl, credentials.NewToken ?? "<SDK token>")}");
        foreach (string line in lines)
        {
            _console.WriteLine(line);
        }
        _console.Flush();
    }

    /// <summary>The secrets this start generated and committed, once, on the console only (never the log).</summary>
    private void PrintSecrets()
    {
        Credentials credentials = _state.Credentials;
        if (credentials.NewAdminPassword is { } password)
        {
            _console.WriteLine($"Dashboard account: {Roles.ADMIN_ACCOUNT}");
            _console.WriteLine($"Dashboard password (shown only now; only its hash is kept): {password}");
        }
        if (credentials.NewToken is { } token)
        {
            _console.WriteLine($"SDK token (shown only now; only its hash is kept): {token}");
        }
        // Flushed before the password is marked as shown, so the mark cannot get ahead of text
        // still sitting in a buffer.
        _console.Flush();
        // Only a password that reached the console counts as shown; a start killed before this says how to reset it.
        if (credentials.NewAdminPassword is not null)
        {
            _state.Store.MarkPasswordShown(Roles.ADMIN_ACCOUNT);
        }
    }

    /// <summary>
    /// The collector gets the bare base address, while the configuration address has /api/v1.0
    /// appended; baseUrl should therefore have no trailing slash.
    /// </summary>
    public static string GameCommandLine(string baseUrl, string token) =>
        $"dotnet run --project src/Hopspire -c Release -- --Sdk:CollectorBaseUrl={baseUrl} --Sdk:ConfigBaseUrl={baseUrl}/api/v1.0 --AnalyticsConfig:AndroidAnalyticsKeys:tolvikApiKey={token}";

    /// <summary>
    /// Provider names are matched exactly, including case. SQLite falls back to the database path
    /// when no connection string is set, whereas PostgreSQL has no default and stops the start with
    /// an exception, as does an unknown name.
    /// </summary>
    internal static ILiveOpsStore OpenStore(LiveOpsSettings settings) => settings.StorageProvider switch
    {
        "sqlite" => new SqliteStore(settings.ConnectionString ?? settings.DatabasePath),
        "postgres" or "postgresql" => new PostgresStore(settings.ConnectionString
            ?? throw new InvalidOperationException("Storage:ConnectionString is required when Storage:Provider is postgres")),
        _ => throw new InvalidOperationException($"Storage:Provider must be sqlite or postgres, not '{settings.StorageProvider}'"),
    };

    /// <summary>
    /// Accepts both spellings: "--data-dir /srv/a --X:Y=1" and "--data-dir=/srv/a --X:Y=1" each
    /// give /srv/a and leave --X:Y=1. If the option is repeated, the last one wins.
    /// </summary>
    private static (string? DataDir, string[] Others) SplitDataDir(string[] args)
    {
        string? dataDir = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // The bounds test keeps a final --data-dir with no value from reading past the array;
            // it lands among the other arguments.
            if (args[i] == "--data-dir" && i + 1 < args.Length)
            {
                // Advancing i here also consumes the value, so the loop does not pass the folder
                // on as an argument.
                dataDir = args[++i];
            }
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                dataDir = args[i]["--data-dir=".Length..];
            }
            else
            {
                rest.Add(args[i]);
            }
        }
        return (dataDir, rest.ToArray());
    }
}
