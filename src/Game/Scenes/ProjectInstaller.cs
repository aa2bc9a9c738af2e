using Art;
using Configs.Ads;
using Configs.Audio;
using Configs.RemoteConfig;
using Engine;
using Engine.Assets;
using Engine.Injection;
using Microsoft.Extensions.Configuration;
using Services.Ads;
using Services.Analytics;
using Services.AppSession;
using Services.AppState;
using Services.Assets;
using Services.Audio;
using Services.ClientSdk;
using Services.Input;
using Services.Input.EventsProviders;
using Services.Notifications;
using Services.RemoteConfig;
using Services.Settings;
using Services.Vibration;
using Vendors.Haptics;

namespace Scenes;

/// <summary>Application-wide bindings that outlive scene loads.</summary>
public sealed class ProjectInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.Bind<RemoteConfigDefaults>().FromMethod(c => RemoteConfigDefaults.FromConfiguration(c.Resolve<IConfiguration>()));
        builder.Bind<AudioConfig>().FromMethod(_ => AudioConfig.CreateDefault());
        builder.Bind<Haptics>().FromMethod(c => new Haptics(c.Resolve<GameOptions>().DataFolder));

        builder.Bind<AdsConfig>().FromMethod(c => AdsConfig.FromConfiguration(c.Resolve<IConfiguration>()));
        // The host's clock: real time in the window, played time headless, so the advert pacing holds in both.
        builder.Bind<TimeProvider>().FromMethod(c => new RuntimeClock(c.Resolve<Runtime>()));

        builder.Install(new AppStateServiceInstaller());
        builder.BindInterfacesAndSelfTo<ClientSdkService>();
        builder.Install(new AdsServicesInstaller());
        builder.BindInterfacesAndSelfTo<NotificationService>();
        builder.Install(new AnalyticsServicesInstaller());
        builder.Bind<IRemoteConfigClient, VexarilRemoteConfigClient>();
        builder.BindInterfacesAndSelfTo<RemoteConfigService>();
        builder.BindInterfacesAndSelfTo<VibrationService>();
        builder.BindInterfacesAndSelfTo<AudioService>().FromMethod(c =>
            new AudioService(c, c.Resolve<AudioConfig>(), AudioService.CreateSourcesContainer(c.Resolve<Runtime>())));
        builder.Bind<AssetSystem>().FromMethod(c =>
        {
            var assets = new AssetSystem(c.Resolve<Runtime>());
            GameAssets.Register(assets);
            return assets;
        });
        builder.Bind<IAssetsService, AssetsService>();
        // The touch provider polls from start-up, whether or not anyone listens yet.
        builder.BindInterfacesAndSelfTo<TouchInputEventsProvider>();
        builder.Bind<IInputService, InputService>().NonLazy();
        // Made with the container, like every start-up service; the bootstrap applies the stored settings.
        builder.Bind<ISettingsService, SettingsService>().NonLazy();
    }
}
