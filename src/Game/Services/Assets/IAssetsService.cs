using Engine.Assets;
using Services.Assets.Containers;

namespace Services.Assets;

/// <summary>Shared loaded assets by reference: one container per reference, counted by its users.</summary>
public interface IAssetsService
{
    Task<AssetContainer<TRef, TObject>> GetContainer<TRef, TObject>(TRef reference)
        where TRef : AssetReference
        where TObject : class;

    void ReleaseContainer<TRef, TObject>(AssetContainer<TRef, TObject> container)
        where TRef : AssetReference
        where TObject : class;
}
