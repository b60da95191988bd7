namespace RidgeHaul.Tests;

/// <summary>
/// Tests that keep several game processes busy at once (the long plays, the determinism runs): they run on their
/// own, never beside the timing- and allocation-sensitive checks of the parallel tests.
/// </summary>
[CollectionDefinition("Processes", DisableParallelization = true)]
public sealed class ProcessesCollection
{
}
