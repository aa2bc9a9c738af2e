namespace Engine.Assets;

/// <summary>
/// The engine's addressable assets: the game registers how each key's asset is made (a picture, a mesh, a sound, a
/// <see cref="Prefab"/>), and users load it by reference, make scene instances of prefabs and release both. Loads
/// complete on the frame loop, a frame later, like a real asset system's; a released asset is made again by the next
/// load.
/// </summary>
public sealed class AssetSystem
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Func<object>> _makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<GameObject> _instances = new();

    public AssetSystem(Runtime runtime) => _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));

    /// <summary>How many times an asset was made: a second load of a loaded one makes nothing.</summary>
    public int Loads { get; private set; }

    public IReadOnlyCollection<string> LoadedKeys => _loaded.Keys;

    public int InstanceCount => _instances.Count;

    public void Register(string key, Func<object> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _makers[key] = make ?? throw new ArgumentNullException(nameof(make));
    }

    /// <summary>The reference's asset, made on the next frame if not loaded; fails for a key nobody registered or a maker that throws.</summary>
    public async Task<object> LoadAssetAsync(AssetReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        await _runtime.Delay(0f, realTime: true);
        if (_loaded.TryGetValue(reference.Key, out var asset))
        {
            return asset;
        }

        if (!_makers.TryGetValue(reference.Key, out var make))
        {
            throw new KeyNotFoundException($"No asset is registered under '{reference.Key}'");
        }

        asset = make() ?? throw new InvalidOperationException($"The asset '{reference.Key}' was made as nothing");
        Loads++;
        _loaded[reference.Key] = asset;
        return asset;
    }

    /// <summary>Builds an instance of the reference's prefab under <paramref name="parent"/>, loading it first if needed.</summary>
    public async Task<GameObject> InstantiateAsync(AssetReference reference, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (await LoadAssetAsync(reference) is not Prefab prefab)
        {
            throw new InvalidOperationException($"The asset '{reference.Key}' is not a prefab");
        }

        var instance = prefab.Build(parent);
        _instances.Add(instance);
        return instance;
    }

    public void ReleaseInstance(GameObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (_instances.Remove(instance) && !instance.IsDestroyed)
        {
            instance.Destroy();
        }
    }

    /// <summary>Forgets the reference's loaded asset, disposing it if it holds resources.</summary>
    public void Release(AssetReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (_loaded.Remove(reference.Key, out var asset) && asset is IDisposable disposable)
        {
            disposable.Dispose();
        }
    }
}
