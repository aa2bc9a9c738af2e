namespace Engine;

/// <summary>
/// Implemented by a component that wants to hear when a body starts touching a trigger collider
/// (on the body's object and on the trigger's object).
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
}
