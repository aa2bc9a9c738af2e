using Configs.Analytics;
using Engine.Injection;
using Microsoft.Extensions.Configuration;

namespace Services.Analytics;

/// <summary>The analytics settings ("AnalyticsConfig") and the facade, each one shared instance.</summary>
public sealed class AnalyticsServicesInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.Bind<AnalyticsConfig>().FromMethod(c => AnalyticsConfig.FromConfiguration(c.Resolve<IConfiguration>()));
        builder.BindInterfacesAndSelfTo<AnalyticsService>();
    }
}
