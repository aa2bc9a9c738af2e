using Engine;
using Engine.Assets;
using Engine.Injection;
using Services.Assets.Containers;

namespace Services.Assets;

/// <summary>
/// Loads assets by reference through the engine's asset system, one shared container per reference, counts its
/// users and unloads the asset when the last one lets go and no instance is left. A failed load is tried again after
/// 2, 4, 8 … seconds of game time, at most <see cref="MaxRetryDelay"/>, until it succeeds.
/// </summary>
public sealed class AssetsService : IAssetsService
{
    public const int MaxRetryDelay = 60;

    private readonly DiContainer _diContainer;
    private readonly Runtime _runtime;
    private readonly AssetSystem _assets;
    private readonly Dictionary<AssetReference, object> _assetsContainersCache = new();
    private readonly Dictionary<AssetReference, int> _containersRefsCount = new();
    private int _exceptionsCount;

    public AssetsService(DiContainer diContainer, Runtime runtime, AssetSystem assets)
    {
        _diContainer = diContainer;
        _runtime = runtime;
        _assets = assets;
    }

    /// <summary>Users counted for a reference, or null when it is not loaded.</summary>
    public int? UsersOf(AssetReference reference) =>
        _containersRefsCount.TryGetValue(reference, out var count) ? count : null;

    public async Task<AssetContainer<TRef, TObject>> GetContainer<TRef, TObject>(TRef reference)
        where TRef : AssetReference
        where TObject : class
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (!_assetsContainersCache.ContainsKey(reference))
        {
            object loaded;
            try
            {
                loaded = await _assets.LoadAssetAsync(reference);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Asset {reference} failed to load");
                _exceptionsCount++;
                var delay = Math.Min(Math.Pow(2, _exceptionsCount), MaxRetryDelay);
                await _runtime.Delay((float)delay);
                return await GetContainer<TRef, TObject>(reference);
            }

            _exceptionsCount = 0;
            _assetsContainersCache[reference] = new AssetContainer<TRef, TObject>(_diContainer, _assets, reference, loaded);
            _containersRefsCount[reference] = 0;
        }

        _containersRefsCount[reference]++;
        return (AssetContainer<TRef, TObject>)_assetsContainersCache[reference];
    }

    public void ReleaseContainer<TRef, TObject>(AssetContainer<TRef, TObject> container)
        where TRef : AssetReference
        where TObject : class
    {
        ArgumentNullException.ThrowIfNull(container);
        var reference = container.Reference;
        if (!_assetsContainersCache.ContainsKey(reference))
        {
            Log.Error($"Cannot find container with provided ref {reference}");
            return;
        }

        _containersRefsCount[reference]--;
        if (container.RefsCount == 0 && _containersRefsCount[reference] == 0)
        {
            _assetsContainersCache.Remove(reference);
            _containersRefsCount.Remove(reference);
            _assets.Release(reference);
        }
    }
}
