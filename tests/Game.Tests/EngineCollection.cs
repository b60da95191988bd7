namespace RidgeHaul.Tests;

/// <summary>Game tests share the game's static references, so they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}

/// <summary>
/// Tests that keep several game processes busy at once (the long plays, the determinism runs): they run on their
/// own, never beside the timing- and allocation-sensitive checks of the parallel tests.
/// </summary>
[CollectionDefinition("Processes", DisableParallelization = true)]
public sealed class ProcessesCollection
{
}
