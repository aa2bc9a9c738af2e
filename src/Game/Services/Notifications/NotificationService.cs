using Engine;
using Engine.Injection;
using Services.AppState.Signals;
using Vendors.Notifications;

namespace Services.Notifications;

/// <summary>
/// The game's local notifications over the facility's manager: one channel, notifications with title, body and a
/// local delivery time, and everything pending cancelled at start and at every focus change, so nothing scheduled
/// fires while the player is in the game or after they come back.
/// </summary>
public sealed class NotificationService : INotificationService, IInitializable
{
    public const string CHANNEL_ID = "GameNotificationsChannel";
    public const string CHANNEL_NAME = "Notifications";
    public const string CHANNEL_DESCRIPTION = "Generic notifications";
    public const string SMALL_ICON = "icon_small";
    public const string LARGE_ICON = "icon_large";

    private readonly DiContainer _container;
    private readonly SignalBus _signalBus;
    private GameNotificationsManager? _notificationManager;

    public NotificationService(DiContainer container, SignalBus signalBus)
    {
        _container = container;
        _signalBus = signalBus;
    }

    public void Initialize()
    {
        // Owned by the application, not a scene: it outlives every scene change.
        var runtime = _container.Resolve<Runtime>();
        var holder = runtime.Scenes.Persistent.CreateObject("Notifications Manager");
        _notificationManager = holder.AddComponent<GameNotificationsManager>();
        _notificationManager.Initialize(new GameNotificationChannel(CHANNEL_ID, CHANNEL_NAME, CHANNEL_DESCRIPTION));
        CancelAllNotifications();
        _signalBus.Subscribe<AppStateChangeSignal>(HandleAppStateChange);
    }

    public void CreateNotification(string title, string body, DateTime deliveryTime)
    {
        var manager = Manager();
        var notification = manager.CreateNotification();
        notification.Title = title;
        notification.Body = body;
        notification.DeliveryTime = deliveryTime;
        notification.SmallIcon = SMALL_ICON;
        notification.LargeIcon = LARGE_ICON;
        manager.ScheduleNotification(notification);
    }

    public void CancelAllNotifications() => Manager().CancelAllNotifications();

    public void HandleAppStateChange() => CancelAllNotifications();

    private GameNotificationsManager Manager() =>
        _notificationManager ?? throw new InvalidOperationException("NotificationService is not initialized");
}
