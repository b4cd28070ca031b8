namespace Zorvex.Desktop.Tests;

/// <summary>
/// The tests that read how the C allocator placed or gave back blocks run in this collection, alone: a block freed
/// by a test beside them (a large free chunk serves the next large request from the heap) changes what they see.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CHeapRuns
{
    public const string Name = "C heap runs";
}
