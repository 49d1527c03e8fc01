/*
 * Plays one long session across fuel, sprints, a fine, a delivery and the body shop, then quits
 * and starts again on the same data to compare wallet, totals, tank, dents, sprint best and gift
 * clock. The steps build on each other: money and totals accumulate, so expected values are read
 * just before each step or snapshotted before the quit. Tow moves the car between places within a
 * session, while a visit to the garage replaces the town. A second test writes gift clocks into
 * the store between two runs and checks which are accepted.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Content.Town.Sprint;
using Boulevard.Game.Driving;
using Boulevard.Game.Scenes;
using Boulevard.Flow;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Tests;

/// <summary>
/// One player's afternoon in town, played through headless: what is earned, spent, broken and beaten in one
/// place counts in the others and is all still there in the next run.
/// </summary>
public sealed class TownPlayThroughTests : TownTest
{
    private static readonly SpawnPoint AtThePumps = new(new Vector3(121, TownPlaces.Slab + 0.05f, -76), 0);
    private static readonly SpawnPoint BeforeTheGarageWall = new(new Vector3(-129, 0.05f, 57), 0);
    private static readonly SpawnPoint BeforeTheDelivery = new(new Vector3(-104, 0.05f, 58), 90);

    /// <summary>
    /// Looked up anew at each use, because the car is rebuilt when the town is loaded again and a
    /// kept reference would point to the old one.
    /// </summary>
    private Deformar Body => Town.Car.Root.GetComponent<Deformar>()!;

    /// <summary>
    /// Lets a step ask for a running engine without knowing what the step before left behind.
    /// </summary>
    private void EngineOn()
    {
        if (!Car.EngineRunning)
            StartEngine();
    }

    /// <summary>
    /// Makes a dent by holding W for five seconds from just in front of the garage wall. The frames
    /// before let the towed car settle, and those after let the impact finish before anyone
    /// measures it.
    /// </summary>
    private void Crash()
    {
        Tow(BeforeTheGarageWall);
        Host.RunFrames(30);
        EngineOn();
        Hold(5f, Key.W);
        Host.RunFrames(60);
    }

    [Fact]
    public void Fuel_sprints_a_fine_a_delivery_dents_and_the_garage_all_count_and_are_kept_in_the_next_run()
    {
        Start(AtThePumps);
        // A known, ample balance keeps the pump, the fine and the repair from failing for lack of
        // money.
        Currency.instance!.Money = 20_000;
        Currency.Save();
        // The town's own traffic would make the sprint's times and the camera's pass a matter of luck.
        Town.Traffic.GameObject.SetActive(false);

        // Fill up at the pump.
        var tank = Town.Fuel!.Tank;
        // A nearly empty tank gives the fill something to do, so the later capacity check cannot
        // pass on a tank that was already full.
        tank.Litres = 12f;
        Assert.True(Host.RunUntil(() => Town.Fuel.Pump.Panel!.ActiveSelf, 120), "the pump's panel did not come up");
        Host.Click(GameObject.Find(TownFuel.FillButtonName)!.GetComponent<Button>()!);
        Host.RunFrame();
        Assert.Equal(tank.CapacityLitres, tank.Litres, 2);
        Assert.Equal(HistoryKind.Fuel, History.Entries[0].Kind);

        // The sprint twice, the second against the first's ghost.
        var pilot = Town.Car.Root.AddComponent<CoursePilot>(p => p.Course = Town.Sprint!.Course);
        BackBeforeTheSprintLine(pilot);
        var first = RunSprint(pilot);
        Assert.True(first.NewBest);
        BackBeforeTheSprintLine(pilot);
        var raced = false;
        // The callback latches raced once the ghost is seen active, since it may be gone again by
        // the time the run has ended.
        var second = RunSprint(pilot, () => raced |= Town.Sprint!.Race.Ghost is { } g && g.GameObject.ActiveInHierarchy);
        Assert.True(raced, "the second run had no ghost");
        Assert.Equal(first.Seconds, second.PreviousBest);
        // The second run may be faster or slower, so the stored best is the smaller time. With 40
        // s then 39 s two bests are counted; with 40 s then 41 s only the first.
        var best = MathF.Min(first.Seconds, second.Seconds);
        Assert.Equal(second.NewBest ? 2 : 1, PlayerTotals.SprintBests);
        // The pilot must go before the next steps, which drive the same car by keys and by moving
        // its body.
        GameObject.Destroy(pilot);

        // A fine at the speed camera on the avenue.
        Tow(TownPlaces.AvenueWest);
        Host.RunFrames(30);
        EngineOn();
        var wallet = Currency.instance.Money;
        // The loop ends 3 m beyond the camera's trigger, so the car has passed right through it,
        // or after 1500 frames, about 25 seconds, if it gets stuck.
        for (var i = 0; i < 1500 && CarPosition.X < TownPlaces.RadarTrigger.Max.X + 3; i++)
        {
            Host.Input.SetKey(Key.W, Car.Speed < 62);
            Host.RunFrame();
        }
        Host.Input.SetKey(Key.W, false);
        var fine = Town.Fuel.Fine.LastPaid;
        Assert.True(fine > 0, $"the camera took no fine: {CarPosition} {Car.Speed} {Car.EngineRunning} {Town.Sprint!.Race.State}");
        Assert.Equal(1, PlayerTotals.Fines);
        // The allowance of 1000 leaves room for money picked up along the avenue, so the check is
        // an upper bound and not an exact balance.
        Assert.True(Currency.instance.Money <= wallet - fine + 1000, "the fine was not taken from the wallet");

        // A delivery: into the job's start, then along the street to its destination in time.
        Tow(BeforeTheDelivery);
        Host.RunFrames(30);
        EngineOn();
        var jobs = Town.Jobs!;
        Assert.True(Host.RunUntil(() =>
        {
            Host.Input.SetKey(Key.W, Car.Speed < 20);
            return jobs.Delivery.State == DeliveryJob.JobState.Running;
        }, 600), "the job never started");
        Host.Input.SetKey(Key.W, false);
        var body = Car.GetComponent<Rigidbody>()!;
        // The rest of the route is covered in steps of 14 m/s, clamped at the destination, so
        // arriving in time does not hang on the driving.
        body.IsKinematic = true;
        while (CarPosition.X < TownJobs.DeliveryDestination.Center.X)
        {
            body.MovePosition(CarPosition with { X = MathF.Min(TownJobs.DeliveryDestination.Center.X, CarPosition.X + 14 * Host.FrameTime), Z = 58 });
            Host.RunFrame();
        }
        // Physics must take over again here, because the crash that follows needs a body that
        // forces can move and stop.
        body.IsKinematic = false;
        Host.RunFrame();
        Assert.Equal(DeliveryJob.JobState.Done, jobs.Delivery.State);
        Assert.Equal(1, PlayerTotals.Deliveries);

        // A dent, repaired at the garage's body shop; the town is as it was when the car drives out again.
        Crash();
        Assert.True(DentSet.MeanDisplacementOf(Body) > 0, "the crash left no dent");
        // Towing the car into the door's trigger is enough to open the garage; Y is lowered to 0.2
        // so it is set down near the ground.
        Tow(new SpawnPoint(TownPlaces.GarageDoorTrigger.Center with { Y = 0.2f }, 0));
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene == GarageScene.Name, 120), "the garage did not open");
        Host.RunFrames(3);
        var shop = GameObject.Find(BodyShop.PanelName)!.GetComponent<BodyShop>()!;
        var price = shop.Price;
        Assert.True(price > 0);
        // Read again, since the fine, the delivery reward and any pickups have changed the balance
        // since the last reading.
        wallet = Currency.instance.Money;
        Host.Click(GameObject.Find(BodyShop.RepairButtonName)!.GetComponent<Button>()!);
        Host.RunFrame();
        Assert.Equal(wallet - price, Currency.instance.Money);
        Host.Click(GameObject.Find(GarageScene.DriveButtonName)!.GetComponent<Button>()!);
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene == TownScene.Name, 600), "the town did not come back");
        Host.RunFrames(3);
        Assert.Equal(0f, DentSet.MeanDisplacementOf(Body));
        // The number of sprint bests may be one or two, so it is reduced to 1 for "at least one";
        // what matters is that the scene change did not reset the totals.
        Assert.Equal((1, 1, 1), (PlayerTotals.Fines, PlayerTotals.Deliveries, PlayerTotals.SprintBests > 0 ? 1 : 0));

        // A second dent, left for the next run.
        Town.Traffic.GameObject.SetActive(false);
        Crash();
        var bend = DentSet.MeanDisplacementOf(Body);
        Assert.True(bend > 0);

        // These snapshots are taken while the first run still lives; after Quit the values must
        // come from the store.
        var totals = (PlayerTotals.Deliveries, PlayerTotals.SprintBests, PlayerTotals.Fines, PlayerTotals.Pickups, PlayerTotals.MoneyEarned);
        var clock = (Town.Jobs!.GiftClock.Mins, Town.Jobs.GiftClock.Segs);
        var money = Currency.instance.Money;
        var litres = Town.Fuel.Tank.Litres;
        Assert.True(litres < tank.CapacityLitres, "driving burnt no fuel");
        Host.Quit();

        Start(AtThePumps);
        Assert.Equal(totals, (PlayerTotals.Deliveries, PlayerTotals.SprintBests, PlayerTotals.Fines, PlayerTotals.Pickups, PlayerTotals.MoneyEarned));
        Assert.Equal(money, Currency.instance!.Money);
        // Fuel is compared to three decimals, while money, dents and the sprint best must return
        // exactly.
        Assert.Equal(litres, Town.Fuel!.Tank.Litres, 3);
        Assert.Equal(bend, DentSet.MeanDisplacementOf(Body));
        Assert.Equal(best, SprintRace.StoredBest("Salleiro", Town.Sprint!.Course));
        // The gift clock runs on while the game is closed; a test's quit and start take a second or two.
        var left = Town.Jobs!.GiftClock.Mins * 60 + Town.Jobs.GiftClock.Segs;
        // Both readings are turned into seconds: 2:30 is 150 and 2:28 is 148, a difference of 2. A
        // negative difference would mean the clock had gained time.
        Assert.InRange(clock.Mins * 60 + clock.Segs - left, 0, 5);
    }

    /// <summary>
    /// Runs a first session only to create the store and learn a fresh clock's value, then plants a
    /// stored clock and starts again. An accepted clock continues silently; a refused one costs one
    /// warning and falls back to the fresh minutes.
    /// </summary>
    [Theory]
    [InlineData("2 30 5 0 1 0", true)] // a clock left at 2:30
    [InlineData("9 30 5", false)]
    [InlineData("9 75 5 0 1 0", false)]
    [InlineData("999 0 0 0 1 0", false)] // more minutes than the clock counts
    [InlineData("nine 30 5 0 1 0", false)]
    public void The_stored_gift_clock_is_taken_up_again_and_a_damaged_one_is_refused_with_one_line(string stored, bool taken)
    {
        Start();
        var fresh = (Town.Jobs!.GiftClock.Mins, Town.Jobs.GiftClock.Segs);
        Host.Quit();
        // The store is edited after Quit and closed by the using block before the next Start, so
        // neither run has it open at the same time and the second reads the planted value.
        using (var store = PreferenceStore.Open(Path.Combine(DataPath, DataDirectory.StoreFileName)))
        {
            store.SetString(TownKeeper.GiftClockKey, stored);
            store.Commit();
        }
        // Capturing begins before Start because the clock is read, and any warning written, while
        // the town comes up.
        using var log = Log.Capture();
        Start();
        var warnings = log.Texts(LogLevel.Warning).Where(l => l.Contains("gift clock", StringComparison.Ordinal)).ToList();
        var now = (Town.Jobs!.GiftClock.Mins, Town.Jobs.GiftClock.Segs);
        if (taken)
        {
            Assert.Empty(warnings);
            Assert.Equal(2, now.Mins);
            // The clock may have ticked since loading, so 2:30 may already read 2:28.
            Assert.InRange(now.Segs, 28, 30);
        }
        else
        {
            Assert.Single(warnings);
            // Only the minutes are compared, as the seconds may differ by a tick between the two
            // runs.
            Assert.Equal(fresh.Mins, now.Mins);
        }
    }
}
