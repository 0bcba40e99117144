namespace Engine.Tests;

/// <summary>Engine tests share the runtime's statics; they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
