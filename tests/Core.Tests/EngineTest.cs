namespace Boulevard.Core.Tests;

/// <summary>The shared engine fixture, with the save orchestrator's first-run marker at hand.</summary>
public abstract class EngineTest : Boulevard.Testing.EngineTest
{
    /// <summary>Writes the first-run marker, as the save orchestrator does, so activation hooks skip their first-run save.</summary>
    protected static void MarkNotFirstRun() => Store.SetInt(Data.memoryState, 1);
}
