using System.Numerics;
using Boulevard.Game.Content;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Scenes;

/// <summary>
/// The 2D demo on its own: a square on a flat board moved with the arrow keys or WASD. It is a
/// stand-alone demo (opened with --scene Demo2D, reached from no other scene), so Escape quits the
/// program, as such a demo does; in the game's own scenes Escape never quits.
/// </summary>
public static class Demo2DScene
{
    public const string Name = "Demo2D";
    public const string MoverName = "Demo Square";

    public static void Build(SceneContext ctx)
    {
        var camera = SceneKit.Camera("Main Camera", new Vector3(0, 0, -20), Vector3.Zero, 40);
        camera.BackgroundColor = new Color(0.07f, 0.08f, 0.1f);
        SceneKit.Sun(new Vector3(20, 10, 0), Color.White, 1f);

        // The board in the XY plane the square moves in, with a line every two units.
        var board = new MeshBuilder { VertexColor = new Color(0.16f, 0.18f, 0.22f) }.Box(new Vector3(0, 0, 0.6f), new Vector3(60, 40, 0.2f));
        board.VertexColor = new Color(0.24f, 0.27f, 0.32f);
        for (var x = -30; x <= 30; x += 2)
            board.Box(new Vector3(x, 0, 0.48f), new Vector3(0.05f, 40, 0.02f));
        for (var y = -20; y <= 20; y += 2)
            board.Box(new Vector3(0, y, 0.48f), new Vector3(60, 0.05f, 0.02f));
        SceneKit.Solid("Demo Board", board.Build("demo board"), Color.White);

        var square = SceneKit.Solid(MoverName, new MeshBuilder { VertexColor = new Color(0.96f, 0.66f, 0.13f) }.Box(Vector3.Zero, new Vector3(1, 1, 0.3f)).Build("demo square"), Color.White);
        square.GetComponent<MeshRenderer>()!.Material.SetColor(Material.EmissionColorName, new Color(0.4f, 0.25f, 0.03f));
        square.AddComponent<Rigidbody2D>();
        square.AddComponent<Movement_2D_Demo>();

        var canvas = SceneKit.Canvas().Transform;
        SceneKit.Label("Demo Title", canvas, new Vector2(0, 1), new Vector2(24, -18), new Vector2(900, 40), "2D DEMO  <color=#9EA6B0>arrow keys or WASD move the square · Esc quits</color>", 26, TextAnchor.MiddleLeft);
    }
}
