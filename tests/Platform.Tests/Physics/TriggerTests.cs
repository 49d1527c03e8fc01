/*
 * Checks which enter and exit messages trigger volumes deliver, to whom and in what order, when
 * bodies move, vanish or are switched off, even from inside a message hook. Zones and visitors
 * each carry a log component that writes to one shared journal, so a test can compare the exact
 * sequence across objects. A hook set on a zone's log lets a test change the scene during
 * delivery. Tests then step the simulation and compare the journal, clearing it between phases
 * where only the new lines matter.
 */
using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Tests.Physics;

public sealed class TriggerTests : PhysicsTest
{
    private readonly List<string> _journal = new();

    private ContactLog Zone(string name, Vector3 at, Vector3? size = null)
    {
        var o = new GameObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = size ?? new Vector3(2, 2, 2);
        });
        // The log gets the shared journal in its setup callback, and is returned so a test can set
        // its OnEnter hook.
        return o.AddComponent<ContactLog>(l => l.Journal = _journal);
    }

    private Rigidbody Visitor(string name, Vector3 at, bool kinematic = true)
    {
        var rb = Box(name, at, new Vector3(0.5f, 0.5f, 0.5f), kinematic: kinematic);
        // Without gravity a dynamic visitor stays at the zone's height and moves along x alone.
        rb.UseGravity = false;
        rb.GameObject.AddComponent<ContactLog>(l => l.Journal = _journal);
        return rb;
    }

    public enum Mover { DynamicByVelocity, KinematicByTarget, Teleport }

    [Theory]
    [InlineData(Mover.DynamicByVelocity)]
    [InlineData(Mover.KinematicByTarget)]
    [InlineData(Mover.Teleport)]
    public void EnterAndExitAreReportedOnceToBothSidesHoweverTheBodyMoves(Mover mover)
    {
        Zone("zone", Vector3.Zero);
        // Only the velocity case needs a dynamic body; the other two place a kinematic one.
        var v = Visitor("visitor", new Vector3(-4, 0, 0), kinematic: mover != Mover.DynamicByVelocity);
        Steps(2);
        var inside = new List<bool>();
        for (var i = 0; i < 100; i++)
        {
            // Goes from -3.92 to 4 in steps of 0.08, the distance 4 m/s covers in a fiftieth of a
            // second, so the three ways of moving follow the same path. Zone and visitor overlap
            // while |x| is below 1 + 0.25.
            var target = new Vector3(-4 + 0.08f * (i + 1), 0, 0);
            switch (mover)
            {
                case Mover.DynamicByVelocity:
                    v.Velocity = new Vector3(4, 0, 0);
                    break;
                case Mover.KinematicByTarget:
                    v.MovePosition(target);
                    break;
                default:
                    v.Transform.Position = target;
                    break;
            }
            var before = _journal.Count;
            Steps(1);
            // Adds one entry per step that produced messages, not one per message. The expected
            // pair true, false therefore also proves that both sides heard each event within the
            // same step.
            if (_journal.Count > before)
                inside.Add(_journal[^1].Contains("enter"));
        }
        Assert.Equal(new[] { "zone enter visitor", "visitor enter zone", "zone exit visitor", "visitor exit zone" }, _journal);
        Assert.Equal(new[] { true, false }, inside);
    }

    [Fact]
    public void AStaticColliderMovedIntoAStaticZoneIsNotReported()
    {
        Zone("zone", Vector3.Zero);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(10, 0, 0);
        wall.AddComponent<BoxCollider>();
        wall.AddComponent<ContactLog>(l => l.Journal = _journal);
        // Lets the wall settle outside the zone first, so that the later move is a real change of
        // overlap. Neither object has a rigidbody.
        Steps(2);
        wall.Transform.Position = Vector3.Zero;
        Steps(2);
        Assert.Empty(_journal);
    }

    [Fact]
    public void DestroyingTheVisitorInsideTheHookEndsWithAnExitForTheZone()
    {
        var zone = Zone("zone", Vector3.Zero);
        var coin = Visitor("coin", new Vector3(0, 0, 0));
        zone.OnEnter = other => GameObject.Destroy(other.GameObject);
        Steps(3);
        // Destruction waits for the frame's end, so the coin still hears its enter; the zone hears the exit after.
        Assert.Equal(new[] { "zone enter coin", "coin enter zone", "zone exit coin" }, _journal);
        Assert.True(coin.IsDestroyed);
    }

    [Fact]
    public void DeactivationInsideAHookStopsDeliveryToThatSideAndComingBackIsANewEnter()
    {
        var zone = Zone("zone", Vector3.Zero);
        var a = Visitor("a", new Vector3(-0.2f, 0, 0));
        Visitor("b", new Vector3(0.2f, 0, 0));
        zone.OnEnter = other =>
        {
            // Switches off only a, during the zone's message about it. The line "a enter zone" is
            // then missing, while b's pair is complete.
            if (other.Name == "a")
                other.GameObject.SetActive(false);
        };
        Steps(1);
        Assert.Equal(new[] { "zone enter a", "zone enter b", "b enter zone" }, _journal);
        _journal.Clear();
        // The exit for a comes one step later and reaches the zone alone, since a is still
        // inactive.
        Steps(1);
        Assert.Equal(new[] { "zone exit a" }, _journal);
        _journal.Clear();
        // With the hook still in place, a would be switched off again on its return and would not
        // hear its own enter.
        zone.OnEnter = null;
        a.GameObject.SetActive(true);
        Steps(2);
        Assert.Equal(new[] { "zone enter a", "a enter zone" }, _journal);
    }

    [Fact]
    public void AZoneHiddenByItsOwnHookSendsExitsToThoseStillInside()
    {
        var zone = Zone("zone", Vector3.Zero);
        Visitor("a", new Vector3(-0.2f, 0, 0));
        Visitor("b", new Vector3(0.2f, 0, 0));
        zone.OnEnter = _ => zone.GameObject.SetActive(false);
        Steps(1);
        // The zone left during its first hook: it hears nothing more, the visitors still hear their enters.
        Assert.Equal(new[] { "zone enter a", "a enter zone", "b enter zone" }, _journal);
        _journal.Clear();
        Steps(1);
        Assert.Equal(new[] { "a exit zone", "b exit zone" }, _journal);
    }

    [Fact]
    public void ATriggerOnABodyMovesWithItAndIgnoresItsOwnColliders()
    {
        var car = Visitor("car", new Vector3(-5, 0, 0), kinematic: true);
        var sensor = new GameObject("sensor");
        // Not keeping the world placement puts the sensor at the car's own origin, so it travels
        // with the car.
        sensor.Transform.SetParent(car.Transform, keepWorldPlacement: false);
        sensor.AddComponent<SphereCollider>(s =>
        {
            s.IsTrigger = true;
            s.Radius = 1;
        });
        sensor.AddComponent<ContactLog>(l => l.Journal = _journal);
        var post = new GameObject("post");
        post.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 3, 0.2f));
        // The sensor's sphere already surrounds the car's box here; an empty journal shows that
        // this overlap is not reported.
        Steps(2);
        Assert.Empty(_journal);
        // The car goes from x = -5 to 0 in ten steps. The sphere of radius 1 meets the post's face
        // at x = -0.1 once the car passes -1.1, so at the eighth step, and is still overlapping at
        // the end: no exit is expected.
        for (var i = 0; i < 10; i++)
        {
            car.MovePosition(car.Position + new Vector3(0.5f, 0, 0));
            Steps(1);
        }
        // Delivered to the sensor's object and to its body's object.
        Assert.Equal(new[] { "sensor enter post", "car enter post" }, _journal);
    }
}
