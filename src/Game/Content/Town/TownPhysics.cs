using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Content.Town;

/// <summary>The town's colliders: the ground, the kerbs and blocks as one triangle mesh, and a box for every solid thing.</summary>
public static class TownPhysics
{
    public static void AddColliders(TownContent town, PlayerCar car) => AddStaticColliders(town);

    /// <summary>The ground, the kerbs and every solid thing of the town.</summary>
    public static void AddStaticColliders(TownContent town)
    {
        var statics = new GameObject("Colliders");
        statics.Transform.SetParent(town.Root.Transform, keepWorldPlacement: false);
        var ground = new GameObject("Ground Collider");
        ground.Transform.SetParent(statics.Transform, keepWorldPlacement: false);
        ground.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(TownGround.GroundSize, 2, TownGround.GroundSize);
            b.Center = new Vector3(0, -1, 0);
        });
        var kerbs = new GameObject("Kerb Collider");
        kerbs.Transform.SetParent(statics.Transform, keepWorldPlacement: false);
        kerbs.AddComponent<MeshCollider>(m => m.SharedMesh = town.Kerbs);
        foreach (var s in town.Solids)
        {
            var obj = new GameObject("Solid");
            obj.Transform.SetParent(statics.Transform, keepWorldPlacement: false);
            obj.Transform.Position = s.Center;
            obj.AddComponent<BoxCollider>(b => b.Size = s.Size);
        }
    }

    /// <summary>A trigger box of <paramref name="size"/> on <paramref name="obj"/>.</summary>
    public static BoxCollider Trigger(GameObject obj, Vector3 size) => obj.AddComponent<BoxCollider>(b =>
    {
        b.Size = size;
        b.IsTrigger = true;
    });

    /// <summary>The avatar's body: moved by its own code, pushing nothing over, standing in for it in queries.</summary>
    public static void AvatarBody(GameObject avatar)
    {
        avatar.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
            r.UseGravity = false;
        });
        avatar.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.3f;
            c.Height = 1.8f;
            c.Direction = 1;
            c.Center = new Vector3(0, 0.9f, 0);
        });
    }

    /// <summary>The player's car body: mass and a low centre of mass, before the controller that needs it.</summary>
    public static Rigidbody CarBody(GameObject root) => root.AddComponent<Rigidbody>(r =>
    {
        r.Mass = PlayerCar.Mass;
        r.Drag = 0.02f;
        r.AngularDrag = 0.3f;
    });

    /// <summary>Sizes a car's collision box and centre of mass to its design.</summary>
    public static void FitCarBody(GameObject root, CarDesign d)
    {
        var bottom = d.RideHeight + 0.06f;
        var top = d.RideHeight + d.BodyHeight + d.CabinHeight;
        var box = root.GetComponent<BoxCollider>() ?? root.AddComponent<BoxCollider>();
        box.Size = new Vector3(d.Width, top - bottom, d.Length);
        box.Center = new Vector3(0, (top + bottom) / 2, 0);
        box.Friction = 0.3f;
        if (root.GetComponent<Rigidbody>() is { } body)
            body.CenterOfMass = new Vector3(0, d.RideHeight + 0.18f, 0);
    }

    /// <summary>A traffic car's body: kinematic, moved by the traffic, solid to the player's car.</summary>
    public static void TrafficBody(GameObject root, CarDesign d)
    {
        root.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
            r.UseGravity = false;
        });
        FitCarBody(root, d);
    }
}
