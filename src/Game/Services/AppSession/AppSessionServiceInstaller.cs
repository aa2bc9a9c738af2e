/*
 * Registers AppSessionService with the container under its interfaces and its own type.
 */
using Engine.Injection;

namespace Services.AppSession;

public sealed class AppSessionServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder) => builder.BindInterfacesAndSelfTo<AppSessionService>();
}
