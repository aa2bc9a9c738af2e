namespace Engine;

/// <summary>
/// Scenes by build position, loaded in single mode: a load replaces every object not marked to survive. A scene may
/// come with a preparation, work off the main thread (painting, warming code) that makes its build quick; a load
/// started after <see cref="Prepare"/> switches the scene in once that work is done.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, Registration> _builders = new();
    private readonly Dictionary<int, Task> _preparations = new();
    private int? _pendingLoad;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene(runtime, -1, "DontDestroyOnLoad");
        ActiveScene = new Scene(runtime, -1, "Empty");
    }

    /// <summary>Raised after a scene was built.</summary>
    public event Action<Scene>? SceneLoaded;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that outlive scene loads.</summary>
    public Scene Persistent { get; }

    public int SceneCountInBuildSettings => _builders.Count;

    /// <summary>
    /// True: a load whose preparation is still running stays pending, frame after frame, so the scene on show keeps
    /// animating (a window). False, the default: the end-of-frame switch waits for the preparation, so a manual clock
    /// sees the same frames on every run.
    /// </summary>
    public bool PrepareAcrossFrames { get; set; }

    /// <summary>Registers a scene; <paramref name="prepare"/> runs on the thread pool when the scene is prepared.</summary>
    public void Register(int buildIndex, string name, Action<Scene> build, Func<Task>? prepare = null) =>
        _builders[buildIndex] = new Registration(name, build, prepare);

    /// <summary>
    /// Starts the scene's preparation unless it is under way already, and returns it; the next load of the scene
    /// waits for it. A failed preparation is logged and the scene is built anyway.
    /// </summary>
    public Task Prepare(int buildIndex)
    {
        var registration = Find(buildIndex);
        if (!_preparations.TryGetValue(buildIndex, out var preparation))
        {
            // On the thread pool, away from the frame loop's context, so waiting for it cannot deadlock the frame.
            preparation = registration.Prepare is { } prepare ? Task.Run(prepare) : Task.CompletedTask;
            _preparations[buildIndex] = preparation;
        }

        return preparation;
    }

    /// <summary>Loads a scene at the end of the current frame, like an engine's single-mode load.</summary>
    public void LoadScene(int buildIndex)
    {
        Find(buildIndex);
        _pendingLoad = buildIndex;
    }

    /// <summary>Reloads the active scene at the end of the frame.</summary>
    public void ReloadActiveScene() => LoadScene(ActiveScene.BuildIndex);

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        var rootObject = root.GameObject;
        rootObject.Scene.RemoveRoot(rootObject);
        MoveToScene(rootObject, Persistent);
    }

    internal bool HasPendingLoad => _pendingLoad is not null;

    internal void ProcessPendingLoad()
    {
        if (_pendingLoad is not { } index)
        {
            return;
        }

        if (_preparations.TryGetValue(index, out var preparation))
        {
            if (!preparation.IsCompleted && PrepareAcrossFrames)
            {
                return;
            }

            _preparations.Remove(index);
            try
            {
                preparation.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Preparing scene '{_builders[index].Name}'");
            }
        }

        _pendingLoad = null;
        LoadSceneImmediately(index);
    }

    /// <summary>Loads a scene right away; hosts use it for the first scene, before any frame runs.</summary>
    public void LoadSceneImmediately(int buildIndex)
    {
        var (name, build, _) = Find(buildIndex);
        var old = ActiveScene;
        foreach (var root in old.RootObjects.ToArray())
        {
            root.DestroyNow();
        }

        old.IsLoaded = false;
        var scene = new Scene(_runtime, buildIndex, name);
        ActiveScene = scene;
        build(scene);
        SceneLoaded?.Invoke(scene);
    }

    private Registration Find(int buildIndex) => _builders.TryGetValue(buildIndex, out var registration)
        ? registration
        : throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene with build index {buildIndex} is not registered");

    private static void MoveToScene(GameObject go, Scene scene)
    {
        if (go.Transform.Parent is null)
        {
            scene.AddRoot(go);
        }

        go.Scene = scene;
        foreach (var child in go.Transform.Children)
        {
            MoveToScene(child.GameObject, scene);
        }
    }

    private readonly record struct Registration(string Name, Action<Scene> Build, Func<Task>? Prepare);
}
