namespace FinRush.Game.Tests;

/// <summary>
/// Test classes that count the bytes a frame allocates run alone, after the others. Worlds on other
/// threads share process-wide state (generated art, type caches, the runtime's own pools and tables),
/// and under a full machine a count taken beside them now and then catches a few hundred bytes of
/// that shared work landing on the counting thread. Every other game test runs in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationChecks
{
    public const string Name = "Allocation checks";
}
