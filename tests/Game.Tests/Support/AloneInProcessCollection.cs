namespace Game.Tests.Support;

/// <summary>
/// Tests of what a process-wide thing does when no one in the process holds it (no chat manager awake, no audio
/// device open): they run one at a time with nothing beside them, after the parallel collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneInProcessCollection
{
    public const string Name = "alone in the process";
}
