using System.Numerics;

namespace Boulevard.Game.Content.Town;

/// <summary>An axis-aligned box in the world: a building's footprint, a trigger volume.</summary>
public readonly record struct WorldBox(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size / 2;

    public Vector3 Max => Center + Size / 2;

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool OverlapsXZ(WorldBox o, float margin) =>
        Min.X - margin < o.Max.X && Max.X + margin > o.Min.X && Min.Z - margin < o.Max.Z && Max.Z + margin > o.Min.Z;

    public static WorldBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);
}

/// <summary>A place to put a car: a position on the road and the heading (yaw, degrees) it faces.</summary>
public readonly record struct SpawnPoint(Vector3 Position, float Yaw);

/// <summary>Where the town's places are. The plan's numbers, written once.</summary>
public static class TownPlaces
{
    public const float Slab = TownPlan.KerbHeight + 0.01f;

    /// <summary>The garage building (north-west block), its door on the south face towards the street at z = 60.</summary>
    public static readonly WorldBox Garage = WorldBox.FromMinMax(new Vector3(-132, Slab, 71), new Vector3(-108, 7.5f, 87));

    public const float GarageDoorWidth = 9f;
    public const float GarageDoorHeight = 4.5f;

    /// <summary>The forecourt before the door, down to the road's edge: driving into it enters the garage.</summary>
    public static readonly WorldBox GarageDoorTrigger = WorldBox.FromMinMax(new Vector3(-124.5f, 0, 63.4f), new Vector3(-115.5f, 3, 71));

    /// <summary>Where a car leaving the garage stands: in the eastbound lane before the door.</summary>
    public static readonly SpawnPoint GarageExit = new(new Vector3(-114, 0.05f, 58), 90);

    /// <summary>The speed camera on the avenue (z = -60) between the middle junctions, on the south pavement.</summary>
    public static readonly Vector3 Radar = new(10, Slab, -65.6f);

    /// <summary>The camera's trigger across both lanes of the avenue.</summary>
    public static readonly WorldBox RadarTrigger = WorldBox.FromMinMax(new Vector3(8, 0, -64), new Vector3(12, 3, -56));

    /// <summary>The petrol station in the south-east block, its forecourt on the avenue.</summary>
    public static readonly WorldBox PetrolStation = WorldBox.FromMinMax(new Vector3(100, 0, -100), new Vector3(150, 6, -64));

    /// <summary>The casino in the middle block, facing the plaza to the south.</summary>
    public static readonly WorldBox Casino = WorldBox.FromMinMax(new Vector3(-22, Slab, 6), new Vector3(22, 15, 32));

    /// <summary>Under the casino's canopy, between its columns: driving or walking in here opens the casino.</summary>
    public static readonly WorldBox CasinoEntrance = WorldBox.FromMinMax(new Vector3(-5.5f, 0, 0.5f), new Vector3(5.5f, 3, 5.9f));

    /// <summary>Where the car stands on leaving the casino: in the plaza beside the fountain's line, facing the avenue.</summary>
    public static readonly SpawnPoint CasinoExit = new(new Vector3(8, Slab + 0.05f, -7), 180);

    /// <summary>The barn in its field east of the ring.</summary>
    public static readonly WorldBox Barn = WorldBox.FromMinMax(new Vector3(234, 0, 10), new Vector3(248, 6, 30));

    public static readonly WorldBox BarnField = WorldBox.FromMinMax(new Vector3(218, 0, -24), new Vector3(290, 2, 64));

    /// <summary>The row of houses south of the ring, with the gated garage at its west end.</summary>
    public const float HouseRowZ = -218f;

    public static readonly Vector3 GarageGate = new(-176, 0, -210.5f);

    /// <summary>The park in the north-east block.</summary>
    public static readonly WorldBox Park = WorldBox.FromMinMax(new Vector3(64, 0, 64), new Vector3(176, 1, 176));

    /// <summary>A quiet straight to test parking and crashing on: the ring's north side runs past the garage block.</summary>
    public static readonly SpawnPoint AvenueWest = new(new Vector3(-48, 0.05f, -62), 90);
}
