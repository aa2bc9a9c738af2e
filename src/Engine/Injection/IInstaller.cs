namespace Engine.Injection;

/// <summary>A group of bindings that belong together, added to a container with <see cref="DiContainerBuilder.Install(IInstaller)"/>.</summary>
public interface IInstaller
{
    void InstallBindings(DiContainerBuilder builder);
}
