namespace Haunt.Engine.Tests;

/// <summary>
/// Tests that count the bytes a stretch of frames allocates run alone: with other tests stepping their worlds on
/// other threads beside them, the physics pool test counted a few kilobytes one run in five, and none when alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation counts";
}
