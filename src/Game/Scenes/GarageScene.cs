/*
 * Builds a garage scene with one car, the first design, and a button that switches its head lamps.
 * The lamp object is shared: the button flips its active state, and the Object_Manager on "Saves"
 * lists the same object for Memory to work with. The car therefore has to exist before either is
 * wired up.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content;
using Boulevard.Platform;

namespace Boulevard.Game.Scenes;

/// <summary>The garage: the car in its bay, the lamp switch, and the save cycle that keeps them between runs.</summary>
public static class GarageScene
{
    public const string Name = "Garage";
    public const string LampButtonName = "Lamp Button";

    public static void Build(SceneContext ctx)
    {
        GarageRoom.Build();
        var car = CarModels.Build(CarModels.Designs[0]);
        car.Root.Transform.EulerAngles = new Vector3(0, 35, 0);

        SceneKit.Camera("Main Camera", new Vector3(4.2f, 2.1f, -4.6f), new Vector3(0, 0.6f, 0));

        var saves = new GameObject("Saves");
        // Kept in a local because Memory, added next on the same object, needs the reference in
        // its objManager list.
        var lampSaver = saves.AddComponent<Object_Manager>(m =>
        {
            m.ID = "Garage";
            m.objects = new[] { car.HeadLamps };
        });
        saves.AddComponent<Memory>(m =>
        {
            m.gameMode = GameDebugMode.Normal;
            m.objManager = new[] { lampSaver };
        });

        var canvas = SceneKit.Canvas();
        SceneKit.Label("Title", canvas.Transform, new Vector2(0, 1), new Vector2(24, -20), new Vector2(420, 48), "BOULEVARD  <color=#F5A822>garage</color>", 34, TextAnchor.MiddleLeft);
        SceneKit.Button(LampButtonName, canvas.Transform, new Vector2(0, 0), new Vector2(24, 24), new Vector2(200, 64), "Lamp", new Color(0.16f, 0.18f, 0.22f, 0.9f),
            () => car.HeadLamps.SetActive(!car.HeadLamps.ActiveSelf));
    }
}
