using Configs.RemoteConfig;
using Engine.Injection;
using Microsoft.Extensions.Configuration;
using Services.RemoteConfig;

namespace Hopspire;

/// <summary>Application-wide bindings that outlive scene loads.</summary>
public sealed class ProjectInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.Bind<RemoteConfigDefaults>().FromMethod(c => RemoteConfigDefaults.FromConfiguration(c.Resolve<IConfiguration>()));
        builder.BindInterfacesAndSelfTo<RemoteConfigService>();
    }
}
