using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle.Tests;

/// <summary>The shared engine fixture, with the trigger hooks at hand for the trigger components' tests.</summary>
public abstract class EngineTest : Boulevard.Testing.EngineTest
{
    /// <summary>Raises the trigger-enter hook as the physics step does when <paramref name="other"/> enters.</summary>
    protected static void Enter(Component trigger, Component other) => trigger.OnTriggerEnter(other);

    protected static void Exit(Component trigger, Component other) => trigger.OnTriggerExit(other);
}
