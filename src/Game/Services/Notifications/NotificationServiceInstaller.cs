/*
 * Binds NotificationService as itself, INotificationService and IInitializable, whose Initialize
 * must run before notifications are created or cancelled.
 */
using Engine.Injection;

namespace Services.Notifications;

public sealed class NotificationServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder) => builder.BindInterfacesAndSelfTo<NotificationService>();
}
