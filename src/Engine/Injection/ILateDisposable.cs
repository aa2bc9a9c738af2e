namespace Engine.Injection;

/// <summary>Shutdown work, run by <see cref="DiContainer.LateDispose"/> in reverse binding order.</summary>
public interface ILateDisposable
{
    void LateDispose();
}
