namespace Engine.Injection;

/// <summary>Per-frame work of a service bound in a container, run by <see cref="DiContainer.Tick"/>.</summary>
public interface ITickable
{
    void Tick();
}
