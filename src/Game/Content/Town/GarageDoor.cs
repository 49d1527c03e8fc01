using Boulevard.Core;
using Boulevard.Game.Flow;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The garage's door: the player's car driving into the forecourt opens the garage scene (saved first);
/// leaving the garage brings the car back out in front of the door.
/// </summary>
public sealed class GarageDoor : Component
{
    public GameObject? PlayerCar;

    public bool Entered { get; private set; }

    public static GarageDoor Build(GameObject playerCar)
    {
        var box = TownPlaces.GarageDoorTrigger;
        var obj = new GameObject("Garage Door");
        obj.Transform.Position = box.Center;
        TownPhysics.Trigger(obj, box.Size);
        return obj.AddComponent<GarageDoor>(d => d.PlayerCar = playerCar);
    }

    protected override void OnTriggerEnter(Component other)
    {
        if (Entered || PlayerCar == null || other is not Collider c || c.AttachedRigidbody?.GameObject != PlayerCar)
            return;
        Entered = true;
        GameObject.Find("Town Services")?.GetComponent<Memory>()?.SaveGame();
        TownEntry.Next = TownPlaces.GarageExit;
        Log.Info("driving into the garage");
        GameFlow.GoTo(GarageScene.Name);
    }
}
