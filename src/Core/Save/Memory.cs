using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Storage;

namespace Boulevard.Core;

/// <summary>
/// Drives loading and saving. Its start hook marks the store as initialised and loads every persisted
/// value; its quit hook saves everything again (normal mode) or wipes the store (debug mode). The
/// class-level reads and writes are how every other component reaches the store.
/// </summary>
public sealed partial class Memory : Component
{
    public GameDebugMode gameMode = GameDebugMode.Debug;

    public Object_Manager[] objManager = Array.Empty<Object_Manager>();

    public static void SaveInt(string pref, int value) => Prefs.SetInt(pref, value);

    public static void SaveFloat(string pref, float value) => Prefs.SetFloat(pref, value);

    public static void SaveString(string pref, string value) => Prefs.SetString(pref, value);

    public static int LoadInt(string pref) => Prefs.HasKey(pref) ? Prefs.GetInt(pref) : 0;

    public static float LoadFloat(string pref) => Prefs.HasKey(pref) ? Prefs.GetFloat(pref) : 0f;

    public static string LoadString(string pref) => Prefs.HasKey(pref) ? Prefs.GetString(pref) : "";

    public static void GlobalDeletekey(string key) => Prefs.DeleteKey(key);

    protected override void OnActivate()
    {
        Messenger.AddListener(Data.Load, Load);
        Messenger.AddListener(Data.Save, Save);
        Messenger.AddListener(Data.UpdateGraphic, UpdateGraphic);
    }

    protected override void OnDeactivate()
    {
        Messenger.RemoveListener(Data.Load, Load);
        Messenger.RemoveListener(Data.Save, Save);
        Messenger.RemoveListener(Data.UpdateGraphic, UpdateGraphic);
    }

    protected override void OnStart()
    {
        if (!Prefs.HasKey(Data.memoryState) || LoadInt(Data.memoryState) == 0)
            SaveInt(Data.memoryState, 1);
        LoadGame();
    }

    protected override void OnQuit()
    {
        switch (gameMode)
        {
            case GameDebugMode.Normal:
                SaveGame();
                break;
            case GameDebugMode.Debug:
                DeleteAllPrefs();
                break;
        }
    }

    public void LoadGame() => RunLoadSequence();

    public void SaveGame() => RunSaveSequence();

    // The sequences call the wallet, inventory, audio and appearance savers; they live beside this file.
    partial void RunLoadSequence();

    partial void RunSaveSequence();

    public void DeleteAllPrefs()
    {
        Prefs.DeleteAll();
        Log.Info("prefs deleted");
    }

    public void Deletekey(string key) => Prefs.DeleteKey(key);

    // Bus handlers that keep the three events supplied with a listener while a Memory is active.
    public void Load() { }

    public void Save() { }

    public void UpdateGraphic() { }

    /// <summary>Array entries in order; an empty entry is skipped with a warning instead of ending the sequence.</summary>
    internal IEnumerable<T> Listed<T>(T?[]? entries) where T : class
    {
        if (entries == null)
            yield break;
        for (var i = 0; i < entries.Length; i++)
        {
            if (entries[i] is { } e)
                yield return e;
            else
                Log.Warning($"Memory on {GameObject.Name}: empty {typeof(T).Name} entry {i} skipped");
        }
    }
}
