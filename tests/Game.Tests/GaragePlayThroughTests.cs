/*
 * Drives the garage shop through its widgets and checks each step three ways: the text on screen,
 * the car database and the scene objects. The long test buys and tunes a car in one run, quits,
 * and reads the same facts back in a second run on the same data directory. Two shorter tests
 * cover a car the player cannot afford and the numbering that keeps one car's items off another.
 * The helpers look objects up by name and throw when a name is missing, so a renamed object fails
 * at the lookup and not in a later check.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>
/// The garage played by pointer clicks and slider drags, as a player would, then quit and started again
/// on the same data directory: what was bought, fitted, painted and adjusted must all be there.
/// </summary>
public sealed class GaragePlayThroughTests : GarageTest
{
    /// <summary>
    /// Inactive objects are searched too, because much of what is checked here, such as the closed
    /// window or the parts list of another car, is hidden at the time. A missing object and a
    /// missing component both end in the same exception.
    /// </summary>
    private static T Widget<T>(string name) where T : class =>
        GameObject.FindIncludingInactive(name)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on an object named {name}");

    private static GameObject Obj(string name) => GameObject.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"no object named {name}");

    private static string Money() => Widget<Text>(GarageScene.MoneyTextName).Content;

    private static GameObject Window() => Obj(GarageScene.WindowName);

    /// <summary>
    /// A slot label breaks over lines, so the break becomes a space and the caption can be compared
    /// as one phrase, such as "Rolf in use".
    /// </summary>
    private static string Caption(string slot) => Widget<Text>(slot + " Label").PlainText.Replace('\n', ' ');

    private static Car_Class Car(string name) => Database_Manager.instance!.cars.Single(c => c._name == name);

    /// <summary>
    /// Walks down from the car's root one direct child at a time, matching whole names, so "Wheels"
    /// does not pick up "Wheels Chrome". Single throws when a step is missing or when two siblings
    /// share the name.
    /// </summary>
    private static GameObject Part(string car, string path)
    {
        var t = Car(car).objectPrefab!.Transform;
        foreach (var step in path.Split('/'))
            t = t.Children.Single(c => c.GameObject.Name == step);
        return t.GameObject;
    }

    /// <summary>
    /// Compares to three decimals, which leaves room for float rounding, and leaves alpha out.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
    }

    /// <summary>Clicks a slot and checks the window opened with the price, the buy button clickable.</summary>
    private static void ChooseForSale(HeadlessHost host, string slot, string price)
    {
        host.Click(Widget<Button>(slot));
        Assert.True(Window().ActiveInHierarchy, $"no confirmation window after choosing {slot}");
        Assert.Equal(price, Widget<Text>(GarageScene.PriceTextName).Content);
        Assert.True(Widget<Button>(GarageScene.BuyButtonName).Interactable);
    }

    /// <summary>
    /// Expects a window already opened by choosing a slot. The window closing is the sign that the
    /// purchase went through, since a refused one leaves it open.
    /// </summary>
    private static void Buy(HeadlessHost host)
    {
        host.Click(Widget<Button>(GarageScene.BuyButtonName));
        Assert.False(Window().ActiveInHierarchy);
    }

    [Fact]
    public void A_car_bought_fitted_painted_and_lowered_is_all_there_after_a_restart()
    {
        var lime = new Color(0.45f, 0.8f, 0.1f);
        var rolfBlue = CarModels.Designs[1].Paint;
        // Declared outside both runs because the rear height depends on where the drag lands: the
        // first run records it and the second compares against it.
        float rear;
        using (var host = StartGarage())
        {
            Assert.Equal("$ 45.000", Money());
            Assert.True(Obj("Salleiro").ActiveSelf);
            Assert.False(Obj("Rolf").ActiveSelf);
            Assert.True(Obj("Salleiro Parts").ActiveSelf);

            // A car for sale is previewed in the bay and priced in the window.
            ChooseForSale(host, GarageScene.CarSlotName("Rolf"), "$ 18.000");
            Assert.Equal("Buy the Rolf?", Widget<Text>("Window Title").Content);
            Assert.True(Obj("Rolf").ActiveSelf);
            Assert.False(Obj("Salleiro").ActiveSelf);
            Buy(host);
            // The wallet from here on: 45.000 - 18.000 = 27.000, wheels leave 22.500, lime paint
            // 19.300, the exhaust 9.800 and the coilovers 3.300, the sum expected before and after
            // the restart.
            Assert.Equal("$ 27.000", Money());
            // The Rolf is the second car, index 1 in the database, and buying it also puts it in
            // use.
            Assert.Equal(1, Database_Manager.instance!.currenActiveCar);
            Assert.True(Obj("Rolf Parts").ActiveSelf);
            Assert.False(Obj("Salleiro Parts").ActiveSelf);
            Assert.Equal("Rolf in use", Caption(GarageScene.CarSlotName("Rolf")));
            Assert.Equal("Salleiro owned", Caption(GarageScene.CarSlotName("Salleiro")));
            Assert.True(GameObject.Find(GarageScene.PurchaseMessageName + "(Clone)")?.ActiveSelf, "no message after the purchase");

            // New wheels: the whole stock set makes way for the chrome one.
            ChooseForSale(host, GarageScene.ItemSlotName("Rolf", "WheelsChrome"), "$ 4.500");
            Buy(host);
            Assert.True(Part("Rolf", "Wheels Chrome").ActiveSelf);
            Assert.False(Part("Rolf", "Wheels").ActiveSelf);

            // A paint preview recolours the car, and cancelling puts the factory colour back.
            var paint = Car("Rolf").objectPrefab!.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!;
            ChooseForSale(host, GarageScene.ItemSlotName("Rolf", "PaintLime"), "$ 3.200");
            AssertColor(lime, paint.Color);
            host.Click(Widget<Button>(GarageScene.CancelButtonName));
            Assert.False(Window().ActiveInHierarchy);
            AssertColor(rolfBlue, paint.Color);
            // The cancelled paint cost nothing: 27.000 less the 4.500 for the wheels.
            Assert.Equal("$ 22.500", Money());
            ChooseForSale(host, GarageScene.ItemSlotName("Rolf", "PaintLime"), "$ 3.200");
            Buy(host);
            AssertColor(lime, paint.Color);
            Assert.Equal("Lime fitted", Caption(GarageScene.ItemSlotName("Rolf", "PaintLime")));

            // A louder exhaust changes the engine's note.
            ChooseForSale(host, GarageScene.ItemSlotName("Rolf", "ExhaustV8"), "$ 9.500");
            Buy(host);
            // Same instance, not merely an equal clip, so EngineLoop has to hand out one cached
            // clip for each exhaust.
            Assert.Same(Sounds.EngineLoop(ExhaustSound.V8), Car("Rolf").objectPrefab!.GetComponent<AudioSource>()!.Clip);

            // Coilovers unlock the ride-height sliders; drag the front all the way down, the rear to three quarters.
            var front = Widget<Slider>(GarageScene.FrontSliderName("Rolf"));
            var back = Widget<Slider>(GarageScene.RearSliderName("Rolf"));
            Assert.False(front.Interactable);
            ChooseForSale(host, GarageScene.ItemSlotName("Rolf", "Coilovers"), "$ 6.500");
            Buy(host);
            Assert.True(front.Interactable);
            var fr = front.ScreenRect;
            // The drag ends 20 pixels left of the slider's edge, so the value has to stop at its
            // minimum however the thumb is measured.
            host.Drag(fr.Center, new Vector2(fr.X - 20, fr.Center.Y));
            var br = back.ScreenRect;
            host.Drag(br.Center, new Vector2(br.X + br.Width * 0.75f, br.Center.Y));
            Assert.Equal(GarageTuningUi.LowestCm, front.Value);
            rear = back.Value;
            // The exact value hangs on pixel geometry, so only a range is asked for, and the value
            // itself is kept for comparison.
            Assert.InRange(rear, 1, 3);
            Assert.True(Part("Rolf", "Chassis").Transform.LocalPosition.Y < 0, "the lowered front did not lower the chassis");
            // The next choice reloads the inventory from the store; the ride height must survive it.
            ChooseForSale(host, GarageScene.ItemSlotName("Rolf", "PaintRed"), "$ 2.500");
            host.Click(Widget<Button>(GarageScene.CancelButtonName));
            // Exact equality is meant here: the heights must come back from the store unchanged,
            // not just close.
            Assert.Equal((GarageTuningUi.LowestCm, rear), (front.Value, back.Value));
            Assert.Equal("$ 3.300", Money());
            host.Quit();
        }
        // The first host is disposed by now, but the data directory belongs to the base class and
        // stays, so the second run can only know the purchases from what was saved.
        Engine.Reset();

        using (var host = StartGarage())
        {
            Assert.Equal("$ 3.300", Money());
            Assert.Equal(1, Database_Manager.instance!.currenActiveCar);
            Assert.True(Obj("Rolf").ActiveSelf);
            Assert.False(Obj("Salleiro").ActiveSelf);
            Assert.True(Car("Rolf").Owned);
            Assert.True(Obj("Rolf Parts").ActiveSelf);
            Assert.True(Part("Rolf", "Wheels Chrome").ActiveSelf);
            Assert.False(Part("Rolf", "Wheels").ActiveSelf);
            Assert.Equal("Chrome fitted", Caption(GarageScene.ItemSlotName("Rolf", "WheelsChrome")));
            AssertColor(lime, Car("Rolf").objectPrefab!.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.Color);
            // The Salleiro is off the bay in this run, so its renderer is found only with inactive
            // objects included. Its factory paint shows that the lime did not spread to another
            // car's material.
            AssertColor(CarModels.Designs[0].Paint, Car("Salleiro").objectPrefab!.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.SharedMaterial!.Color);
            Assert.Same(Sounds.EngineLoop(ExhaustSound.V8), Car("Rolf").objectPrefab!.GetComponent<AudioSource>()!.Clip);

            var front = Widget<Slider>(GarageScene.FrontSliderName("Rolf"));
            var back = Widget<Slider>(GarageScene.RearSliderName("Rolf"));
            Assert.Equal((GarageTuningUi.LowestCm, GarageTuningUi.HighestCm), (front.MinValue, front.MaxValue));
            Assert.Equal(GarageTuningUi.LowestCm, front.Value);
            Assert.Equal(rear, back.Value);
            Assert.True(front.Interactable);
            Assert.True(Part("Rolf", "Chassis").Transform.LocalPosition.Y < 0);
            // The first car keeps its own factory state: nothing bought for the Rolf was fitted to it.
            Assert.True(Part("Salleiro", "Wheels").ActiveSelf);
            // Wheels and Coilovers stand for the two ways a purchase could leak: a part switched
            // on the wrong car, and an item marked as owned there.
            Assert.False(Car("Salleiro").itens.Single(i => i._name == "Coilovers").Owned);
        }
    }

    [Fact]
    public void A_car_beyond_the_wallet_cannot_be_bought_and_cancelling_takes_it_off_the_bay()
    {
        using var host = StartGarage();
        host.Click(Widget<Button>(GarageScene.CarSlotName("Pontier")));
        Assert.True(Window().ActiveInHierarchy);
        Assert.Equal("$ 75.000", Widget<Text>(GarageScene.PriceTextName).Content);
        var buy = Widget<Button>(GarageScene.BuyButtonName);
        // 75.000 is more than the 45.000 a new player has, so the window opens with its price but
        // the button stays locked.
        Assert.False(buy.Interactable);
        host.RunFrames(70); // the warning takes a second to fade in
        Assert.Equal(1f, Widget<Text>(GarageScene.WarningTextName).FadeAlpha, 2);

        // The click goes to the locked button on purpose: no money may leave the wallet and the
        // window must stay open.
        host.Click(buy);
        Assert.Equal("$ 45.000", Money());
        Assert.True(Window().ActiveInHierarchy);

        host.Click(Widget<Button>(GarageScene.CancelButtonName));
        Assert.False(Window().ActiveInHierarchy);
        // Choosing the Pontier previewed it in the bay, so cancelling has to undo that and bring
        // back the car in use.
        Assert.False(Obj("Pontier").ActiveSelf);
        Assert.True(Obj("Salleiro").ActiveSelf);
        Assert.False(Car("Pontier").Owned);
    }

    [Fact]
    public void Every_item_belongs_to_one_car_only()
    {
        // The inventory fits items by (category, ID) in every car at once: no pair may be shared.
        using var host = StartGarage();
        var db = Database_Manager.instance!;
        // IDs must equal list positions, from 0 without gaps, for the cars and for the items
        // within each car.
        Assert.Equal(Enumerable.Range(0, db.cars.Count), db.cars.Select(c => c.ID));
        foreach (var car in db.cars)
            Assert.Equal(Enumerable.Range(0, car.itens.Count), car.itens.Select(i => i.ID));
        var pairs = db.cars.SelectMany(c => c.itens.Select(i => (i.category, i.ID, car: c._name))).ToList();
        // As every car numbers its items from 0, item 0 of two cars can differ only by category. A
        // pair is shared when its group holds more than one car name, and the keys are collected
        // so a failure names the clash.
        var shared = pairs.GroupBy(p => (p.category, p.ID)).Where(g => g.Select(p => p.car).Distinct().Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(shared);
    }
}
