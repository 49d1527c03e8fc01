/*
 * Finds by reflection which hooks a component type overrides, so the engine can pass over
 * components that leave a hook alone, as it does when quitting. For answers from a cache keyed by
 * type, and Build fills a set on a miss by testing hook names one at a time.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Runtime;

/// <summary>The per-frame hooks that keep a list of their own.</summary>
internal enum FrameHook
{
    /// <summary>
    /// The values index PerFrame, a component's HookSlots and the engine's array of hook lists, so
    /// renumbering one means changing that array's order too.
    /// </summary>
    PhysicsStep = 0,
    Frame = 1,
    LateFrame = 2,
    DrawGui = 3,
}

/// <summary>Which hooks a component type overrides, found once per type by reflection.</summary>
internal sealed class HookSet
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public bool Awake, Activate, Deactivate, Start, Quit, Destroy, Trigger, Collision;
    public readonly bool[] PerFrame = new bool[4];

    /// <summary>
    /// Threads racing on a new type may both run Build, but they get the same stored set.
    /// </summary>
    public static HookSet For(Type type) => Cache.GetOrAdd(type, Build);

    private static HookSet Build(Type type)
    {
        bool Overrides(string name)
        {
            // An override inherited from a class between counts; a method that hides the hook with
            // new, or an overload, has another base definition and does not.
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                    return true;
            return false;
        }

        // Trigger is true if either the enter or exit hook is overridden, so it does not tell
        // which.
        var h = new HookSet
        {
            Awake = Overrides(nameof(Component.OnAwake)),
            Activate = Overrides(nameof(Component.OnActivate)),
            Deactivate = Overrides(nameof(Component.OnDeactivate)),
            Start = Overrides(nameof(Component.OnStart)),
            Quit = Overrides(nameof(Component.OnQuit)),
            Destroy = Overrides(nameof(Component.OnDestroy)),
            Trigger = Overrides(nameof(Component.OnTriggerEnter)) || Overrides(nameof(Component.OnTriggerExit)),
            Collision = Overrides(nameof(Component.OnCollisionEnter)),
        };
        h.PerFrame[(int)FrameHook.PhysicsStep] = Overrides(nameof(Component.OnPhysicsStep));
        h.PerFrame[(int)FrameHook.Frame] = Overrides(nameof(Component.OnFrame));
        h.PerFrame[(int)FrameHook.LateFrame] = Overrides(nameof(Component.OnLateFrame));
        h.PerFrame[(int)FrameHook.DrawGui] = Overrides(nameof(Component.OnDrawGui));
        return h;
    }
}
