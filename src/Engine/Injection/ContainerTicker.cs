namespace Engine.Injection;

/// <summary>Steps a container's tickable services once a frame, after the components' Update.</summary>
public sealed class ContainerTicker : IRuntimeSystem
{
    private readonly DiContainer _container;

    public ContainerTicker(DiContainer container) => _container = container;

    public void Update() => _container.Tick();
}
