/*
 * Keeps the visibility of listed scene objects in the preference store as 1 or 0; SaveCycle ties
 * both handlers to the bus, and both walk the list through Entries.
 */
using Boulevard.Platform;
using Boulevard.Platform.Objects;

namespace Boulevard.Core;

/// <summary>Saves whether each of a set of scene objects is shown, under the object's name + "ObjManage" + ID.</summary>
public sealed class Object_Manager : Component
{
    public string ID = "";

    public GameObject[] objects = Array.Empty<GameObject>();

    /// <summary>
    /// Same-named objects under one ID share a key, such as "DoorObjManage2" for "Door" and ID "2".
    /// </summary>
    public string _Name => "ObjManage" + ID;

    protected override void OnActivate()
    {
        // On a first run Join saves at once; unsaved keys read as 0, so Load would otherwise hide
        // these objects.
        SaveCycle.Join(Load, Save);
    }

    protected override void OnDeactivate()
    {
        SaveCycle.Leave(Load, Save);
    }

    public void Save()
    {
        foreach (var obj in Entries())
            Memory.SaveInt(obj.Name + _Name, obj.ActiveSelf ? 1 : 0);
    }

    public void Load()
    {
        foreach (var obj in Entries())
            obj.SetActive(Memory.LoadInt(obj.Name + _Name) == 1);
    }

    private IEnumerable<GameObject> Entries()
    {
        for (var i = 0; i < objects.Length; i++)
        {
            if (objects[i] is { IsDestroyed: false } o)
                yield return o;
            else
                Log.Warning($"Object_Manager {ID}: object entry {i} is empty or destroyed; skipped");
        }
    }
}
