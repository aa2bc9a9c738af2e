/*
 * Binds the SDK-backed configuration client and, under its interfaces and its own type, the
 * service that reads through it.
 */
using Engine.Injection;

namespace Services.RemoteConfig;

public sealed class RemoteConfigServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.Bind<IRemoteConfigClient, VexarilRemoteConfigClient>();
        builder.BindInterfacesAndSelfTo<RemoteConfigService>();
    }
}
