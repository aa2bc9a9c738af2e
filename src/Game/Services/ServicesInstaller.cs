using Art;
using Engine;
using Engine.Assets;
using Engine.Injection;
using Scenes;
using Services.Ads;
using Services.Analytics;
using Services.AppSession;
using Services.AppState;
using Services.Assets;
using Services.Audio;
using Services.Bootstrap;
using Services.ClientSdk;
using Services.Input;
using Services.Input.EventsProviders;
using Services.Notifications;
using Services.RemoteConfig;
using Services.Settings;
using Services.Vibration;
using Vendors.Haptics;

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

public sealed class AssetsServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.Bind<AssetSystem>().FromMethod(c =>
        {
            var assets = new AssetSystem(c.Resolve<Runtime>());
            GameAssets.Register(assets);
            return assets;
        });
        builder.BindInterfacesAndSelfTo<AssetsService>();
    }
}

public sealed class RemoteConfigServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.Bind<IRemoteConfigClient, VexarilRemoteConfigClient>();
        builder.BindInterfacesAndSelfTo<RemoteConfigService>();
    }
}

public sealed class NotificationServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder) => builder.BindInterfacesAndSelfTo<NotificationService>();
}

public sealed class VibrationServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.Bind<Haptics>().FromMethod(c => new Haptics(c.Resolve<GameOptions>().DataFolder));
        builder.BindInterfacesAndSelfTo<VibrationService>();
    }
}

public sealed class AudioServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder) =>
        builder.BindInterfacesAndSelfTo<AudioService>().FromMethod(c =>
            new AudioService(c, c.Resolve<Configs.Audio.AudioConfig>(), AudioService.CreateSourcesContainer(c.Resolve<Runtime>())));
}

public sealed class SettingsServiceInstaller : Installer
{
    // Made with the container, like every start-up service; the bootstrap applies the stored settings.
    public override void InstallBindings(DiContainerBuilder builder) => builder.Bind<ISettingsService, SettingsService>().NonLazy();
}

public sealed class InputServiceInstaller : Installer
{
    // The touch provider polls from start-up, whether or not anyone listens yet.
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.BindInterfacesAndSelfTo<TouchInputEventsProvider>().NonLazy();
        builder.BindInterfacesAndSelfTo<InputService>().NonLazy();
    }
}
