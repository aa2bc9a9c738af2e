namespace Sdk.Tests.Support;

/// <summary>Tests that touch the SDK's process-wide state (Tolvik, Pelorix and their storage) run one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SdkStatics
{
    public const string NAME = "SDK statics";
}
