namespace Zorvex.Game.Tests;

/// <summary>
/// Game tests run in parallel: every device is its own run and each thread sees the run it steps. The tests that
/// count the bytes a thread allocates over many frames run in this collection, alone, after the parallel ones, so
/// that whatever else the process does while the suite runs never lands in their measured frames.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationRuns
{
    public const string Name = "Allocation runs";
}
