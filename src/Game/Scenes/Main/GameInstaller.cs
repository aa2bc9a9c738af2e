using Engine;
using Engine.Injection;
using Screens;

namespace Scenes.Main;

/// <summary>The main scene's bindings, installed into the container made for each load of the scene.</summary>
public sealed class GameInstaller : Installer
{
    private readonly Scene _scene;

    public GameInstaller(Scene scene)
    {
        _scene = scene;
    }

    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.DeclareSignal<BallDie>();
        builder.Bind<GameStarter>().FromMethod(_ => FindInHierarchy<GameStarter>(_scene)
            ?? throw new InvalidOperationException($"Scene '{_scene.Name}' has no {nameof(GameStarter)}")).AsSingle().NonLazy();
        builder.BindInterfacesAndSelfTo<MainSceneServices>().AsSingle().NonLazy();
    }

    /// <summary>The first <typeparamref name="T"/> under the scene's root objects, inactive ones included.</summary>
    public static T? FindInHierarchy<T>(Scene scene)
        where T : class
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
