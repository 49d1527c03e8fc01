namespace Boulevard.Platform.Runtime;

/// <summary>
/// Game code with class-level state (single instances, the event bus) registers how to clear it, so one
/// <see cref="Engine.Reset"/> gives every test a clean start.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Resets = new();

    public static void Register(Action reset)
    {
        lock (Resets)
            Resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] all;
        lock (Resets)
            all = Resets.ToArray();
        foreach (var r in all)
            r();
    }
}
