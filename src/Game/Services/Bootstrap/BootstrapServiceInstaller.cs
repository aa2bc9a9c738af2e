/*
 * Declares the signal AppEntryPoint subscribes to and binds BootstrapService under its interfaces
 * and its own type.
 */
using Engine.Injection;
using Services.Bootstrap.Signals;

namespace Services.Bootstrap;

public sealed class BootstrapServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.DeclareSignal<AppBootstrappedSignal>();
        builder.BindInterfacesAndSelfTo<BootstrapService>().NonLazy();
    }
}
