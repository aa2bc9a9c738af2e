using Configs.Ads;
using Configs.Analytics;
using Configs.Audio;
using Configs.RemoteConfig;
using Engine.Injection;
using Microsoft.Extensions.Configuration;

namespace Configs;

/// <summary>
/// The four configuration assets, each read from its settings section: "AdsConfig", "AnalyticsConfig",
/// "RemoteConfigDefaults" and "AudioConfig" (the mixer and its groups are made in code; the section has no keys yet).
/// </summary>
public sealed class ConfigsInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.Bind<AdsConfig>().FromMethod(c => AdsConfig.FromConfiguration(c.Resolve<IConfiguration>()));
        builder.Bind<AnalyticsConfig>().FromMethod(c => AnalyticsConfig.FromConfiguration(c.Resolve<IConfiguration>()));
        builder.Bind<RemoteConfigDefaults>().FromMethod(c => RemoteConfigDefaults.FromConfiguration(c.Resolve<IConfiguration>()));
        builder.Bind<AudioConfig>().FromMethod(_ => AudioConfig.CreateDefault());
    }
}
