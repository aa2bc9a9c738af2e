namespace Engine.Tests.Platform;

/// <summary>Tests that change process-wide state (log sinks, console, environment, reachability override) run alone.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class PlatformStateCollection
{
    public const string NAME = "Platform process-wide state";
}
