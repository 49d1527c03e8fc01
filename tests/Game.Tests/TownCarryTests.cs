/*
 * Checks what stays with the player when the town is left: dents and their price, the gift clock,
 * the radio, the delivery job and the lamps, along with money spent and earned in and around the
 * town. The usual path is Start, some action, IntoTheGarage and BackToTown, with values captured
 * before compared with those after. Objects of the town are fetched again on return, because the
 * scene has been loaded anew. Tests that plant stored data while a game is up call Host.Quit
 * before WriteStore, so the next Start reads what was written.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Flow;
using Boulevard.Flow.Waymark;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;
using Xunit.Abstractions;

namespace Boulevard.Game.Tests;

/// <summary>What happens in the town stays with the player: dents, the body shop, and the town's state across a visit.</summary>
public sealed class TownCarryTests(ITestOutputHelper output) : TownTest
{
    // In the street before the garage, facing its wall left of the door.
    private static readonly SpawnPoint BeforeTheWall = new(new Vector3(-129, 0.05f, 57), 0);

    /// <summary>
    /// Looked up on each access, so after a garage visit or a new run it belongs to the car now in
    /// the town.
    /// </summary>
    private Deformar Body => Town.Car.Root.GetComponent<Deformar>()!;

    /// <summary>
    /// Joins the vertices of the captured meshes in index order. They are copied into a new array,
    /// so a shape taken earlier stays as it was while the car bends, and two shapes can be compared
    /// element by element.
    /// </summary>
    private static Vector3[] Shape(Deformar body)
    {
        var all = new List<Vector3>();
        for (var i = 0; i < body.CapturedCount; i++)
            all.AddRange(body.CapturedMesh(i)!.Vertices);
        return all.ToArray();
    }

    /// <summary>
    /// Holds the throttle without steering, so the car must already face a wall, as it does at
    /// BeforeTheWall. The 60 frames after it give the car time to settle before its shape is read.
    /// </summary>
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
        // The car is put into the door's trigger instead of being driven there. The scene change
        // is then waited for, and three more frames run before callers look up the garage's
        // objects.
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

    /// <summary>
    /// Follows one crash through both ways of keeping dents: across a change of scene, and across
    /// the end of the game.
    /// </summary>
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
        // The expected price is worked out from the dents in the store, not from the bent meshes,
        // so a match also shows that the dents had been saved by the time the garage opened.
        var price = CarDents.RepairPrice(CarDents.Load("Salleiro")!.MeanDisplacement);
        Assert.True(price > 0);
        Assert.Equal(price, shop.Price);
        Assert.Equal(MoneyFormat.Money(price), GameObject.Find(BodyShop.PriceTextName)!.GetComponent<Text>()!.Content);
        BackToTown();
        // Compared without tolerance, so saving and loading may not round the bends.
        Assert.Equal(dented, Shape(Body));

        // A new run on the same data: the dents come back from the store.
        Host.Quit();
        Start(BeforeTheWall);
        Assert.Equal(dented, Shape(Body));
    }

    [Fact]
    public void The_body_shop_takes_the_price_it_shows_and_the_car_leaves_straight()
    {
        Start(BeforeTheWall);
        // Shape and top speed are taken before the crash, as the measure of a car that is fully
        // repaired.
        var straight = Shape(Body);
        var speed = Car.MaxSpeed;
        Crash();
        Assert.NotEqual(straight, Shape(Body));

        IntoTheGarage();
        var shop = GameObject.Find(BodyShop.PanelName)!.GetComponent<BodyShop>()!;
        var price = shop.Price;
        var before = Currency.instance!.Money;
        // Guards the test itself: with a price of zero or too little money, the checks on the
        // payment would prove nothing.
        Assert.True(price > 0 && before >= price);
        Host.Click(GameObject.Find(BodyShop.RepairButtonName)!.GetComponent<Button>()!);
        Host.RunFrame();
        Assert.Equal(before - price, Currency.instance!.Money);
        // The money must be right in the running game and in the saved data, or the payment would
        // be undone by a restart.
        Assert.Equal(before - price, Memory.LoadInt(Data.Money));
        // A repair removes the stored entry altogether; it does not leave an empty dent set
        // behind.
        Assert.False(Host.Engine.Preferences.HasKey(CarDents.Key("Salleiro")));
        Assert.Equal(0, shop.Price);
        // The newest entry stands first in the history, and money spent is entered as a negative
        // amount.
        Assert.Equal((HistoryKind.Repair, -price), (History.Entries[0].Kind, History.Entries[0].Amount));
        Assert.False(GameObject.Find(BodyShop.RepairButtonName)!.GetComponent<Button>()!.Interactable);

        // A second press with nothing to repair takes nothing.
        Host.Click(GameObject.Find(BodyShop.RepairButtonName)!.GetComponent<Button>()!);
        Host.RunFrame();
        Assert.Equal(before - price, Currency.instance!.Money);

        BackToTown();
        Assert.Equal(straight, Shape(Body));
        Assert.Equal(speed, Car.MaxSpeed);
    }

    /// <summary>
    /// Losses are fractions of the undented car's values: 0.08 turns a top speed of 200 into 184.
    /// The first case shows that a very small bend costs nothing.
    /// </summary>
    [Theory]
    [InlineData(0.0003f, 0f, 0f)]   // 0.3 mm a vertex on the body: drives as new
    [InlineData(0.1f, 0.08f, 0.08f)] // 10 cm a vertex on the body: badly bent
    public void A_badly_bent_car_is_slower_and_grips_less(float offset, float speedLoss, float gripLoss)
    {
        Start(BeforeTheWall);
        // Read before any dents are planted, so the expected losses are worked out from a straight
        // car.
        var (speed, grip) = (Car.MaxSpeed, Car.TyreGrip);
        var body = Body;
        var meshes = new MeshDents[body.CapturedCount];
        for (var i = 0; i < meshes.Length; i++)
        {
            var n = body.CapturedShape(i).Length;
            // Only the first mesh is bent. The others get an empty list but keep their true vertex
            // counts, because a set that does not fit the body is refused.
            var moved = new VertexOffset[i == 0 ? n : 0];
            // Each vertex is lowered by the same amount, so the mean shift of this mesh is exactly
            // the offset.
            for (var j = 0; j < moved.Length; j++)
                moved[j] = new VertexOffset(j, new Vector3(0, -offset, 0));
            meshes[i] = new MeshDents(n, moved);
        }
        Host.Quit();
        WriteStore(CarDents.Key("Salleiro"), new DentSet(meshes).Encode());

        Start(BeforeTheWall);
        Host.RunFrame();
        Assert.Equal(speed * (1 - speedLoss), Car.MaxSpeed, 3);
        Assert.Equal(grip * (1 - gripLoss), Car.TyreGrip, 3);
    }

    /// <summary>
    /// Writes straight to the game's store file. The store is committed and closed before the
    /// method returns, so a game started afterwards can open it and find the text.
    /// </summary>
    private void WriteStore(string key, string text)
    {
        using var store = PreferenceStore.Open(Path.Combine(DataPath, DataDirectory.StoreFileName));
        store.SetString(key, text);
        store.Commit();
    }

    /// <summary>
    /// Each row pairs a kind of damage with a piece of the warning it must cause. The names are
    /// matched by the switch in the test below, whose last arm serves "too far out", so a new row
    /// without its own arm would be tested as that one.
    /// </summary>
    public static TheoryData<string, string> DamagedSets => new()
    {
        { "not base64 at all", "it is not base64 text" },
        { "flipped", "its checksum does not match" },
        { "another body", "do not fit its body" },
        { "too far out", "more than the body bends" },
    };

    [Theory]
    [MemberData(nameof(DamagedSets))]
    public void A_damaged_saved_dent_set_is_refused_with_one_line_and_the_car_loads_undented(string damage, string reason)
    {
        Start(BeforeTheWall);
        var straight = Shape(Body);
        // The real vertex counts are needed so that a planted set fits the body in everything but
        // the one fault under test.
        var counts = new int[Body.CapturedCount];
        for (var i = 0; i < counts.Length; i++)
            counts[i] = Body.CapturedShape(i).Length;
        Host.Quit();
        // Builds a set with one shifted vertex in the first mesh. A value of 1 for extra makes
        // that mesh's vertex count wrong by one, and an offset of 0.5 m goes beyond the bend
        // allowed, where 0.01 m does not.
        MeshDents[] Sets(float offset, int extra) => counts.Select((n, i) =>
            new MeshDents(n + (i == 0 ? extra : 0), i == 0 ? new[] { new VertexOffset(3, new Vector3(offset, 0, 0)) } : Array.Empty<VertexOffset>())).ToArray();
        var text = damage switch
        {
            "not base64 at all" => "dents!",
            "flipped" => Flip(new DentSet(Sets(0.01f, 0)).Encode()),
            "another body" => new DentSet(Sets(0.01f, 1)).Encode(),
            _ => new DentSet(Sets(0.5f, 0)).Encode(),
        };
        WriteStore(CarDents.Key("Salleiro"), text);

        // Capturing begins before Start, because the warning is written while the town loads the
        // car.
        using var log = Log.Capture();
        Start(BeforeTheWall);
        Host.RunFrames(5);
        var lines = log.Texts(LogLevel.Warning).Where(l => l.Contains("dents of the Salleiro")).ToList();
        Assert.Single(lines);
        Assert.Contains(reason, lines[0]);
        Assert.Contains("undented", lines[0]);
        Assert.Equal(straight, Shape(Body));
    }

    /// <summary>
    /// Turns over one bit of the middle byte and encodes the result again: 0x41 would become 0x51.
    /// The text is still proper base64, so only a check of its content can find the damage.
    /// </summary>
    private static string Flip(string encoded)
    {
        var bytes = Convert.FromBase64String(encoded);
        bytes[bytes.Length / 2] ^= 0x10;
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Each system is first moved away from its starting state, since a town that simply began
    /// afresh would otherwise look the same as one restored.
    /// </summary>
    [Fact]
    public void The_gift_clock_the_radio_the_job_and_the_lamps_are_as_they_were_after_a_garage_visit()
    {
        Start(BeforeTheWall);
        var jobs = Town.Jobs!;
        var radio = Town.Radio!.Radio;
        Host.RunFrames(200);
        Host.Click(Town.Radio!.Next);
        Host.RunFrames(90);
        jobs.Delivery.Begin();
        Host.RunFrames(30);
        Host.Input.TapKey(Key.L);
        Host.RunFrame();
        Host.Input.TapKey(Key.Z);
        Host.RunFrames(20);
        var clock = (jobs.GiftClock.Mins, jobs.GiftClock.Segs);
        var (song, into, left) = (radio.index, radio.cTime, jobs.DeliveryCounter.contagem);
        var signals = Town.Car.Root.GetComponent<Setas>()!.Capture();
        Assert.Equal(1, song);

        IntoTheGarage();
        // The state recorded on leaving the town. Values read before the drive to the garage are
        // some frames older, so those are compared with a small allowance and the recorded ones
        // exactly.
        var kept = Game.LeftTown!;
        Assert.InRange(kept.Radio!.Value.SongTime - into, 0, 0.5f);
        BackToTown();
        jobs = Town.Jobs!;
        radio = Town.Radio!.Radio;
        Assert.Equal(kept.Gift!.Value.Mins, jobs.GiftClock.Mins);
        Assert.Equal(kept.Gift.Value.Segs, jobs.GiftClock.Segs);
        // The differences are ordered so that normal running gives zero or more: earlier minus
        // later for clocks that count down, later minus earlier for the song's time. A clock that
        // was reset or ran backwards falls outside the range.
        Assert.InRange(clock.Segs - jobs.GiftClock.Segs, 0, 1);
        Assert.Equal(song, radio.index);
        Assert.InRange(radio.cTime - into, 0, 0.6f);
        Assert.Equal(kept.Radio.Value.Countdown, radio.c);
        Assert.Equal(DeliveryJob.JobState.Running, jobs.Delivery.State);
        Assert.InRange(left - jobs.DeliveryCounter.contagem, 0, 0.6f);
        Assert.True(Town.Car.Fit.Fitted!.Parts.Lamps!.HeadFlares[0].ActiveSelf, "the headlights went out");
        var now = Town.Car.Root.GetComponent<Setas>()!.Capture();
        Assert.Equal((signals.LeftClick, signals.RightClick, signals.Blinking, signals.LeftSide), (now.LeftClick, now.RightClick, now.Blinking, now.LeftSide));
    }

    [Fact]
    public void The_barns_find_sells_below_the_shops_price_once_a_visit()
    {
        var at = TownJobs.BarnEntrance.Center;
        // Starts 12 m short of the barn on the X axis; the body is then moved into the entrance,
        // so no driving is needed.
        Start(new SpawnPoint(new Vector3(at.X - 12, 0.05f, at.Z), 90));
        var body = Town.Car.Root.GetComponent<Rigidbody>()!;
        body.MovePosition(at with { Y = 0.6f });
        Assert.True(Host.RunUntil(() => Town.Jobs!.Barn.isOpenned, 60), "the barn never opened");
        Host.RunFrame();
        var sale = GameObject.Find(BarnSale.BuyButtonName)!.GetComponent<Button>()!;
        // The barn's offer is the last car in the list, so adding a car at the end changes what
        // this test buys.
        var find = Database_Manager.instance!.cars[^1];
        var price = BarnSale.PriceOf(find.ID);
        Assert.True(price < GarageCatalog.CarPrices[find.ID], "the barn asks no less than the garage");
        Assert.Contains(MoneyFormat.Money(price), GameObject.Find(BarnSale.OfferTextName)!.GetComponent<Text>()!.Content);
        var before = Currency.instance!.Money;

        Host.Click(sale);
        Host.RunFrame();
        Assert.Equal(before - price, Currency.instance.Money);
        Assert.True(find.Owned);
        Assert.Equal(1, Memory.LoadInt(find._name + "O"));
        Assert.False(sale.GameObject.ActiveSelf);

        // Sold once this visit, even if the garage no longer held it and the wallet could pay again.
        find.Owned = false;
        // Ownership is cleared and the money handed back, so neither can be what stops a second
        // sale. Purchase is called directly because the button is hidden by now.
        Currency.GainMoney(price);
        before += price;
        GameObject.Find(BarnSale.OfferTextName)!.Transform.Parent!.GameObject.GetComponent<BarnSale>()!.Purchase();
        Assert.Equal(before - price, Currency.instance.Money);
    }

    [Fact]
    public void The_service_counter_pays_what_its_panel_says_for_each_customer()
    {
        Start(new SpawnPoint(new Vector3(117, TownPlaces.Slab + 0.05f, -79), 90));
        var session = Town.Activities!;
        Assert.True(Host.RunUntil(() => session.ServicePanel.ActiveSelf, 60), "the counter's panel did not show at the station");
        var before = Currency.instance!.Money;
        // Twelve customers carry the counter over the step between its first two levels: 10 at 10
        // and 2 at 20 add up to 140.
        for (var i = 0; i < 12; i++)
        {
            Host.Click(session.ServeButton);
            Host.RunFrame();
        }
        // Ten as a trainee, then two as a pump hand: each at the pay its level's text names.
        Assert.Contains("$ 10 a customer", session.Service.LevelInicial!.Transform.Find("Service Info 0")!.GameObject.GetComponent<Text>()!.Content);
        Assert.Contains("$ 20 a customer", session.Service.Info1!.GetComponent<Text>()!.Content);
        Assert.Equal(before + 10 * 10 + 2 * 20, Currency.instance.Money);
        Assert.Equal(Currency.instance.Money, Memory.LoadInt(Data.Money));
    }

    [Fact]
    public void A_claimed_gift_says_where_it_lies_and_has_a_marker_until_it_is_picked_up()
    {
        Start(BeforeTheWall);
        var jobs = Town.Jobs!;
        (jobs.GiftClock.Mins, jobs.GiftClock.Segs) = (0, 0);
        // With the clock set to zero the gift is due, and two frames let the town notice before
        // the claim button is clicked.
        Host.RunFrames(2);
        Host.Click(GameObject.Find(TownJobs.ClaimButtonName)!.GetComponent<Button>()!);
        Host.RunFrames(2);
        var where = GameObject.Find(TownJobs.GiftWhereName)!.GetComponent<Text>()!;
        Assert.True(where.GameObject.ActiveInHierarchy);
        Assert.Equal(GiftDrop.WhereText(TownJobs.GiftValue, "in the street before the garage's door"), where.Content);
        var money = GameObject.Find("Gift Money")!;
        var marker = money.GetComponent<Location>()!;
        Assert.Equal(GiftDrop.MarkerText, marker.Display_1_Text);
        Assert.NotNull(marker.thisOnScreenDisplay);

        var before = Currency.instance!.Money;
        // The car is placed on the money itself, so this also proves that the pickup lies where
        // its marker is.
        Town.Car.Root.GetComponent<Rigidbody>()!.MovePosition(money.Transform.Position with { Y = 0.6f });
        Assert.True(Host.RunUntil(() => Currency.instance.Money > before, 30), "the gift was not picked up");
        Host.RunFrames(2);
        Assert.False(where.GameObject.ActiveInHierarchy);
        Assert.Null(marker.thisOnScreenDisplay);
    }

    /// <summary>
    /// Runs the game as a separate process on this test's data directory. The store is filled
    /// beforehand so that there is something to spoil.
    /// </summary>
    [Fact]
    public void A_self_driving_run_leaves_the_save_as_it_was()
    {
        var store = Path.Combine(DataPath, DataDirectory.StoreFileName);
        WriteStore("probe", "kept");
        using (var s = PreferenceStore.Open(store))
        {
            s.SetInt(Data.Money, 12345);
            s.Commit();
        }
        // Comparing raw bytes also catches a store that was rewritten with the same values in
        // another form.
        var before = File.ReadAllBytes(store);
        var run = GameProcess.Run(new[] { "--headless", "--scene", "Town", "--autodrive", "--frames", "900", "--data-dir", DataPath });
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal(before, File.ReadAllBytes(store));
        using var after = PreferenceStore.Open(store);
        Assert.Equal(12345, after.GetInt(Data.Money));
        Assert.False(after.HasKey(CarDents.Key("Salleiro")));
    }
}
