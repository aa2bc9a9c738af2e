namespace Engine.Injection;

/// <summary>Start-up work, run by <see cref="DiContainer.Initialize"/> once every service can be resolved.</summary>
public interface IInitializable
{
    void Initialize();
}
