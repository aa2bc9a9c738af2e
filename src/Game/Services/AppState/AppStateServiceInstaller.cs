/*
 * Declares the three signals that AppStateService fires on the bus, then binds the service under
 * its interfaces and its own type.
 */
using Engine.Injection;
using Services.AppState.Signals;

namespace Services.AppState;

/// <summary>The application-state service, one shared instance, and its signals.</summary>
public sealed class AppStateServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.DeclareSignal<AppStateChangeSignal>();
        builder.DeclareSignal<AppQuitSignal>();
        builder.DeclareSignal<AppNetworkStatusChangeSignal>();
        builder.BindInterfacesAndSelfTo<AppStateService>();
    }
}
