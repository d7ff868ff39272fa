namespace MonsterTruck.Tests;

/// <summary>Tests that touch the game's class-level state (menu choices, controller instances, the current store) run one at a time.</summary>
[CollectionDefinition("GameState", DisableParallelization = true)]
public sealed class GameStateCollection
{
}
