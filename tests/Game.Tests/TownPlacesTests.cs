/*
 * Drives the car into two places that react to it: the garage door, which changes the scene, and
 * the gated garage, whose doors swing open. Both tests spawn the car facing the place, start the
 * engine and steer the speed from inside a RunUntil condition. The garage test also leaves again
 * through the Drive button and checks where the car reappears.
 */
using System.Numerics;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Content.Town.WorldScripts;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The town's places that react to the player: the garage's door and the gated garage.</summary>
public sealed class TownPlacesTests : TownTest
{
    [Fact]
    public void Driving_into_the_garage_opens_it_and_driving_out_returns_to_its_door()
    {
        // In the westbound lane right before the forecourt, turned towards the door.
        Start(new SpawnPoint(new Vector3(-120, 0.05f, 59), 0));
        StartEngine();
        Assert.True(Host.RunUntil(() =>
        {
            Host.Input.SetKey(Key.W, Car.Speed < 12);
            return SceneManager.ActiveScene == GarageScene.Name;
        }, 600), "the garage did not open");
        Host.Input.SetKey(Key.W, false);
        Host.RunFrames(3);

        Host.Click(GameObject.Find(GarageScene.DriveButtonName)!.GetComponent<Button>()!);
        // The scene name alone is not enough: Game.Town must exist too before CarPosition can be
        // read from the new session.
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene == TownScene.Name && Game.Town != null, 30));
        Host.RunFrames(3);
        var exit = TownPlaces.GarageExit.Position;
        // Only X and Z are compared, as the car's height depends on how it settles on its wheels.
        Assert.True(Vector2.Distance(new Vector2(exit.X, exit.Z), new Vector2(CarPosition.X, CarPosition.Z)) < 0.5f, $"the car came out at {CarPosition}");
        // Entering this trigger opens the garage, so a car put down inside it could be sent
        // straight back in. Y is set to 1 so that ride height does not decide the answer.
        Assert.False(TownPlaces.GarageDoorTrigger.Contains(CarPosition with { Y = 1 }), "the car came out inside the door's trigger");
    }

    [Fact]
    public void Coming_up_to_the_gated_garage_opens_its_doors()
    {
        var gate = TownPlaces.GarageGate;
        Start(new SpawnPoint(new Vector3(gate.X + 25, 0.05f, gate.Z + 6), 270));
        var doors = Town.Town.GarageGate.GetComponent<GateSwing>()!;
        Host.RunFrames(60);
        // After a second with the car 25 m away the doors must still be shut, which shows that the
        // approach opens them and not the passing of time.
        Assert.Equal(0f, doors.Opening);
        StartEngine();
        Assert.True(Host.RunUntil(() =>
        {
            Host.Input.SetKey(Key.W, Car.Speed < 15);
            Host.Input.SetKey(Key.S, false);
            return CarPosition.X < gate.X + 4;
        }, 900), "the car never reached the gate");
        Host.Input.SetKey(Key.W, false);
        Host.Input.SetKey(Key.Space, true);
        Host.RunFrames(150);
        // Opening runs from 0, shut, to 1, fully open; the 150 frames before this give the swing
        // 2.5 seconds to finish.
        Assert.Equal(1f, doors.Opening);
    }
}
