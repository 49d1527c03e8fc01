/*
 * Plays the town's activities through simulated keys and button clicks, then checks both the live
 * objects and the values saved in Memory. A test begins with Start, then drives or clicks while
 * stepping Host until a condition holds or its frame limit runs out. The avatar and service
 * counter tests call Start a second time to show that the state comes back from saved data.
 * Objects taken from Town belong to the session they were read in, so those tests fetch them again
 * afterwards.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Flow;
using Boulevard.Flow.Waymark;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The town's activities met as a player meets them: money in the street, the casino's doors, the avatar chooser.</summary>
public sealed class TownActivitiesTests : TownTest
{
    private static int Money => Currency.instance!.Money;

    /// <summary>
    /// Searches the whole engine for sources, wherever the sound is played from. The comparison
    /// needs Sounds.KaChing() to give the same clip on each call.
    /// </summary>
    private static int BuySoundsPlaying() =>
        Engine.Current!.FindComponents<AudioSource>().Count(s => s.Clip == Sounds.KaChing() && s.IsPlaying);

    [Fact]
    public void Money_driven_over_pays_once_with_the_purchase_sound_and_disappears()
    {
        Start(); // at the garage's door, the first banknotes ahead in the street
        var pickup = Town.Activities!.Money[0];
        // Fetched while the pickup still exists, because the last assert reads the marker after
        // the pickup is destroyed.
        var marker = pickup.GameObject.GetComponent<Location>()!;
        Host.RunFrames(2);
        Assert.NotNull(marker.thisOnScreenDisplay);
        var before = Money;
        StartEngine();
        Assert.True(Host.RunUntil(() =>
        {
            // The condition also works the throttle: W is released at speed 25 and pressed again
            // below it, once per check.
            Host.Input.SetKey(Key.W, Car.Speed < 25);
            return Money != before;
        }, 600), "the car never took the money");
        Assert.Equal(before + pickup.ValorDinheiro, Money);
        // The new sum must already be saved in the frame that pays it.
        Assert.Equal(Money, Memory.LoadInt(Data.Money));
        Assert.Equal(1, BuySoundsPlaying());

        // Drives on until the car is 8 m past the pickup's spot, so a second payment while
        // crossing it would show in the sum below.
        Assert.True(Host.RunUntil(() =>
        {
            Host.Input.SetKey(Key.W, Car.Speed < 25);
            return CarPosition.X > TownActivities.MoneySpots[0].X + 8;
        }, 600));
        Host.Input.SetKey(Key.W, false);
        Assert.Equal(before + 100, Money);
        Assert.True(pickup.IsDestroyed);
        Assert.Null(marker.thisOnScreenDisplay);
    }

    [Fact]
    public void Driving_into_the_casino_opens_it_and_leaving_puts_the_car_in_the_plaza()
    {
        Start(new SpawnPoint(new Vector3(0, TownPlaces.Slab + 0.05f, -9), 0));
        StartEngine();
        Assert.True(Host.RunUntil(() =>
        {
            Host.Input.SetKey(Key.W, Car.Speed < 10);
            // Waits for the button as well as the scene's name, so the clicks that follow have
            // something to act on.
            return SceneManager.ActiveScene == CasinoScene.Name && GameObject.Find(CasinoScene.SpinButtonName) != null;
        }, 900), "the casino did not open");
        Host.Input.SetKey(Key.W, false);
        Host.RunFrames(3);

        var wheel = GameObject.Find(PrizeWheel.ObjectName)!.GetComponent<global::Boulevard.Flow.Casino>()!;
        Assert.Equal(CasinoScene.TokensPerVisit, wheel.fichas);
        Host.Click(GameObject.Find(CasinoScene.SpinButtonName)!.GetComponent<Button>()!);
        Host.RunFrames(2);
        Assert.True(wheel.rodar);

        Host.Click(GameObject.Find(CasinoScene.LeaveButtonName)!.GetComponent<Button>()!);
        // The scene's name alone is not enough, since the car's position is read from the town
        // object.
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene == TownScene.Name && Game.Town != null, 600));
        Host.RunFrames(3);
        var exit = TownPlaces.CasinoExit.Position;
        // Compared on the ground plane, so the height at which the car settles plays no part.
        Assert.True(Vector2.Distance(new Vector2(exit.X, exit.Z), new Vector2(CarPosition.X, CarPosition.Z)) < 0.5f, $"the car came out at {CarPosition}");
    }

    [Fact]
    public void The_avatar_chosen_in_the_panel_is_worn_and_survives_a_restart()
    {
        Start();
        var session = Town.Activities!;
        Assert.Same(AvatarRigs.Street, Town.Avatar.GetComponent<Animator>()!.Avatar);
        Town.OnFoot.GetOut();
        Host.RunFrames(2);
        Host.Click(session.AvatarButton);
        Host.RunFrames(1);
        Assert.True(session.AvatarPanel.ActiveInHierarchy);
        Host.Click(session.AvatarButtons[2]);
        Host.RunFrames(1);

        // The figure's mesh is checked as well as the animator's avatar, since a change to one
        // alone would leave the body and its rig mismatched.
        var figure = Town.Avatar.Transform.Find(Avatar.FigureName)!.GameObject.GetComponent<MeshFilter>()!;
        Assert.Same(AvatarRigs.All[2], Town.Avatar.GetComponent<Animator>()!.Avatar);
        Assert.Equal("avatar " + AvatarRigs.All[2].Name, figure.Mesh!.Name);
        // The saved number is one more than the index: button 2 stores 3.
        Assert.Equal(3, Memory.LoadInt(Data.AvatarSave));

        Start();
        Host.RunFrames(2);
        Assert.Same(AvatarRigs.All[2], Town.Avatar.GetComponent<Animator>()!.Avatar);
        Assert.Equal("avatar " + AvatarRigs.All[2].Name, Town.Avatar.Transform.Find(Avatar.FigureName)!.GameObject.GetComponent<MeshFilter>()!.Mesh!.Name);
    }

    [Fact]
    public void The_service_counter_counts_customers_and_keeps_the_count()
    {
        Start(new SpawnPoint(new Vector3(117, TownPlaces.Slab + 0.05f, -79), 90));
        var session = Town.Activities!;
        Assert.True(Host.RunUntil(() => session.ServicePanel.ActiveSelf, 60), "the counter's panel did not show at the station");
        // A frame is run after each click, so the ten clicks are handled as separate presses.
        for (var i = 0; i < 10; i++)
        {
            Host.Click(session.ServeButton);
            Host.RunFrame();
        }
        Assert.Equal(10, Memory.LoadInt(Data.MsService));
        Assert.True(session.Service.Level1!.ActiveSelf);

        Start();
        Host.RunFrames(2);
        // Read from the new session's counter, so the ten must have been loaded from the save.
        Assert.Equal(10, Town.Activities!.Service.clicks);
    }
}
