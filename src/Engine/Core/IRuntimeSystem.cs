namespace Engine;

/// <summary>An engine-wide service stepped by the frame loop (UI events, tweens), outside any scene object.</summary>
public interface IRuntimeSystem
{
    /// <summary>After input and time advanced, before the fixed steps and Update.</summary>
    void EarlyUpdate()
    {
    }

    /// <summary>After the components' Update and the step routines.</summary>
    void Update()
    {
    }

    /// <summary>After the components' LateUpdate, before the frame is drawn.</summary>
    void LateUpdate()
    {
    }
}
