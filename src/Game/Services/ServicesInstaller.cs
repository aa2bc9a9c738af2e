using Engine;
using Engine.Injection;
using Services.Ads;
using Services.Analytics;
using Services.AppSession;
using Services.AppState;
using Services.Assets;
using Services.Audio;
using Services.Bootstrap;
using Services.ClientSdk;
using Services.Input;
using Services.Notifications;
using Services.RemoteConfig;
using Services.Settings;
using Services.Vibration;

namespace Services;

/// <summary>
/// Every application service, one shared instance each, in the order the installers run. The container makes its
/// signal bus itself. Beside the list: the client SDK's start-up (the bootstrap's SDK step) and the clock the advert
/// pacing reads.
/// </summary>
public sealed class ServicesInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.Install(new BootstrapServiceInstaller());
        builder.Install(new AppSessionServiceInstaller());
        builder.Install(new AppStateServiceInstaller());
        builder.Install(new AssetsServiceInstaller());
        builder.Install(new AdsServicesInstaller());
        builder.Install(new AnalyticsServiceInstaller());
        builder.Install(new RemoteConfigServiceInstaller());
        builder.Install(new NotificationServiceInstaller());
        builder.Install(new VibrationServiceInstaller());
        builder.Install(new AudioServiceInstaller());
        builder.Install(new SettingsServiceInstaller());
        builder.Install(new InputServiceInstaller());

        builder.BindInterfacesAndSelfTo<ClientSdkService>();
        // The host's clock: real time in the window, played time headless, so the advert pacing holds in both.
        builder.Bind<TimeProvider>().FromMethod(c => new RuntimeClock(c.Resolve<Runtime>()));
    }
}
