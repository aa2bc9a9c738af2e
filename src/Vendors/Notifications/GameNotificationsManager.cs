using System.Globalization;
using System.Text.Json;
using Engine;

namespace Vendors.Notifications;

/// <summary>A notification channel: its id, name and description; the rest keeps the facility's defaults.</summary>
public sealed record GameNotificationChannel(string Id, string Name, string Description);

/// <summary>A local notification to schedule: title, body, local delivery time and the icons' resource names.</summary>
public sealed class GameNotification
{
    public string Title { get; set; } = string.Empty;

    public string Body { get; set; } = string.Empty;

    public DateTime DeliveryTime { get; set; }

    public string? SmallIcon { get; set; }

    public string? LargeIcon { get; set; }
}

/// <summary>
/// Stand-in for the local-notifications facility's manager component. The desktop has no notification centre for the
/// game: what is pending lives in "notifications-pending.json" in the data folder (so a later run finds what an
/// earlier one left), and every schedule and cancel call is recorded, one JSON object a line, in
/// "notifications.jsonl" (rolled over like the other records).
/// </summary>
public sealed class GameNotificationsManager : Component
{
    public const string FILE_NAME = "notifications.jsonl";
    public const string PENDING_FILE_NAME = "notifications-pending.json";

    private static readonly object _lock = new();
    private static string? _dataFolder;
    private static RollingFile? _file;

    private readonly List<GameNotification> _pending = new();
    private GameNotificationChannel? _channel;

    /// <summary>The data folder the manager keeps its records in; without it nothing is written.</summary>
    public static void Configure(string? dataFolder)
    {
        lock (_lock)
        {
            _file?.Dispose();
            _dataFolder = dataFolder;
            _file = dataFolder is null ? null : new RollingFile(Path.Combine(dataFolder, FILE_NAME));
        }
    }

    public bool Initialized => _channel is not null;

    public IReadOnlyList<GameNotification> Pending => _pending;

    public void Initialize(GameNotificationChannel channel)
    {
        _channel = channel ?? throw new ArgumentNullException(nameof(channel));
        _pending.Clear();
        _pending.AddRange(LoadPending());
        Record(new { call = "initialize", channel = channel.Id, name = channel.Name, description = channel.Description, pending = _pending.Count });
    }

    public GameNotification CreateNotification() => new();

    public void ScheduleNotification(GameNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        RequireInitialized();
        _pending.Add(notification);
        SavePending();
        Record(new
        {
            call = "schedule", channel = _channel!.Id, title = notification.Title, body = notification.Body,
            deliveryTime = notification.DeliveryTime.ToString("s", CultureInfo.InvariantCulture),
            smallIcon = notification.SmallIcon, largeIcon = notification.LargeIcon,
        });
    }

    public void CancelAllNotifications()
    {
        RequireInitialized();
        var cancelled = _pending.Count;
        _pending.Clear();
        SavePending();
        Record(new { call = "cancel_all", cancelled });
    }

    private void RequireInitialized()
    {
        if (_channel is null)
        {
            throw new InvalidOperationException("The notifications manager is not initialized");
        }
    }

    private static List<GameNotification> LoadPending()
    {
        var path = PendingPath();
        try
        {
            return path is not null && File.Exists(path)
                ? JsonSerializer.Deserialize<List<GameNotification>>(File.ReadAllText(path)) ?? new()
                : new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Notifications: the pending list could not be read ({e.Message}); starting with none");
            return new();
        }
    }

    private void SavePending()
    {
        var path = PendingPath();
        if (path is null)
        {
            return;
        }

        try
        {
            File.WriteAllText(path, JsonSerializer.Serialize(_pending));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Notifications: the pending list could not be written: {e.Message}");
        }
    }

    private static string? PendingPath()
    {
        lock (_lock)
        {
            return _dataFolder is null ? null : Path.Combine(_dataFolder, PENDING_FILE_NAME);
        }
    }

    private static void Record(object line)
    {
        lock (_lock)
        {
            _file?.TryAppendLine(JsonSerializer.Serialize(line), out _);
        }
    }
}
