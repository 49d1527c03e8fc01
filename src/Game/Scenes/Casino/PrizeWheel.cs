using System.Numerics;
using Boulevard.Flow;
using Boulevard.Game.Content;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes;

/// <summary>
/// The prize wheel's look, drawn from the wheel's own angle table: each sector sits where the wheel's
/// local z angle brings it under the pointer at the top, so what the pointer shows is what pays.
/// </summary>
public static class PrizeWheel
{
    public const string ObjectName = "Prize Wheel";
    public const string PointerName = "Wheel Pointer";
    public const float Radius = 2.1f;

    /// <summary>The sector edges, in the wheel's angle; sector k runs from edge k to edge k + 1.</summary>
    public static readonly float[] Edges = { 0, 15, 15.75f, 44.5f, 73.25f, 105.75f, 134.5f, 163.25f, 195.25f, 224, 252.75f, 285.75f, 314.5f, 360 };

    public static WheelPrize PrizeOf(int sector) => global::Boulevard.Flow.Casino.PrizeAt((Edges[sector] + Edges[sector + 1]) / 2);

    /// <summary>The sector index under the pointer at wheel angle <paramref name="theta"/> (0 to 360).</summary>
    public static int SectorAt(float theta)
    {
        var k = 0;
        while (k < Edges.Length - 2 && theta > Edges[k + 1])
            k++;
        return k;
    }

