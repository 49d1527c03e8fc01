using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;
using Xunit.Abstractions;

namespace Boulevard.Game.Tests;

/// <summary>What happens in the town stays with the player: dents, the body shop, and the town's state across a visit.</summary>
public sealed class TownCarryTests(ITestOutputHelper output) : TownTest
{
    // In the street before the garage, facing its wall left of the door.
    private static readonly SpawnPoint BeforeTheWall = new(new Vector3(-129, 0.05f, 57), 0);

    private Deformar Body => Town.Car.Root.GetComponent<Deformar>()!;

    private static Vector3[] Shape(Deformar body)
    {
        var all = new List<Vector3>();
        for (var i = 0; i < body.CapturedCount; i++)
            all.AddRange(body.CapturedMesh(i)!.Vertices);
        return all.ToArray();
    }

    private void Crash()
    {
        StartEngine();
        Hold(5f, Key.W);
        Host.RunFrames(60);
    }

    /// <summary>Into the garage through its forecourt; returns once the garage is open.</summary>
    private void IntoTheGarage()
    {
        var car = Town.Car.Root.GetComponent<Rigidbody>()!;
        car.MovePosition(TownPlaces.GarageDoorTrigger.Center with { Y = 0.6f });
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene == GarageScene.Name, 120), "the garage did not open");
        Host.RunFrames(3);
    }

    private void BackToTown()
    {
        Host.Click(GameObject.Find(GarageScene.DriveButtonName)!.GetComponent<Button>()!);
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene == TownScene.Name, 600), "the town did not come back");
        Host.RunFrames(3);
    }

    [Fact]
    public void Dents_stay_through_a_garage_visit_and_a_new_run_and_the_body_shop_prices_them()
    {
        Start(BeforeTheWall);
        Crash();
        var dented = Shape(Body);
        var bend = DentSet.MeanDisplacementOf(Body);
        output.WriteLine($"bend after one crash: {bend * 1000:0.000} mm");
        Assert.True(bend > 0, "the crash left no dent");

        IntoTheGarage();
        var shop = GameObject.Find(BodyShop.PanelName)!.GetComponent<BodyShop>()!;
        Host.RunFrame();
        var price = CarDents.RepairPrice(CarDents.Load("Salleiro")!.MeanDisplacement);
        Assert.True(price > 0);
        Assert.Equal(price, shop.Price);
        Assert.Equal(MoneyFormat.Money(price), GameObject.Find(BodyShop.PriceTextName)!.GetComponent<Text>()!.Content);
        BackToTown();
        Assert.Equal(dented, Shape(Body));

        // A new run on the same data: the dents come back from the store.
        Host.Quit();
        Start(BeforeTheWall);
        Assert.Equal(dented, Shape(Body));
    }
}
