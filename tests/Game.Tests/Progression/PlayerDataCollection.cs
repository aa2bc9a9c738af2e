namespace Game.Tests.Progression;

/// <summary>The player data and its save folder are process-wide: tests that use them run one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class PlayerDataCollection
{
    public const string NAME = "Player data process-wide state";
}
