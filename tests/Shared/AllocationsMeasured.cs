namespace Tharvel.Tests;

/// <summary>
/// Tests that count a frame's allocations run alone, after the others: with tests running beside
/// them, the runtime's tiered compilation of the methods they share can allocate on the measuring thread.
/// </summary>
[CollectionDefinition(Collection, DisableParallelization = true)]
public sealed class AllocationsMeasured
{
    public const string Collection = "allocations measured";
}
