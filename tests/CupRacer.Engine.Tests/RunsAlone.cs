namespace CupRacer.Engine.Tests;

/// <summary>
/// Tests that measure memory or allocations run after the others, one at a time: tests running
/// beside them share the process's memory and runtime and blur their figures.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
