namespace RidgeHaul.Tests;

/// <summary>
/// The test command's stages, as a trait: <c>Stage=Processes</c> marks the tests that run the whole game (or its
/// installer, or its checks) in child processes. The test command runs them after the in-process suites, apart
/// from them, so the game processes and the unit tests never compete for the machine.
/// </summary>
public static class Stage
{
    public const string Name = "Stage";
    public const string Processes = "Processes";
}

/// <summary>
/// Tests that keep several game processes busy at once (the long plays, the determinism runs): one after another,
/// beside the other tests of the processes stage, so each carries the <see cref="Stage"/> trait too. They check
/// what the games produce, never how fast they ran.
/// </summary>
[CollectionDefinition("Processes")]
public sealed class ProcessesCollection
{
}
