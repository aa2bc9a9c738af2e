namespace Screens;

/// <summary>Declared on the main scene's signal bus for listeners that want to hear of a lost ball; nothing fires it yet.</summary>
public sealed class BallDie
{
}
