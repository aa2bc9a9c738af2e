namespace TolvikSdk.Vexaril.Resolvers.Experiments;

public enum ExperimentStatus
{
    /// <summary>Open for new installs.</summary>
    running = 0,

    /// <summary>Closed to new installs; existing assignments still apply.</summary>
    collecting = 1,

    /// <summary>Off: nothing applies.</summary>
    skipped = 2,
}
