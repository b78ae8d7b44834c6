namespace Engine.Tests;

/// <summary>Engine statics (scenes, time, services) are process-wide: tests that touch them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine statics";
}
