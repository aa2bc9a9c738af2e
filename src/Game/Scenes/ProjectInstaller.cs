using Engine.Injection;

namespace Hopspire;

/// <summary>Application-wide bindings that outlive scene loads.</summary>
public sealed class ProjectInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
    }
}
