namespace Haunt.Engine.Tests;

/// <summary>
/// Tests that count the bytes a stretch of frames allocates run alone: a test running beside them on another
/// thread can reset a process-wide cache (assets, animation graphs, component types) that the measured frames
/// read, and the refill is counted against the frames.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation counts";
}
