namespace FinRush.Platform.Tests;

/// <summary>
/// Test classes that count the bytes a frame allocates run alone, after the others: beside tests
/// on other threads, a count now and then catches a few kilobytes of the runtime's shared work
/// landing on the counting thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationChecks
{
    public const string Name = "Allocation checks";
}
