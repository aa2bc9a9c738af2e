using Engine.Injection;
using Services.AppSession;
using Services.AppState.Signals;

namespace Services.AppState;

/// <summary>The session and application-state services, one shared instance each, and their signals.</summary>
public sealed class AppStateServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.DeclareSignal<AppStateChangeSignal>();
        builder.DeclareSignal<AppQuitSignal>();
        builder.DeclareSignal<AppNetworkStatusChangeSignal>();
        builder.BindInterfacesAndSelfTo<AppSessionService>();
        builder.BindInterfacesAndSelfTo<AppStateService>();
    }
}
