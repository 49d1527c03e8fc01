
/*
 * Sets the order in which Memory restores and stores the game: wallet, inventory and audio through
 * class-level calls, then the listed components, then a bus broadcast.
 */
namespace Boulevard.Core;

public sealed partial class Memory
{
    public Material_Reflection[] matReflection = Array.Empty<Material_Reflection>();

    public Car_Manager[] carManagers = Array.Empty<Car_Manager>();

    partial void RunLoadSequence()
    {
        Currency.Load();
        Database_Manager.Load();
        Audio_Manager.Load();
        foreach (var m in Listed(objManager))
            m.Load();
        foreach (var m in Listed(matReflection))
            m.Load();
        foreach (var m in Listed(carManagers))
            m.Load();
        // Reaches handlers joined through SaveCycle, including those of components in no list
        // here.
        Messenger.Broadcast(Data.Load);
        // Must follow the loads, because slot buttons colour themselves from the restored owned
        // and fitted flags.
        Messenger.Broadcast(Data.UpdateGraphic);
    }

    partial void RunSaveSequence()
    {
        Currency.Save();
        Database_Manager.Save();
        Audio_Manager.Save();
        foreach (var m in Listed(objManager))
            m.Save();
        foreach (var m in Listed(matReflection))
            m.Save();
        foreach (var m in Listed(carManagers))
            m.Save();
        Messenger.Broadcast(Data.Save);
    }
}
