using Microsoft.Extensions.Configuration;

namespace LiveOps.Hosting;

/// <summary>The server's settings: section "LiveOps" and section "Storage" of the configuration.</summary>
public sealed class LiveOpsSettings
{
    public const string DEFAULT_URLS = "http://127.0.0.1:5080";
    public const string DATA_FOLDER_NAME = "HopspireLiveOps";
    public const string DATABASE_FILE = "liveops.db";
    public const string LOG_FILE = "liveops.log";
    public const int MAX_BODY_BYTES = 4 * 1024 * 1024;
    public const int DEFAULT_RATE = 20;
    public const int DEFAULT_BURST = 100;
    public const int DEFAULT_ADDRESS_RATE = 200;
    public const int DEFAULT_ADDRESS_BURST = 1_000;
    public const int DEFAULT_GLOBAL_RATE = 20_000;
    public const int DEFAULT_GLOBAL_BURST = 40_000;
    public const int DEFAULT_EVENT_RETENTION_DAYS = 400;
    public const int MIN_EVENT_RETENTION_DAYS = 61;

    public string Urls { get; init; } = DEFAULT_URLS;

    /// <summary>The SDK tokens the collector and the configuration service accept.</summary>
    public IReadOnlyList<string> Tokens { get; init; } = [];

    /// <summary>
    /// When set (or read from <c>LiveOps:AdminPasswordFile</c>), the password of the account "admin"; otherwise one is
    /// generated on first start and only its hash kept.
    /// </summary>
    public string? AdminPassword { get; init; }

    public string StorageProvider { get; init; } = "sqlite";

    public string? ConnectionString { get; init; }

    public string DataFolder { get; init; } = string.Empty;

    /// <summary>
    /// Requests per second each client may make, and the burst it may save up: a client is the install an upload
    /// names, else the address a request comes from. A playing install makes about one request every few seconds.
    /// </summary>
    public int RatePerSecond { get; init; } = DEFAULT_RATE;

    public int RateBurst { get; init; } = DEFAULT_BURST;

    /// <summary>
    /// Requests per second from one address (an IPv6 client's /64), whatever installs it names, and their burst:
    /// wide enough for many players behind one carrier's address, narrow enough that made-up install ids cannot
    /// take everyone's allowance.
    /// </summary>
    public int AddressRatePerSecond { get; init; } = DEFAULT_ADDRESS_RATE;

    public int AddressRateBurst { get; init; } = DEFAULT_ADDRESS_BURST;

    /// <summary>Requests per second all clients together may make before the server answers 503, and their burst.</summary>
    public int GlobalRatePerSecond { get; init; } = DEFAULT_GLOBAL_RATE;

    public int GlobalRateBurst { get; init; } = DEFAULT_GLOBAL_BURST;

    /// <summary>Events accepted but not yet committed; past this the collector answers 503.</summary>
    public int MaxPendingEvents { get; init; } = 200_000;

    /// <summary>At most this many events go into one transaction.</summary>
    public int MaxEventsPerCommit { get; init; } = 20_000;

    /// <summary>A retried upload within this many days is recognised and not stored twice.</summary>
    public int DedupeWindowDays { get; init; } = 7;

    /// <summary>
    /// Raw events are kept this many days after their event time (0: for ever); the rollups the dashboard reads are
    /// kept regardless. At least a day past the oldest event the collector accepts.
    /// </summary>
    public int EventRetentionDays { get; init; } = DEFAULT_EVENT_RETENTION_DAYS;

    /// <summary>How long a server instance serves its copy of the published configuration before looking again.</summary>
    public double ConfigCacheSeconds { get; init; } = 1;

    public string DatabasePath => Path.Combine(DataFolder, DATABASE_FILE);

    public string LogPath => Path.Combine(DataFolder, LOG_FILE);

    public static LiveOpsSettings From(IConfiguration configuration, string dataFolder)
    {
        IConfigurationSection live = configuration.GetSection("LiveOps");
        IConfigurationSection storage = configuration.GetSection("Storage");
        return new LiveOpsSettings
        {
            Urls = NonEmpty(live["Urls"]) ?? DEFAULT_URLS,
            Tokens = ReadList(live.GetSection("Tokens")).Concat(SecretFile.Lines(live["TokensFile"], "LiveOps:TokensFile")).Distinct().ToArray(),
            AdminPassword = NonEmpty(live["AdminPassword"]) ?? SecretFile.Lines(live["AdminPasswordFile"], "LiveOps:AdminPasswordFile").FirstOrDefault(),
            StorageProvider = (NonEmpty(storage["Provider"]) ?? "sqlite").ToLowerInvariant(),
            ConnectionString = NonEmpty(storage["ConnectionString"]),
            DataFolder = dataFolder,
            RatePerSecond = Positive(live["RatePerSecond"], DEFAULT_RATE),
            RateBurst = Positive(live["RateBurst"], DEFAULT_BURST),
            AddressRatePerSecond = Positive(live["AddressRatePerSecond"], DEFAULT_ADDRESS_RATE),
            AddressRateBurst = Positive(live["AddressRateBurst"], DEFAULT_ADDRESS_BURST),
            GlobalRatePerSecond = Positive(live["GlobalRatePerSecond"], DEFAULT_GLOBAL_RATE),
            GlobalRateBurst = Positive(live["GlobalRateBurst"], DEFAULT_GLOBAL_BURST),
            MaxPendingEvents = Positive(live["MaxPendingEvents"], 200_000),
            MaxEventsPerCommit = Positive(live["MaxEventsPerCommit"], 20_000),
            DedupeWindowDays = Positive(live["DedupeWindowDays"], 7),
            EventRetentionDays = int.TryParse(live["EventRetentionDays"], out int keep) && keep >= 0
                ? (keep == 0 ? 0 : Math.Max(keep, MIN_EVENT_RETENTION_DAYS)) : DEFAULT_EVENT_RETENTION_DAYS,
            ConfigCacheSeconds = double.TryParse(live["ConfigCacheSeconds"], System.Globalization.CultureInfo.InvariantCulture, out double s) && s >= 0 ? s : 1,
        };
    }

    // Accepts both a list (Tokens:0, Tokens:1) and one comma-separated value.
    private static string[] ReadList(IConfigurationSection section)
    {
        IEnumerable<string?> values = section.GetChildren().Any()
            ? section.GetChildren().Select(c => c.Value)
            : (section.Value ?? string.Empty).Split(',');
        return values.Select(v => v?.Trim()).Where(v => !string.IsNullOrEmpty(v)).Distinct().ToArray()!;
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    private static int Positive(string? value, int fallback) => int.TryParse(value, out int n) && n > 0 ? n : fallback;
}
