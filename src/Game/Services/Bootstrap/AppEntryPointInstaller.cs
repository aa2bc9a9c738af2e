/*
 * Binds AppEntryPoint through a factory method, because the scene name is a plain string that this
 * installer holds.
 */
using Engine;
using Engine.Injection;

namespace Services.Bootstrap;

public sealed class AppEntryPointInstaller : Installer
{
    private readonly string _entrySceneName;

    public AppEntryPointInstaller(string entrySceneName) => _entrySceneName = entrySceneName;

    public override void InstallBindings(DiContainerBuilder builder) =>
        builder.BindInterfacesAndSelfTo<AppEntryPoint>().FromMethod(InstallEntryPoint).NonLazy();

    /// <summary>
    /// The scene manager is reached through Runtime, so Runtime must be resolvable here.
    /// </summary>
    private AppEntryPoint InstallEntryPoint(DiContainer container) =>
        new(_entrySceneName, container.Resolve<Runtime>().Scenes, container.SignalBus);
}
