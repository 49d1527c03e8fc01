/*
 * Checks how trigger zones switch canvases and an animator flag as colliders enter and leave.
 * Events are written as a short string that a helper turns into hook calls from two alternating
 * objects, without physics or frames. The tests then read the switched object's state or the
 * warnings collected.
 */
using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle.Tests.World;

/// <summary>The trigger components, with the hooks raised as the physics step raises them.</summary>
public sealed class TriggerZoneTests : EngineTest
{
    private static GameObject Shown(string name, bool shown)
    {
        var o = new GameObject(name);
        o.SetActive(shown);
        return o;
    }

    /// <summary>Runs "+" (enter) and "-" (exit) events from two colliders on a zone in order.</summary>
    private static void Run(Component zone, string events)
    {
        // A new pair is made per call and events alternate by position, starting with the car. In
        // "++-" the car enters, the bike enters and the car leaves, so the bike is still inside
        // when the exit is handled.
        var first = new GameObject("Car").AddComponent<Marker>();
        var second = new GameObject("Bike").AddComponent<Marker>();
        var n = 0;
        foreach (var e in events)
        {
            var other = n++ % 2 == 0 ? first : second;
            if (e == '+')
                Enter(zone, other);
            else
                Exit(zone, other);
        }
    }

    /// <summary>
    /// The lone "-" rows show that an exit acts without an earlier enter. The reverse zone mirrors
    /// the plain one: hide on enter, show on exit.
    /// </summary>
    public static TheoryData<string, bool, string, bool> CanvasCases => new()
    {
        // component, canvas shown at first, events, canvas shown after
        { nameof(CollisionCanvas), false, "+", true },
        { nameof(CollisionCanvas), false, "++-", false }, // two in, one out: each exit hides
        { nameof(CollisionCanvas), true, "-", false },
        { nameof(CollisionCanvasReverse), true, "+", false },
        { nameof(CollisionCanvasReverse), true, "++-", true },
        { nameof(CollisionCanvasReverse), false, "-", true },
    };

    [Theory]
    [MemberData(nameof(CanvasCases))]
    public void A_canvas_zone_switches_on_every_enter_and_exit_without_counting(string kind, bool before, string events, bool after)
    {
        var canvas = Shown("Canvas", before);
        var zone = new GameObject("Zone");
        Component c = kind == nameof(CollisionCanvas)
            ? zone.AddComponent<CollisionCanvas>(z => z.Canvas = canvas)
            : zone.AddComponent<CollisionCanvasReverse>(z => z.Canvas = canvas);

        Run(c, events);

        Assert.Equal(after, canvas.ActiveSelf);
    }

    [Fact]
    public void The_two_canvas_zone_shows_one_on_enter_and_hides_the_other_on_exit_and_never_the_other_way()
    {
        var a = Shown("A", false);
        var d = Shown("D", false);
        var zone = new GameObject("Zone").AddComponent<CollisionCanvas2>(z =>
        {
            z.CanvasA = a;
            z.CanvasD = d;
        });

        // With both hidden, an enter must leave D hidden; D is then shown by hand so that the exit
        // has something to hide, while A must stay shown.
        Run(zone, "+");
        Assert.Equal((true, false), (a.ActiveSelf, d.ActiveSelf));

        d.SetActive(true);
        Run(zone, "-");
        Assert.Equal((true, false), (a.ActiveSelf, d.ActiveSelf));
    }

    [Fact]
    public void The_animator_zone_sets_its_flag_on_enter_and_clears_it_on_exit()
    {
        var controller = new AnimatorController("Gate").AddBool("Anim");
        controller.AddState("Shut");
        var animator = new GameObject("Gate").AddComponent<Animator>(a => a.Controller = controller);
        var zone = new GameObject("Zone").AddComponent<TriggerAnimator>(z => z.anim = animator);

        Run(zone, "+");
        Assert.True(animator.GetBool("Anim"));
        // Here the car enters and the bike, which never entered, leaves; the flag is cleared all
        // the same, as the zone does not track who is inside.
        Run(zone, "+-");
        Assert.False(animator.GetBool("Anim"));
    }

    [Fact]
    public void A_zone_without_its_object_warns_once_and_goes_on()
    {
        var zone = new GameObject("Zone").AddComponent<CollisionCanvas>();
        Run(zone, "+-+-");
        // CanvasA is set, so the enter passes quietly and the warning comes from the exit, which
        // needs CanvasD.
        var two = new GameObject("Zone2").AddComponent<CollisionCanvas2>(z => z.CanvasA = new GameObject("A"));
        Run(two, "+-");
        Assert.Equal(new[] { "CollisionCanvas on Zone: Canvas is not set", "CollisionCanvas2 on Zone2: CanvasD is not set" }, Warnings);
    }

    /// <summary>
    /// Has no behaviour; it merely gives the hooks a component to receive as the other party.
    /// </summary>
    private sealed class Marker : Component
    {
    }
}
