using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The speed camera on the avenue: it watches the player's car and six traffic cars, shows their speeds
/// while the player is near, and fines when something passes it with a watched car above the limit.
/// </summary>
public static class TownRadar
{
    public const float ShowDistance = 90f;

    /// <summary>Seconds the fine notice stays up.</summary>
    public const float FineSeconds = 5f;

    /// <summary>Hands the camera a traffic car to watch, as the traffic makes it (cars 2 to 7; car 1 is the player's).</summary>
    public static void Watch(Radar radar, List<VehicleController> watched, VehicleController car)
    {
        watched.Add(car);
        switch (watched.Count)
        {
            case 1: radar.Vhcr2 = car; break;
            case 2: radar.Vhcr3 = car; break;
            case 3: radar.Vhcr4 = car; break;
            case 4: radar.Vhcr5 = car; break;
            case 5: radar.Vhcr6 = car; break;
            case 6: radar.Vhcr7 = car; break;
        }
        // The camera reads all seven from its first frame, so it runs once the traffic has made them.
        if (watched.Count == Radar.CarCount - 1)
            radar.Enabled = true;
    }

    public static Radar Build(TownContent town, TownHud hud, VehicleController player, List<VehicleController> watched)
    {
        var obj = town.RadarCamera;
        var box = TownPlaces.RadarTrigger;
        TownPhysics.Trigger(obj, box.Size);
        var markers = new GameObject[7];
        var flag = new MeshBuilder { VertexColor = new Color(1f, 0.2f, 0.1f) }.Box(new Vector3(0, 1.95f, 0), new Vector3(0.16f, 0.16f, 0.16f)).Build("radar marker");
        for (var i = 0; i < markers.Length; i++)
        {
            markers[i] = SceneKit.Solid($"ObjV{i + 1}", flag, Color.White);
            markers[i].GetComponent<MeshRenderer>()!.SharedMaterial!.SetColor(Material.EmissionColorName, new Color(1f, 0.2f, 0.1f));
            markers[i].AddComponent<HideAfter>(h => h.Seconds = 3f);
            markers[i].SetActive(false);
        }
        var radar = obj.AddComponent<Radar>(r =>
        {
            r.Vhcr1 = player;
            r.Multa = hud.Fine;
            r.speed1 = hud.RadarSpeeds[0];
            r.speed2 = hud.RadarSpeeds[1];
            r.speed3 = hud.RadarSpeeds[2];
            r.speed4 = hud.RadarSpeeds[3];
            r.speed5 = hud.RadarSpeeds[4];
            r.speed6 = hud.RadarSpeeds[5];
            r.speed7 = hud.RadarSpeeds[6];
            r.ObjV1 = markers[0];
            r.ObjV2 = markers[1];
            r.ObjV3 = markers[2];
            r.ObjV4 = markers[3];
            r.ObjV5 = markers[4];
            r.ObjV6 = markers[5];
            r.ObjV7 = markers[6];
            r.Enabled = false;
        });
        obj.AddComponent<RadarWatch>(w =>
        {
            w.Radar = radar;
            w.Player = player;
            w.Watched = watched;
            w.Markers = markers;
        });
        hud.Canvas.GameObject.AddComponent<Canvason>(c =>
        {
            c.DistMax = ShowDistance;
            c.Player = player.GameObject;
            c.Canvas = hud.RadarPanel;
            c.Object = obj;
        });
        hud.Fine.AddComponent<HideAfter>(h => h.Seconds = FineSeconds);
        obj.AddComponent<FineTally>(f => (f.Radar, f.Player) = (radar, player));
        return radar;
    }
}

/// <summary>Keeps each watched car's marker over it.</summary>
public sealed class RadarWatch : Component
{
    public Radar? Radar;
    public VehicleController? Player;
    public List<VehicleController> Watched = new();
    public GameObject[] Markers = Array.Empty<GameObject>();

    protected override void OnLateFrame()
    {
        for (var i = 0; i < Markers.Length; i++)
        {
            var car = i == 0 ? Player : i - 1 < Watched.Count ? Watched[i - 1] : null;
            if (car != null && Markers[i].ActiveSelf)
                Markers[i].Transform.Position = car.Transform.Position;
        }
    }
}

/// <summary>Hides its object a while after it is shown.</summary>
public sealed class HideAfter : Component
{
    public float Seconds = 5f;

    private float _shownAt = -1;

    protected override void OnActivate() => _shownAt = Time.TimeSinceStart;

    protected override void OnFrame()
    {
        if (_shownAt >= 0 && Time.TimeSinceStart - _shownAt >= Seconds)
            GameObject.SetActive(false);
    }
}
