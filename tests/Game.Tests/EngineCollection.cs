namespace RidgeHaul.Tests;

/// <summary>Game tests share the game's static references, so they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
