using Engine.Injection;

namespace Services.Analytics;

/// <summary>The analytics facade, one shared instance (its settings come with the configuration assets).</summary>
public sealed class AnalyticsServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.BindInterfacesAndSelfTo<AnalyticsService>();
    }
}
