using Engine;
using Engine.Injection;

namespace Scenes;

/// <summary>
/// Gives each load of a scene with an installer its own container, a child of the project container, which lives
/// until the next scene replaces it. Building the scene's objects is the container's first step, so every component
/// in them is injected from it (services before Awake, as everywhere) and the installer's bindings can find
/// components in the finished scene. Once the container is built, it initialises its services.
/// </summary>
public sealed class SceneContexts : IDisposable
{
    private readonly Runtime _runtime;
    private readonly DiContainer _projectContainer;
    private DiContainer? _sceneContainer;

    public SceneContexts(Runtime runtime, DiContainer projectContainer)
    {
        _runtime = runtime;
        _projectContainer = projectContainer;
    }

    /// <summary>The container of the scene now loaded, or null when that scene has none.</summary>
    public DiContainer? SceneContainer => _sceneContainer;

    /// <summary>A scene whose components are injected from the project container.</summary>
    public Action<Scene> WithoutInstaller(Action<Scene> build) => scene =>
    {
        EndSceneContainer();
        build(scene);
    };

    /// <summary>A scene with its own container, filled by the installer <paramref name="createInstaller"/> makes for the load.</summary>
    public Action<Scene> WithInstaller(Action<Scene> build, Func<Scene, IInstaller> createInstaller) => scene =>
    {
        EndSceneContainer();
        try
        {
            _sceneContainer = _projectContainer.CreateSubContainer(builder =>
            {
                builder.Bind<BuiltScene>().FromMethod(container => Build(scene, build, container)).NonLazy();
                builder.Install(createInstaller(scene));
            });
        }
        catch
        {
            _runtime.ComponentInjector = _projectContainer.Inject;
            throw;
        }

        _sceneContainer.Initialize();
    };

    public void Dispose() => EndSceneContainer();

    private BuiltScene Build(Scene scene, Action<Scene> build, DiContainer sceneContainer)
    {
        // Objects made later in this scene (blocks, effects) are injected from its container too.
        _runtime.ComponentInjector = sceneContainer.Inject;
        build(scene);
        return new BuiltScene(scene);
    }

    // The old scene's objects are gone by now (a load destroys them before building), so its services can go too.
    private void EndSceneContainer()
    {
        _runtime.ComponentInjector = _projectContainer.Inject;
        var ending = _sceneContainer;
        _sceneContainer = null;
        if (ending is null)
        {
            return;
        }

        ending.LateDispose();
        ending.Dispose();
    }

    /// <summary>The marker binding whose creation builds the scene's objects.</summary>
    private sealed record BuiltScene(Scene Scene);
}
