/*
 * Runs the same checks over the whole range of cars, one test case per model name. One test buys
 * the car and four items, restarts and makes sure they are still fitted, and to that car alone.
 * Another works the doors, boot and muffler and looks for the lamp objects and a body mesh with
 * enough vertices. A last test saves a sticker text and reads it after a restart. The small
 * helpers at the end follow a slash-separated path through the hierarchy and measure the angle
 * between two rotations.
 */
using Boulevard.Core;
using Boulevard.Game.Content;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>Each of the seven cars bought and fitted in the garage, its gadgets worked, as a player would.</summary>
public sealed class GarageSevenCarsTests : GarageTest
{
    public static TheoryData<string> Models => new() { "Salleiro", "Rolf", "Kivic", "Pontier", "RS5", "Rasilia", "Triton" };

    private static T Widget<T>(string name) where T : class =>
        GameObject.FindIncludingInactive(name)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on an object named {name}");

    private static Car_Class Car(string name) => Database_Manager.instance!.cars.Single(c => c._name == name);

    /// <summary>
    /// Chooses the slot, which opens the confirmation window, then confirms. A window still open
    /// means the purchase was refused, for example for lack of money, and the message names the
    /// slot.
    /// </summary>
    private static void Buy(HeadlessHost host, string slot)
    {
        host.Click(Widget<Button>(slot));
        host.Click(Widget<Button>(GarageScene.BuyButtonName));
        Assert.False(GameObject.FindIncludingInactive(GarageScene.WindowName)!.ActiveInHierarchy, $"buying {slot} left the window open");
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_car_is_bought_fitted_and_kept_apart_from_the_others(string model)
    {
        using (var host = StartGarage())
        {
            // Enough for any car and its items, so a failure here is not about the price. The
            // frame after it lets the interface take in the new balance.
            Currency.GainMoney(500000);
            host.RunFrame();
            // The Salleiro is the car a new player already owns, so there is nothing to buy.
            if (model != "Salleiro")
                Buy(host, GarageScene.CarSlotName(model));
            var car = Car(model);
            Assert.True(car.Owned && car.objectPrefab!.ActiveSelf);
            Assert.True(GameObject.FindIncludingInactive(model + " Parts")!.ActiveSelf);

            // Paint names differ from car to car, so the first one with a price is taken; the
            // price test passes over a free paint, which would not exercise a purchase.
            var paint = car.itens.First(i => i._name.StartsWith("Paint", StringComparison.Ordinal) && i.price > 0);
            foreach (var item in new[] { paint._name, "WheelsChrome", "ExhaustV8", "Spoiler" })
                Buy(host, GarageScene.ItemSlotName(model, item));
            host.RunFrame();
            Assert.True(car.itens.Single(i => i._name == "WheelsChrome").Equipped);
            Assert.True(car.objectPrefab!.Transform.Find("Wheels Chrome")!.GameObject.ActiveSelf);
            // The spoiler hangs under the chassis while the wheels hang under the car's root,
            // hence the two steps here and one above.
            Assert.True(car.objectPrefab!.Transform.Find("Chassis")!.Find("Spoiler")!.GameObject.ActiveSelf);
            host.Quit();
        }
        Engine.Reset();

        using (var host = StartGarage())
        {
            var car = Car(model);
            Assert.True(car.Owned);
            Assert.True(car.objectPrefab!.ActiveSelf, $"the {model} is not the car in use after a restart");
            foreach (var name in new[] { "WheelsChrome", "ExhaustV8", "Spoiler" })
                Assert.True(car.itens.Single(i => i._name == name).Equipped, $"{name} of the {model} was not kept");
            // Nothing bought for this car was fitted to another.
            foreach (var other in Database_Manager.instance!.cars.Where(c => c._name != model))
                Assert.All(other.itens.Where(i => i.Equipped), i => Assert.Equal(0, i.price));
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_car_has_lamps_openings_and_a_body_that_can_dent(string model)
    {
        using var host = StartGarage();
        Currency.GainMoney(500000);
        host.RunFrame();
        if (model != "Salleiro")
            Buy(host, GarageScene.CarSlotName(model));
        var chassis = Car(model).objectPrefab!.Transform.Find("Chassis")!;
        // Each path is followed from the chassis, and the names are a sample from each lamp group
        // rather than the full set.
        foreach (var lamp in new[] { "HeadLamps/Left Head Flare", "HeadLamps/Right Head Flare", "TailLamps/Left Brake Flare", "TailLamps/Third Brake Flare",
                     "TailLamps/Right Reverse Flare", "Lamp Glass/Third Brake Glass", "Lamp Glass/Left Front Indicator Glass", "TailLamps/Indicator Right Rear" })
            Assert.True(Find(chassis, lamp) != null, $"the {model} has no {lamp}");
        // Dents move vertices, so a coarse mesh could not show them; 600 is the least the body may
        // have.
        Assert.True(chassis.Find("Body")!.GameObject.GetComponent<MeshFilter>()!.Mesh!.VertexCount >= 600, "the body has too few vertices to dent");
        var engine = Car(model).objectPrefab!.GetComponent<AudioSource>()!;

        // Doors and boot open on their buttons and close again.
        var door = chassis.Find("Left Door")!;
        var boot = chassis.Find("Boot")!;
        // The closed rotations are noted before any click, because the opening is measured as an
        // angle away from them.
        var doorClosed = door.LocalRotation;
        var bootClosed = boot.LocalRotation;
        host.Click(Widget<Button>(GarageScene.DoorsButtonName(model)));
        host.Click(Widget<Button>(GarageScene.BootButtonName(model)));
        // Doors and boot swing over several frames, so the check waits 90 before reading the
        // angle.
        host.RunFrames(90);
        Assert.True(Angle(doorClosed, door.LocalRotation) > 45, "the door did not open");
        Assert.True(Angle(bootClosed, boot.LocalRotation) > 45, "the boot did not open");
        host.Click(Widget<Button>(GarageScene.DoorsButtonName(model)));
        host.RunFrames(90);
        // Half a degree is allowed for the float error left when the door swings back.
        Assert.True(Angle(doorClosed, door.LocalRotation) < 0.5f, "the door did not close");

        // The muffler button switches the idle between quiet and loud.
        var quiet = engine.Volume;
        host.Click(Widget<Button>(GarageScene.MufflerButtonName(model)));
        host.RunFrames(2);
        // The loud idle must be more than twice the quiet one, so a slight change of volume does
        // not pass.
        Assert.True(engine.Volume > quiet * 2, $"the muffler took the volume from {quiet} to {engine.Volume}");
    }

    [Fact]
    public void A_sticker_text_typed_and_saved_is_shown_on_its_own_car_after_a_restart()
    {
        using (var host = StartGarage())
        {
            // Setting the text only fills the field; the save button is what puts it on the car
            // and in the store.
            Widget<InputField>(GarageScene.StickerFieldName("Salleiro")).Text = "NIGHT RIDER";
            host.Click(Widget<Button>(GarageScene.StickerSaveName("Salleiro")));
            host.RunFrame();
            Assert.Equal("NIGHT RIDER", Widget<Text>(GarageScene.StickerTextName("Salleiro")).Content);
            host.Quit();
        }
        Engine.Reset();
        using (var host = StartGarage())
        {
            host.RunFrame();
            Assert.Equal("NIGHT RIDER", Widget<Text>(GarageScene.StickerTextName("Salleiro")).Content);
            Assert.Equal("", Memory.LoadString("AdesivoR"));
        }
    }

    /// <summary>
    /// Takes one step for each name and gives null as soon as one is missing, so the caller can
    /// report the whole path. It works on its own copy of the parameter, leaving the caller's
    /// transform as it was.
    /// </summary>
    private static Transform? Find(Transform t, string path)
    {
        foreach (var step in path.Split('/'))
            if ((t = t.Find(step)!) == null)
                return null;
        return t;
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so
    /// 0.924 gives about 22.5 degrees, doubled to 45. Abs is needed because q and -q are the same
    /// rotation, and Min keeps a rounded 1.0000001 from making Acos return NaN.
    /// </summary>
    private static float Angle(System.Numerics.Quaternion a, System.Numerics.Quaternion b) =>
        2 * MathF.Acos(MathF.Min(1, MathF.Abs(System.Numerics.Quaternion.Dot(a, b)))) * 180 / MathF.PI;
}
