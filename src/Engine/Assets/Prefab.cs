namespace Engine.Assets;

/// <summary>An asset that is a recipe for scene objects: each instance is built afresh under its parent.</summary>
public sealed class Prefab
{
    private readonly Func<Transform, GameObject> _build;

    public Prefab(Func<Transform, GameObject> build) => _build = build ?? throw new ArgumentNullException(nameof(build));

    public GameObject Build(Transform parent) => _build(parent);
}
