using LiveOps.Hosting;
using LiveOps.Storage;

namespace LiveOps.Tests.Support;

/// <summary>The real server on 127.0.0.1 (a free port) in this process, over its own data folder.</summary>
public sealed class ServerRig : IAsyncDisposable
{
    public const string TOKEN = "tok-live-8d2e41c7a9";
    public const string PASSWORD = "pw-admin-5c19e7b3f2";

    public const string POSTGRES_VARIABLE = "LIVEOPS_TEST_POSTGRES";

    private readonly StringWriter _console = new();
    private int _lastStart;
    private LiveOpsServer _server = null!;
    private string? _postgresSchema;
    private string[] _settings = [];

    private ServerRig(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>
    /// Port 0 is asked for at each start, so the address can change with RestartAsync; read it
    /// again afterwards.
    /// </summary>
    public string BaseUrl => _server.BaseUrl;

    public string Console => _console.ToString();

    /// <summary>What the latest start wrote, from its first line on.</summary>
    public string LastStartConsole => _console.ToString()[_lastStart..];

    internal LiveOpsServer Server => _server;

    internal ILiveOpsStore Store => _server.State.Store;

    /// <summary>Starts a server; the settings are "Section:Key=value" texts over the test defaults.</summary>
    public static async Task<ServerRig> StartAsync(params string[] settings) =>
        await StartInAsync(NewFolder(), withCredentials: true, settings);

    /// <summary>A server on the named storage; PostgreSQL gets a schema of its own in the test database.</summary>
    public static async Task<ServerRig> StartOnAsync(string provider, params string[] settings)
    {
        // Any name other than "sqlite" takes the PostgreSQL path below.
        if (provider == "sqlite")
        {
            return await StartAsync(settings);
        }
        // The name goes into the SQL unquoted, which works because it is "t_" and 32 lowercase hex
        // digits: 34 characters, within PostgreSQL's limit of 63.
        string schema = "t_" + Guid.NewGuid().ToString("N");
        string connection = PostgresConnection();
        using (var admin = new Npgsql.NpgsqlConnection(connection))
        {
            admin.Open();
            using var create = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            create.ExecuteNonQuery();
        }
        var rig = new ServerRig(NewFolder()) { _postgresSchema = schema };
        // The search path makes unqualified table names resolve to this rig's schema, which keeps
        // tests in one database apart.
        await rig.RestartAsync(true, [.. settings, "Storage:Provider=postgres", $"Storage:ConnectionString={connection};Search Path={schema}"]);
        return rig;
    }

    /// <summary>A second instance on the same database as <paramref name="other"/>, as behind a load balancer.</summary>
    public static async Task<ServerRig> StartAlongsideAsync(ServerRig other)
    {
        // The new rig has its own folder but no _postgresSchema, so disposing it leaves the shared
        // schema alone. Dispose it before the other rig, which drops that schema.
        var rig = new ServerRig(NewFolder());
        await rig.RestartAsync(true, other._settings);
        return rig;
    }

    /// <summary>
    /// The test database's connection string: <see cref="POSTGRES_VARIABLE"/> when set, else the file that
    /// tests/prepare.sh (run by dotnet test) keeps once it has started PostgreSQL.
    /// </summary>
    public static string PostgresConnection()
    {
        if (Environment.GetEnvironmentVariable(POSTGRES_VARIABLE) is { Length: > 0 } value)
        {
            return value;
        }
        string file = PostgresConnectionFile();
        string? kept = File.Exists(file) ? File.ReadAllText(file).Trim() : null;
        return kept is { Length: > 0 }
            ? kept
            : throw new InvalidOperationException(
                $"No PostgreSQL for the live-ops tests: neither {POSTGRES_VARIABLE} nor {file} is set. Run the tests with dotnet test, " +
                "which runs tests/prepare.sh to install and start PostgreSQL, or run that script once yourself.");
    }

    /// <summary>Where tests/prepare.sh keeps the connection string.</summary>
    public static string PostgresConnectionFile()
    {
        string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (cache is not { Length: > 0 })
        {
            cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }
        return Path.Combine(cache, "hopspire-tests", "postgres.conn");
    }

    public static async Task<ServerRig> StartInAsync(string folder, bool withCredentials, params string[] settings)
    {
        var rig = new ServerRig(folder);
        await rig.RestartAsync(withCredentials, settings);
        return rig;
    }

    public static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "liveops-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The server stopped in order and started again over the same folder (and the same settings, unless given).</summary>
    public async Task RestartAsync(bool withCredentials, params string[] settings)
    {
        settings = settings.Length > 0 ? settings : _settings;
        _settings = settings;
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        var args = new List<string> { "--data-dir", Folder, "--LiveOps:Urls=http://127.0.0.1:0" };
        if (withCredentials)
        {
            args.Add("--LiveOps:Tokens=" + TOKEN);
            args.Add("--LiveOps:AdminPassword=" + PASSWORD);
        }
        args.AddRange(settings.Select(s => "--" + s));
        _lastStart = _console.GetStringBuilder().Length;
        _server = LiveOpsServer.Create(args.ToArray(), _console);
        await _server.StartAsync();
    }

    public HttpClient Client(string? token = TOKEN)
    {
        var client = new HttpClient { BaseAddress = new Uri(BaseUrl), Timeout = TimeSpan.FromSeconds(60) };
        if (token is not null)
        {
            client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }
        return client;
    }

    public string LogText()
    {
        string path = Path.Combine(Folder, LiveOpsSettings.LOG_FILE);
        // Sharing for read and write lets the log be opened while the running server still has it
        // open for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    public async ValueTask DisposeAsync()
    {
        // The store clears its own connection pool; clearing all of them would break the servers of tests running alongside.
        await _server.DisposeAsync();
        if (_postgresSchema is not null)
        {
            using var admin = new Npgsql.NpgsqlConnection(PostgresConnection());
            admin.Open();
            using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA {_postgresSchema} CASCADE", admin);
            drop.ExecuteNonQuery();
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
