namespace Game.Tests;

/// <summary>Game tests touch statics (engine runtime, globals, tables); they run one at a time.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}
