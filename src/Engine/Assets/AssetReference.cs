namespace Engine.Assets;

/// <summary>The address of an asset in the <see cref="AssetSystem"/>: its key.</summary>
public record AssetReference(string Key)
{
    public override string ToString() => Key;
}
