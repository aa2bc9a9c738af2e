using Engine;
using Engine.Assets;
using Engine.Injection;

namespace Services.Assets.Containers;

/// <summary>
/// One loaded asset shared by its users, with the scene instances made from it. <see cref="RefsCount"/> counts the
/// instances still alive; the service unloads the asset only when no user and no instance is left.
/// </summary>
public sealed class AssetContainer<TRef, TObject>
    where TRef : AssetReference
    where TObject : class
{
    private readonly DiContainer _diContainer;
    private readonly AssetSystem _assets;
    private readonly TRef _reference;
    private readonly TObject? _asset;
    private readonly List<GameObject> _instances = new();

    public AssetContainer(DiContainer diContainer, AssetSystem assets, TRef reference, object? loaded)
    {
        _diContainer = diContainer;
        _assets = assets;
        _reference = reference;
        _asset = loaded as TObject;
    }

    /// <summary>The loaded asset, or null when the reference holds an asset of another type.</summary>
    public TObject? Asset => _asset;

    public TRef Reference => _reference;

    public int RefsCount => _instances.Count;

    public async Task<GameObject> CreateInstance(Transform parent)
    {
        var instance = await _assets.InstantiateAsync(_reference, parent);
        foreach (var component in instance.GetComponentsInChildren<Component>(includeInactive: true))
        {
            _diContainer.Inject(component);
        }

        _instances.Add(instance);
        return instance;
    }

    public async Task<T?> CreateInstanceForComponent<T>(Transform parent) where T : class =>
        await CreateInstance(parent) is { } instance ? instance.GetComponent<T>() : null;

    public void ReleaseInstance(GameObject instance)
    {
        _instances.Remove(instance);
        _assets.ReleaseInstance(instance);
    }

    public void ReleaseInstance(Component component) => ReleaseInstance(component.GameObject);
}
