namespace TumbleDash.Tests.Shared;

/// <summary>
/// The tests that count what a stretch of frames allocates (one file compiled into each test assembly that has them).
/// Every other test runs in parallel with the rest, each on a run of its own; these run after them, one at a time, so
/// that nothing else (a worker of another test, a method compiled for it) runs in the process while they count.
/// </summary>
[Xunit.CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocations";
}
