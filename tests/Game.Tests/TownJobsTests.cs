/*
 * Drives the delivery job and the barn visit from a spawn point to their end, with real throttle
 * input where a trigger has to be entered. The delivery tests share DriveIntoTheJob, which returns
 * with the job running; one then carries the car to the destination and the other lets the
 * countdown expire. DriveAlongTo replaces engine driving by fixed steps, so arrival does not
 * depend on how the car handles. Waits are counted in frames, so durations in seconds are divided
 * by Host.FrameTime.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content.Town;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The town's delivery job and barn visit, driven as a player would.</summary>
public sealed class TownJobsTests : TownTest
{
    private TownJobs Jobs => Town.Jobs!;

    private const string TryAgain = "Acabou o tempo! Tente Novamente!";

    /// <summary>Drives on for real from a little before the job's start zone until the job runs.</summary>
    private void DriveIntoTheJob()
    {
        Start(new SpawnPoint(new Vector3(-104, 0.05f, 58), 90));
        StartEngine();
        // The condition doubles as the driver: at each check it presses or releases W around 20
        // km/h, then reports whether the job runs. After 600 frames without a start the test fails
        // here, not later on a confusing state.
        Assert.True(Host.RunUntil(() =>
        {
            Host.Input.SetKey(Key.W, Car.Speed < 20);
            return Jobs.Delivery.State == DeliveryJob.JobState.Running;
        }, 600), "the job never started");
        Host.Input.SetKey(Key.W, false);
    }

    /// <summary>Carries the car along its lane at <paramref name="speed"/> m/s to <paramref name="x"/>, a frame at a time.</summary>
    private void DriveAlongTo(float x, float speed)
    {
        var body = Car.GetComponent<Rigidbody>()!;
        // A kinematic body goes where MovePosition puts it, free of engine, brakes and slope. It
        // is left kinematic on return, so a caller that wants to drive again must switch it back.
        body.IsKinematic = true;
        while (CarPosition.X < x)
        {
            // At 14 m/s and 60 frames a second a step is about 0.23 m. MathF.Min cuts the last
            // step to land exactly on x, which ends the loop without overshooting, and Z is pinned
            // to the lane at 58.
            body.MovePosition(CarPosition with { X = MathF.Min(x, CarPosition.X + speed * Host.FrameTime), Z = 58 });
            Host.RunFrame();
        }
    }

    /// <summary>
    /// Takes the job through Running, Done and back to Idle, checking at each stage the marker, the
    /// parcel, the caption and the wallet.
    /// </summary>
    [Fact]
    public void A_delivery_driven_to_its_destination_in_time_pays_and_says_so()
    {
        DriveIntoTheJob();
        var money = Currency.instance!.Money;
        var destination = Jobs.DeliveryCounter.ativar!;
        Assert.True(destination.ActiveSelf);
        Assert.True(Jobs.DeliveryMarker.GameObject.ActiveInHierarchy && Jobs.DeliveryMarker.Enabled, "the destination is a tracked place while the job runs");
        Assert.True(Jobs.DeliveryCounter.desativar2!.ActiveSelf, "the parcel rides on the car");
        Host.RunFrames(2);
        // Only a few frames have passed, so the countdown must still read 40 to 45 seconds with
        // two decimals; the separator may be a point or a comma, depending on the culture.
        Assert.Matches(@"^4[0-5][.,]\d\d$", GameObject.Find(TownJobs.DeliveryCaptionName)!.GetComponent<Text>()!.Content);

        DriveAlongTo(TownJobs.DeliveryDestination.Center.X, 14);
        Host.RunFrames(2);
        Assert.Equal(DeliveryJob.JobState.Done, Jobs.Delivery.State);
        Assert.True(Jobs.DeliveryCounter.contagem > 0, "it arrived before the countdown ran out");
        Assert.Equal(money + TownJobs.DeliveryReward, Currency.instance.Money);
        // The drive there may cross a money stack on the way.
        Assert.Equal((1, TownJobs.DeliveryReward + 100 * PlayerTotals.Pickups), (PlayerTotals.Deliveries, PlayerTotals.MoneyEarned));
        var caption = GameObject.Find(TownJobs.DeliveryCaptionName)!.GetComponent<Text>()!;
        Assert.StartsWith("Delivered with ", caption.Content);
        Assert.False(destination.ActiveSelf);
        Assert.False(Jobs.DeliveryCounter.desativar2!.ActiveSelf);

        // The end stays a few seconds, then the job can be taken again.
        Host.RunFrames((int)(DeliveryJob.EndSeconds / Host.FrameTime) + 2);
        // The wait above is the end display's length in frames plus two, so rounding down in the
        // cast cannot leave the job still in Done.
        Assert.Equal(DeliveryJob.JobState.Idle, Jobs.Delivery.State);
        Assert.False(caption.GameObject.ActiveSelf);
        Assert.True(GameObject.Find(TownJobs.DeliveryStartName)!.ActiveSelf);
    }

    [Fact]
    public void A_delivery_left_undone_runs_out_and_says_try_again()
    {
        DriveIntoTheJob();
        // Space stays down so the car does not travel on to the destination and the countdown
        // alone ends the job.
        Host.Input.SetKey(Key.Space, true);
        // The limit is the job's own time plus two seconds: a countdown that runs noticeably slow
        // fails the test instead of being waited out.
        Assert.True(Host.RunUntil(() => Jobs.Delivery.State == DeliveryJob.JobState.Failed, (int)((TownJobs.DeliverySeconds + 2) / Host.FrameTime)));
        Host.RunFrame();
        Assert.Equal(TryAgain, GameObject.Find(TownJobs.DeliveryCaptionName)!.GetComponent<Text>()!.Content);
        Assert.Equal(0, PlayerTotals.Deliveries);
        Assert.False(Jobs.DeliveryCounter.ativar!.ActiveSelf);
        Assert.False(Jobs.DeliveryCounter.desativar!.ActiveSelf);
        Assert.False(Jobs.DeliveryMarker.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Opens the barn by driving into its entrance, then follows the visit until it switches itself
    /// off.
    /// </summary>
    [Fact]
    public void Driving_up_to_the_barn_opens_it_for_a_visit_that_ends_at_forty_one_seconds()
    {
        var at = TownJobs.BarnEntrance.Center;
        // Twelve metres west of the entrance and heading 90, which is east, so holding W leads
        // straight in.
        Start(new SpawnPoint(new Vector3(at.X - 12, 0.05f, at.Z), 90));
        var barn = Jobs.Barn;
        Assert.False(barn.isOpenned);
        StartEngine();
        Assert.True(Host.RunUntil(() =>
        {
            Host.Input.SetKey(Key.W, Car.Speed < 8);
            return barn.isOpenned;
        }, 600), "the barn never opened");
        Host.Input.SetKey(Key.W, false);
        Host.Input.SetKey(Key.Space, true);
        Assert.True(barn.CameraCeleiro!.ActiveSelf && barn.Rasilia!.ActiveSelf && barn.Loja!.ActiveSelf);
        Assert.True(Jobs.BarnVisit.Enabled);

        // BarnVisit disables itself when the visit is over; 45 seconds is only an upper limit for
        // the wait.
        Assert.True(Host.RunUntil(() => !Jobs.BarnVisit.Enabled, (int)(45 / Host.FrameTime)));
        // The counter stops on the first frame at or past 41, so it may exceed it by a frame's
        // time; 0.1 s allows about six frames.
        Assert.InRange(Jobs.BarnVisit.contagem, 41f, 41.1f);
        Assert.False(barn.CameraCeleiro.ActiveSelf || barn.Rasilia.ActiveSelf || barn.TriggerOff!.ActiveSelf);
        // Loja was switched on by the opening and must outlast the visit, unlike the camera and
        // Rasilia.
        Assert.True(barn.Desativar1!.ActiveSelf && barn.Desativar2!.ActiveSelf && barn.Loja.ActiveSelf);
    }
}
