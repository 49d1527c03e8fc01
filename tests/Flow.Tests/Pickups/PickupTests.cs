/*
 * Tests three things a player meets in town: money lying on the road, a trigger zone that swaps
 * two objects, and the MsService click counter. For the first two, a car built of colliders is
 * moved through a trigger a quarter unit per frame by DriveThrough, and the test then reads
 * wallet, store, sounds or active states. Services must run before a money test reads Currency,
 * since it fills the store and loads the wallet from it. The counter tests need no physics and
 * call the component directly.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Tests.Pickups;

public sealed class PickupTests : EngineTest
{
    /// <summary>
    /// The clip is long so that it is still sounding when BuySoundsPlaying counts it after a whole
    /// drive.
    /// </summary>
    private static readonly AudioClip Buy = AudioClip.FromFunction("buy", 1000, 30f, _ => 0.5f);

    /// <summary>A wallet and the purchase sound, as a town sets them up; returns the sound's pool.</summary>
    private Audio_Manager Services(int money = 1000)
    {
        // The store is filled before Currency.Load runs at the end, so the wallet starts with the
        // given amount.
        Store.SetInt(Data.memoryState, 1);
        Store.SetInt(Data.Money, money);
        var services = new GameObject("Services");
        services.AddComponent<TimeMaster>();
        var manager = services.AddComponent<Audio_Manager>(m =>
        {
            m.audioSourcePrefab = new Template("Sound", o =>
            {
                o.AddComponent<AudioSource>();
                o.AddComponent<Audio_Despawn>();
            });
            m.audioPoolItems = new[] { Buy };
            m.audioPoolLength = new[] { 4 };
        });
        // The library and the pool share this one clip object, and BuySoundsPlaying recognises the
        // sound by comparing against it.
        services.AddComponent<Audio_Library>(l => l.BuySound = Buy);
        services.AddComponent<Currency>();
        Frames(1);
        Currency.Load();
        return manager;
    }

    private static int BuySoundsPlaying() =>
        Engine.Current!.FindComponents<AudioSource>().Count(s => s.Clip == Buy && s.IsPlaying);

    /// <summary>A kinematic body of two boxes, like a car's body and cabin.</summary>
    private static GameObject Car(string name, Vector3 at)
    {
        // Both boxes reach into a pickup. With the car at height 0.5 the cabin spans 1.0 to 1.6
        // and the money's trigger reaches up to 1.5. One pass therefore brings two colliders into
        // the trigger, which is what makes paying only once worth testing.
        var car = new GameObject(name);
        car.Transform.Position = at;
        car.AddComponent<Rigidbody>(r =>
        {
            // A kinematic body without gravity stays where DriveThrough puts it, neither falling
            // nor being pushed.
            r.IsKinematic = true;
            r.UseGravity = false;
        });
        car.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 0.8f, 4));
        var cabin = new GameObject("Cabin");
        cabin.Transform.SetParent(car.Transform, keepWorldPlacement: false);
        cabin.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        cabin.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.6f, 0.6f, 2));
        return car;
    }

    private static PegarDolar Money(Vector3 at, params GameObject[] collectors)
    {
        var obj = new GameObject("Money");
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(2, 2, 2);
            b.IsTrigger = true;
        });
        return obj.AddComponent<PegarDolar>(p =>
        {
            // Obj is the pickup's own object, so taking the money destroys the component that the
            // test holds, and IsDestroyed can be read from it.
            p.Obj = obj;
            p.collectors = collectors;
        });
    }

    private void DriveThrough(GameObject car, float fromZ, float toZ)
    {
        // A quarter is exact in binary, so the loop lands on toZ and includes it: -8 to 8 takes 65
        // steps. Each step gets a frame of its own to let the overlap be noticed, and is far
        // shorter than the two-unit trigger, so the car can't jump across.
        for (var z = fromZ; z <= toZ; z += 0.25f)
        {
            car.Transform.Position = car.Transform.Position with { Z = z };
            Frames(1);
        }
    }

    [Fact]
    public void Money_driven_over_pays_once_with_the_purchase_sound_and_disappears()
    {
        Services(money: 1000);
        var car = Car("Player Car", new Vector3(0, 0.5f, -8));
        var money = Money(new Vector3(0, 0.5f, 0), car);
        Frames(2);

        DriveThrough(car, -8, 8);

        // 1000 plus the 100 of one pickup; a second payment by the cabin's box would give 1200.
        Assert.Equal(1100, Currency.instance!.Money);
        Assert.Equal(1100, Store.GetInt(Data.Money));
        Assert.Equal((1, 100), (PlayerTotals.Pickups, PlayerTotals.MoneyEarned));
        Assert.True(money.IsDestroyed);
        Assert.Equal(1, BuySoundsPlaying());
    }

    [Fact]
    public void Traffic_passing_over_the_money_leaves_it_lying()
    {
        Services(money: 0);
        // The only collector is parked 50 units to the side, so the traffic car alone touches the
        // money.
        var player = Car("Player Car", new Vector3(50, 0.5f, 0));
        var traffic = Car("Traffic Car", new Vector3(0, 0.5f, -8));
        var money = Money(new Vector3(0, 0.5f, 0), player);
        Frames(2);

        DriveThrough(traffic, -8, 8);

        Assert.Equal(0, Currency.instance!.Money);
        Assert.Equal(0, PlayerTotals.Pickups);
        Assert.False(money.IsDestroyed);
    }

    [Fact]
    public void Entering_the_switch_shows_one_object_and_hides_the_other_and_leaving_changes_nothing()
    {
        var shown = new GameObject("Shown");
        // The two objects start in the opposite of the states expected later, so both checks need
        // a real switch.
        shown.SetActive(false);
        var hidden = new GameObject("Hidden");
        var zone = new GameObject("Zone");
        zone.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(2, 2, 2);
            b.IsTrigger = true;
        });
        zone.AddComponent<PrincipalPeças>(p =>
        {
            p.Ativar = shown;
            p.Desativar = hidden;
        });
        var car = Car("Someone", new Vector3(0, 0.5f, -8));
        Frames(2);

        // The first drive stops in the middle of the zone, to check entering by itself; the second
        // takes the car out on the far side.
        DriveThrough(car, -8, 0);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        DriveThrough(car, 0, 8);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
    }

    [Fact]
    public void The_service_counter_shows_only_the_highest_level_reached()
    {
        GameObject Obj(string name, bool shown)
        {
            var o = new GameObject(name);
            o.SetActive(shown);
            return o;
        }
        // The index in levels is the level itself, with the start object at 0, while infos begins
        // at level 1. At level 0 no info is shown.
        var levels = new[] { Obj("Start", true), Obj("L1", false), Obj("L2", false), Obj("L3", false), Obj("L4", false), Obj("L5", false) };
        var infos = new[] { Obj("I1", false), Obj("I2", false), Obj("I3", false), Obj("I4", false), Obj("I5", false) };
        var text = new GameObject("Clicks").AddComponent<Text>();
        var service = new GameObject("Service").AddComponent<MsService>(s =>
        {
            s.clickstext = text;
            s.LevelInicial = levels[0];
            s.Level1 = levels[1];
            s.Level2 = levels[2];
            s.Level3 = levels[3];
            s.Level4 = levels[4];
            s.Level5 = levels[5];
            s.Info1 = infos[0];
            s.Info2 = infos[1];
            s.Info3 = infos[2];
            s.Info4 = infos[3];
            s.Info5 = infos[4];
        });

        // Clicked up through every threshold, as a player would: each level hides the ones below it.
        foreach (var (clicks, level) in new[] { (9, 0), (10, 1), (24, 1), (25, 2), (45, 3), (64, 3), (65, 4), (95, 5), (400, 5) })
        {
            // Mais1Click adds its argument to the count, so the difference is passed: going from 9
            // to 10 adds 1. The pairs 9 and 10, 24 and 25, and 64 and 65 stand on either side of a
            // threshold.
            service.Mais1Click(clicks - service.clicks);
            Frames(1);
            Assert.Equal(Enumerable.Range(0, 6).Select(n => n == level).ToArray(), levels.Select(o => o.ActiveSelf).ToArray());
            Assert.Equal(Enumerable.Range(1, 5).Select(n => n == level).ToArray(), infos.Select(o => o.ActiveSelf).ToArray());
            Assert.Equal(clicks.ToString(), text.Content);
        }
    }

    [Fact]
    public void The_service_count_is_kept_only_when_saved_and_read_back_by_load()
    {
        var service = new GameObject("Service").AddComponent<MsService>();
        service.Mais1Click(3);
        service.Mais1Click(4);
        // The clicks, 3 + 4 = 7, are so far held in memory only; the key must not exist until Save
        // is called.
        Assert.False(Store.HasKey(Data.MsService));
        MsService.Save();
        Assert.Equal(7, Store.GetInt(Data.MsService));

        Restart();
        var again = new GameObject("Service").AddComponent<MsService>();
        Frames(1);
        Assert.Equal(0, again.clicks); // its start hook loads nothing
        // Load is static and fills the component already in the scene, so the new one has to exist
        // before the call.
        MsService.Load();
        Assert.Equal(7, again.clicks);
    }
}
