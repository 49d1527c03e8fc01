using System.Diagnostics.CodeAnalysis;
using Boulevard.Platform;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>
/// Designer-set references may be missing from a scene (or destroyed since). A component keeps one of
/// these in a mutable field, asks it before using a reference, and skips the work that needs a missing one;
/// each missing field is reported once, not every frame.
/// </summary>
internal struct MissingReferences
{
    private List<string>? _reported;

    /// <summary>True when <paramref name="reference"/> is set and alive; otherwise reports <paramref name="field"/> once.</summary>
    public bool Ok<T>([NotNullWhen(true)] T? reference, Component owner, string field) where T : class
    {
        if (reference != null && !IsDestroyed(reference))
            return true;
        Report(owner, field, "is not set");
        return false;
    }

    /// <summary>Reports once that an array field has empty entries, which are skipped.</summary>
    public void EmptyEntry(Component owner, string field) => Report(owner, field, "has empty entries; they are skipped");

    /// <summary>Reports once, under <paramref name="field"/>, what is wrong with it.</summary>
    public void Report(Component owner, string field, string what)
    {
        _reported ??= new List<string>();
        if (_reported.Contains(field))
            return;
        _reported.Add(field);
        Log.Warning($"{owner.GetType().Name} on {owner.GameObject.Name}: {field} {what}");
    }

    private static bool IsDestroyed(object reference) => reference switch
    {
        GameObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        Transform t => t.GameObject.IsDestroyed,
        _ => false,
    };
}