    /// <summary>The direction, in the wheel's own space, that points up when the wheel stands at <paramref name="theta"/>.</summary>
    public static Vector3 Direction(float theta) =>
        Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(EulerMath.FromEuler(new Vector3(0, 0, theta))));

    public static string Caption(WheelPrize prize) => prize switch
    {
        WheelPrize.Token => "+1",
        WheelPrize.Money250 => "250",
        WheelPrize.Money500 => "500",
        WheelPrize.Money750 => "750",
        WheelPrize.Money1000 => "1000",
        WheelPrize.Fuel => "FUEL",
        WheelPrize.LoseTokens => "LOSE\nALL",
        WheelPrize.Nothing => "ZERO",
        _ => "",
    };

    public static Color ColorOf(WheelPrize prize) => prize switch
    {
        WheelPrize.Token => new Color(0.1f, 0.62f, 0.66f),
        WheelPrize.Money250 => new Color(0.16f, 0.6f, 0.26f),
        WheelPrize.Money500 => new Color(0.16f, 0.34f, 0.78f),
        WheelPrize.Money750 => new Color(0.52f, 0.22f, 0.7f),
        WheelPrize.Money1000 => new Color(0.95f, 0.72f, 0.12f),
        WheelPrize.Fuel => new Color(0.92f, 0.42f, 0.08f),
        WheelPrize.LoseTokens => new Color(0.08f, 0.08f, 0.09f),
        WheelPrize.Nothing => new Color(0.78f, 0.76f, 0.72f),
        _ => new Color(0.95f, 0.8f, 0.35f),
    };

    /// <summary>The wheel (it turns; the casino component goes on it), its stand and the fixed pointer.</summary>
    public static (GameObject Wheel, Transform Pointer) Build(Transform parent, Vector3 centre)
    {
        var gold = new Color(0.95f, 0.76f, 0.26f);
        var stand = new MeshBuilder { VertexColor = new Color(0.3f, 0.08f, 0.1f) }
            .Box(new Vector3(0, centre.Y / 2, 0.45f), new Vector3(0.7f, centre.Y, 0.5f))
            .Box(new Vector3(0, 0.15f, 0.45f), new Vector3(2.4f, 0.3f, 1.4f));
        stand.VertexColor = gold;
        stand.Box(new Vector3(0, 0.32f, 0.45f), new Vector3(2.5f, 0.06f, 1.5f));
        stand.CylinderZ(new Vector3(0, centre.Y, 0.32f), Radius + 0.34f, 0.16f, 48);
        var standObj = SceneKit.Solid("Wheel Stand", stand.Build("wheel stand"), Color.White, parent);
        standObj.Transform.LocalPosition = new Vector3(centre.X, 0, centre.Z);

        // Bulbs round the rim on the stand's ring, lit.
        var bulbs = new MeshBuilder { VertexColor = new Color(1f, 0.93f, 0.7f) };
        for (var i = 0; i < 32; i++)
        {
            var a = i * MathF.PI * 2 / 32;
            bulbs.Box(new Vector3(MathF.Sin(a) * (Radius + 0.26f), centre.Y + MathF.Cos(a) * (Radius + 0.26f), 0.2f), new Vector3(0.1f, 0.1f, 0.06f));
        }
        var bulbObj = SceneKit.Solid("Wheel Bulbs", bulbs.Build("wheel bulbs"), Color.White, standObj.Transform);
        bulbObj.GetComponent<MeshRenderer>()!.Material.SetColor(Material.EmissionColorName, new Color(1f, 0.85f, 0.5f));

        var wheel = new GameObject(ObjectName);
        wheel.Transform.SetParent(parent, keepWorldPlacement: false);
        wheel.Transform.LocalPosition = centre;
        var face = new MeshBuilder();
        for (var k = 0; k + 1 < Edges.Length; k++)
        {
            face.VertexColor = ColorOf(PrizeOf(k));
            Wedge(face, Edges[k], Edges[k + 1], 0.25f, Radius, -0.06f);
        }
        // The rim, the dividers and the hub in gold; the body behind in dark wood.
        face.VertexColor = gold;
        Wedge(face, 0, 360, Radius, Radius + 0.14f, -0.07f);
        for (var k = 0; k + 1 < Edges.Length; k++)
        {
            var d = Direction(Edges[k]);
            var across = Vector3.Cross(d, Vector3.UnitZ) * 0.025f;
            var inner = d * 0.3f;
            var outer = d * Radius;
            face.Quad(inner - across + new Vector3(0, 0, -0.075f), inner + across + new Vector3(0, 0, -0.075f), outer + across + new Vector3(0, 0, -0.075f), outer - across + new Vector3(0, 0, -0.075f), -Vector3.UnitZ);
            face.Box(d * (Radius + 0.07f) + new Vector3(0, 0, -0.14f), new Vector3(0.07f, 0.07f, 0.12f));
        }
        face.CylinderZ(new Vector3(0, 0, -0.12f), 0.3f, 0.14f, 24);
        face.VertexColor = new Color(0.55f, 0.08f, 0.12f);
        face.CylinderZ(new Vector3(0, 0, -0.2f), 0.14f, 0.06f, 16);
        face.VertexColor = new Color(0.22f, 0.12f, 0.07f);
        face.CylinderZ(new Vector3(0, 0, 0.1f), Radius + 0.14f, 0.22f, 64);
        SceneKit.Solid("Wheel Face", face.Build("wheel face"), Color.White, wheel.Transform);

        // The pointer: a red tongue hanging over the rim at the top, on a gold mount.
        var pointerObj = new GameObject(PointerName);
        pointerObj.Transform.SetParent(parent, keepWorldPlacement: false);
        pointerObj.Transform.LocalPosition = centre + new Vector3(0, Radius + 0.42f, -0.26f);
        var p = new MeshBuilder { VertexColor = new Color(0.86f, 0.1f, 0.1f) };
        var tip = new Vector3(0, -0.62f, 0);
        p.Polygon(new[] { new Vector3(-0.24f, 0, -0.03f), new Vector3(0.24f, 0, -0.03f), tip + new Vector3(0, 0, -0.03f) }, -Vector3.UnitZ);
        p.Polygon(new[] { new Vector3(-0.24f, 0, 0.03f), new Vector3(0.24f, 0, 0.03f), tip + new Vector3(0, 0, 0.03f) }, Vector3.UnitZ);
        p.VertexColor = gold;
        p.Box(new Vector3(0, 0.08f, 0.05f), new Vector3(0.56f, 0.2f, 0.22f));
        SceneKit.Solid("Pointer Tongue", p.Build("wheel pointer"), Color.White, pointerObj.Transform);
        return (wheel, pointerObj.Transform);
    }

    /// <summary>A ring sector between two wheel angles, facing the viewer (-z).</summary>
    private static void Wedge(MeshBuilder m, float from, float to, float inner, float outer, float z)
    {
        var steps = Math.Max(1, (int)MathF.Ceiling((to - from) / 4f));
        for (var i = 0; i < steps; i++)
        {
            var a = Direction(from + (to - from) * i / steps);
            var b = Direction(from + (to - from) * (i + 1) / steps);
            var lift = new Vector3(0, 0, z);
            m.Quad(a * inner + lift, a * outer + lift, b * outer + lift, b * inner + lift, -Vector3.UnitZ);
        }
    }
}

/// <summary>
/// The wheel's sector captions: texts on the overlay that follow their sectors round as the wheel
/// turns, staying upright so they read at any angle.
/// </summary>
public sealed class WheelLabels : Component
{
    public Transform? Wheel;

    public Camera? View;

    public RectTransform[] Labels = Array.Empty<RectTransform>();

    /// <summary>Each label's place on the wheel, in the wheel's own space.</summary>
    public Vector3[] Places = Array.Empty<Vector3>();

    protected override void OnLateFrame()
    {
        if (Wheel == null || View == null)
            return;
        for (var i = 0; i < Labels.Length; i++)
        {
            var v = View.WorldToViewportPoint(Wheel.TransformPoint(Places[i]));
            var at = new Vector2(v.X, v.Y);
            Labels[i].AnchorMin = at;
            Labels[i].AnchorMax = at;
        }
    }
}
