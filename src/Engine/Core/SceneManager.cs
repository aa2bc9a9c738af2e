namespace Engine;

/// <summary>Scenes by build position, loaded in single mode: a load replaces every object not marked to survive.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _builders = new();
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

    public void Register(int buildIndex, string name, Action<Scene> build) => _builders[buildIndex] = (name, build);

    /// <summary>Loads a scene at the end of the current frame, like an engine's single-mode load.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene with build index {buildIndex} is not registered");
        }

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

        _pendingLoad = null;
        LoadSceneImmediately(index);
    }

    /// <summary>Loads a scene right away; hosts use it for the first scene, before any frame runs.</summary>
    public void LoadSceneImmediately(int buildIndex)
    {
        var (name, build) = _builders[buildIndex];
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
}
