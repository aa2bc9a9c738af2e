namespace Engine.Injection;

/// <summary>Base class for installers.</summary>
public abstract class Installer : IInstaller
{
    public abstract void InstallBindings(DiContainerBuilder builder);
}
