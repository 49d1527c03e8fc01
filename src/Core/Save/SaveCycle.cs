namespace Boulevard.Core;

/// <summary>
/// The rule every persisting component follows: on activation, register its load and save handlers
/// under "L" and "S" and, on a first run ("MState" still 0), save its designer values at once; on
/// deactivation, remove both handlers.
/// </summary>
internal static class SaveCycle
{
    public static void Join(Action load, Action save)
    {
        Messenger.AddListener(Data.Load, load);
        Messenger.AddListener(Data.Save, save);
        if (Memory.LoadInt(Data.memoryState) == 0)
            save();
    }

    public static void Leave(Action load, Action save)
    {
        Messenger.RemoveListener(Data.Load, load);
        Messenger.RemoveListener(Data.Save, save);
    }
}
