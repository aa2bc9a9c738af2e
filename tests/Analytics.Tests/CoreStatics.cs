namespace Analytics.Tests;

/// <summary>The analytics core is one per process: its tests run one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class CoreStatics
{
    public const string NAME = "analytics core";
}
