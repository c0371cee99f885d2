namespace Trestlan.Sdk.Tests;

/// <summary>
/// Tests that count a thread's allocated bytes run alone, after the others: a collection started by another
/// test's allocations during the counted frames makes the thread's count jump by the unused part of its
/// allocation buffer, although the frames allocated nothing.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting
{
    public const string Name = "Allocation counting";
}
