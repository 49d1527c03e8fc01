using System.Numerics;
using Boulevard.Platform;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The world scripts placed in the town: signs for the places as you arrive, sparks when the car's nose
/// scrapes something at speed, and the graphics presets on the dashboard.
/// </summary>
public static class TownExtras
{
    private static readonly Color Panel = new(0.06f, 0.07f, 0.09f, 0.78f);
    private static readonly Color Key = new(0.2f, 0.22f, 0.26f, 0.9f);

    public static void Build(TownHud hud, PlayerCar car, Camera camera, TownContent town)
    {
        Gate(town);
        PlaceSign(hud, "Petrol Station", "PETROL STATION\nfuel and services", WorldBox.FromMinMax(new Vector3(105, 0, -86), new Vector3(135, 3, -64)));
        PlaceSign(hud, "Casino", "CASINO\nthe prize wheel opens soon", WorldBox.FromMinMax(new Vector3(-14, 0, -12), new Vector3(14, 3, 6)));
        PlaceSign(hud, "Barn", "THE BARN\njobs on the farm", WorldBox.FromMinMax(new Vector3(220, 0, 6), new Vector3(234, 3, 34)));
        Sparks(car);
        Presets(hud, camera);
    }

    /// <summary>The gated garage by the houses: coming up to it opens its doors.</summary>
    private static void Gate(TownContent town)
    {
        var gate = town.GarageGate;
        var animator = gate.AddComponent<Animator>(a => a.Controller = GateDoors.Controller());
        gate.AddComponent<GateDoors>(g =>
        {
            g.animator = animator;
            g.left = town.GateDoorLeft.Transform;
            g.right = town.GateDoorRight.Transform;
        });
        var zone = new GameObject("Garage Gate Zone");
        zone.Transform.Position = gate.Transform.Position + new Vector3(0, 1.5f, 6);
        TownPhysics.Trigger(zone, new Vector3(10, 3, 8));
        zone.AddComponent<TriggerAnimator>(t => t.anim = animator);
    }

    /// <summary>A trigger zone that shows a sign on screen while something is in it.</summary>
    private static void PlaceSign(TownHud hud, string name, string text, WorldBox zone)
    {
        var sign = SceneKit.Image(name + " Sign", hud.Canvas.Transform, new Vector2(0.5f, 1), new Vector2(-170, -110), new Vector2(340, 70), Panel);
        sign.RaycastTarget = false;
        SceneKit.Label(name + " Sign Text", sign.Transform, new Vector2(0, 1), Vector2.Zero, new Vector2(340, 70), text, 22).RaycastTarget = false;
        sign.GameObject.SetActive(false);
        var obj = new GameObject(name + " Zone");
        obj.Transform.Position = zone.Center;
        TownPhysics.Trigger(obj, zone.Size);
        obj.AddComponent<CollisionCanvas>(c => c.Canvas = sign.GameObject);
    }

    /// <summary>A thin trigger just ahead of the bumper: touching a wall or a pole at speed throws sparks.</summary>
    private static void Sparks(PlayerCar car)
    {
        var nose = new GameObject("Spark Sensor");
        nose.Transform.SetParent(car.Root.Transform, keepWorldPlacement: false);
        var sparks = new GameObject("Sparks");
        sparks.Transform.SetParent(nose.Transform, keepWorldPlacement: false);
        var mesh = new MeshBuilder { VertexColor = new Color(1f, 0.75f, 0.2f) };
        for (var i = 0; i < 7; i++)
            mesh.Box(new Vector3(-0.7f + i * 0.23f, 0.1f + (i % 3) * 0.12f, 0.1f + (i % 2) * 0.15f), new Vector3(0.05f, 0.05f, 0.22f), i * 25f);
        var s = SceneKit.Solid("Spark Streaks", mesh.Build("sparks"), Color.White, sparks.Transform);
        s.GetComponent<MeshRenderer>()!.SharedMaterial!.SetColor(Material.EmissionColorName, new Color(1f, 0.7f, 0.2f));
        sparks.SetActive(false);
        car.Fit.Ready += c =>
        {
            var d = c.Parts.Design;
            nose.Transform.LocalPosition = new Vector3(0, d.RideHeight + d.BodyHeight * 0.6f, d.Length / 2 + 0.12f);
            TownPhysics.Trigger(nose, new Vector3(d.Width * 0.9f, d.BodyHeight * 0.6f, 0.25f));
        };
        nose.AddComponent<Faisca>(f =>
        {
            f.Faisca1 = sparks;
            f.Vhc = car.Controller;
        });
    }

    /// <summary>The five graphics presets behind a "Graphics" toggle, applied to the town's camera.</summary>
    private static void Presets(TownHud hud, Camera camera)
    {
        var root = hud.Driving.Transform;
        var panel = SceneKit.Image("Graphics Presets", root, new Vector2(1, 1), new Vector2(-380, -232), new Vector2(170, 210), Panel);
        var patch = panel.GameObject.AddComponent<CameraPatch>(p =>
        {
            p.Cam = camera;
            p.Cam1 = camera;
            p.Cam2 = camera;
        });
        (string Label, Action Apply)[] presets =
        {
            ("Best", patch.UseGrafic), ("Forward", patch.UseForward), ("Vertex lit", patch.UseVertexLit),
            ("Deferred light", patch.UseDeferredLighting), ("Deferred shade", patch.UseDeferredShading),
        };
        for (var i = 0; i < presets.Length; i++)
            SceneKit.Button("Preset " + presets[i].Label, panel.Transform, new Vector2(0, 1), new Vector2(8, -8 - i * 40), new Vector2(154, 34), presets[i].Label, Key, presets[i].Apply);
        panel.GameObject.SetActive(false);
        var toggle = SceneKit.Button("Graphics Button", root, new Vector2(1, 1), new Vector2(-380, -16), new Vector2(170, 38), "Graphics", Key);
        var onOff = toggle.GameObject.AddComponent<OnOff>(o =>
        {
            o.Obj = panel.GameObject;
            o.Buul = false;
        });
        toggle.OnClick.AddListener(onOff.onoff);
    }
}

/// <summary>
/// Swings the garage gate's two doors open while its animator is in the "Open" state (the gate's trigger
/// zone sets the animator's "Anim" flag), and closed again after.
/// </summary>
public sealed class GateDoors : Component
{
    public const string OpenState = "Open";

    public Animator? animator;

    public Transform? left;

    public Transform? right;

    /// <summary>Degrees per second the doors turn.</summary>
    public float speed = 90f;

    public float Opening { get; private set; }

    /// <summary>The gate's controller: closed until "Anim" is set, open until it is cleared.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Garage Gate").AddBool("Anim");
        c.AddState("Closed").AddTransition(OpenState, new AnimatorCondition("Anim", true));
        c.AddState(OpenState).AddTransition("Closed", new AnimatorCondition("Anim", false));
        c.DefaultState = "Closed";
        return c;
    }

    protected override void OnFrame()
    {
        var open = animator != null && animator.CurrentStateName == OpenState;
        var target = open ? 90f : 0f;
        if (Opening == target)
            return;
        Opening = Opening < target ? MathF.Min(target, Opening + speed * Time.DeltaTime) : MathF.Max(target, Opening - speed * Time.DeltaTime);
        // The doors open outwards, towards the street.
        if (left != null)
            left.LocalEulerAngles = new Vector3(0, -Opening, 0);
        if (right != null)
            right.LocalEulerAngles = new Vector3(0, 180 + Opening, 0);
    }
}
