namespace Services.Bootstrap;

/// <summary>The start-up sequence, as the loading picture follows it.</summary>
public interface IBootstrapService
{
    /// <summary>True while a step still works (on the network, say): real work, not game time.</summary>
    bool IsRunning { get; }

    /// <summary>True once every step has run: the main scene may load.</summary>
    bool IsDone { get; }

    /// <summary>The step that failed and stopped the sequence, or null.</summary>
    string? FailedStep { get; }

    /// <summary>Runs the sequence again from the step that failed.</summary>
    void Retry();
}
