namespace Boulevard.Vehicle.Tests;

/// <summary>Engine state is class-level, so tests that run an engine take turns.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
