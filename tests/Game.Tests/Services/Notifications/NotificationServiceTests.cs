/*
 * Checks that NotificationService cancels pending notifications when it starts and when the app
 * loses or regains focus. Start wires the service, a signal bus and a headless host together;
 * tests fire AppStateChangeSignal and look at the manager's pending list and at the JSON lines it
 * logs in _folder. That folder is a static setting, so the constructor sets it and Dispose resets
 * it to null. Calling Start twice in one test plays two runs that share the folder.
 */
using System.Text.Json.Nodes;
using Engine.Hosting;
using Engine.Injection;
using Game.Tests.Progression;
using Services.AppState.Signals;
using Services.Notifications;
using Vendors.Notifications;

namespace Game.Tests.Services.Notifications;

// The stand-in's data folder is process-wide, like the games the scene tests start.
[Collection(PlayerDataCollection.NAME)]
public sealed class NotificationServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each test reads only its own records.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hopspire-notify-").FullName;

    public NotificationServiceTests() => GameNotificationsManager.Configure(_folder);

    public void Dispose() => GameNotificationsManager.Configure(null);

    [Fact]
    public void A_notification_scheduled_before_a_focus_change_is_cancelled_at_it_and_again_on_return()
    {
        var (service, manager, signals) = Start();
        service.CreateNotification("Come back!", "Your tower waits", new DateTime(2026, 12, 26, 18, 0, 0));
        Assert.Single(manager.Pending);
        Assert.Equal(NotificationService.SMALL_ICON, manager.Pending[0].SmallIcon);
        Assert.Equal(NotificationService.LARGE_ICON, manager.Pending[0].LargeIcon);

        signals.Fire(new AppStateChangeSignal(false));
        Assert.Empty(manager.Pending);
        service.CreateNotification("Again", "Later", new DateTime(2026, 12, 27, 9, 0, 0));
        signals.Fire(new AppStateChangeSignal(true));
        Assert.Empty(manager.Pending);

        var calls = Records().Select(r => (string)r["call"]!).ToArray();
        // The first cancel_all belongs to the start itself, before anything was scheduled; each
        // focus signal then adds one after its schedule.
        Assert.Equal(["initialize", "cancel_all", "schedule", "cancel_all", "schedule", "cancel_all"], calls);
        Assert.Equal(NotificationService.CHANNEL_ID, (string?)Records()[0]["channel"]);
    }

    [Fact]
    public void Notifications_left_pending_by_an_earlier_run_are_cancelled_at_start()
    {
        var (earlier, _, _) = Start();
        earlier.CreateNotification("Left over", "From the last run", new DateTime(2026, 12, 26, 18, 0, 0));

        // Host and container are new here, so the leftover notification can only be known through
        // the shared folder.
        var (_, manager, _) = Start();

        Assert.Empty(manager.Pending);
        var starts = Records().Where(r => (string)r["call"]! == "initialize").ToArray();
        // The second initialize record still counts one pending notification, and the last record
        // shows that one being cancelled.
        Assert.Equal(1, (int)starts[1]["pending"]!);
        Assert.Equal(1, (int)Records().Last()["cancelled"]!);
    }

    private (NotificationService Service, GameNotificationsManager Manager, SignalBus Signals) Start()
    {
        var host = new HeadlessHost();
        var builder = new DiContainerBuilder();
        builder.BindInstance(host.Runtime);
        builder.DeclareSignal<AppStateChangeSignal>();
        builder.BindInterfacesAndSelfTo<NotificationService>();
        var container = builder.Build();
        container.Initialize();
        // Looked up only after Initialize, as nothing in this method places a manager in the
        // runtime itself.
        var manager = host.Runtime.FindObjectOfType<GameNotificationsManager>()!;
        return (container.Resolve<NotificationService>(), manager, container.SignalBus);
    }

    /// <summary>
    /// Reads the file again on each call, one JSON object per line in the order written.
    /// </summary>
    private JsonNode[] Records() =>
        File.ReadAllLines(Path.Combine(_folder, GameNotificationsManager.FILE_NAME)).Select(l => JsonNode.Parse(l)!).ToArray();
}
