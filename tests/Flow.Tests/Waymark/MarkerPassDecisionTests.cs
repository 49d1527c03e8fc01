/*
 * Compares two ways of updating waymark markers, frame by frame over 60 frames, in many
 * situations. Situation turns a name into a Case: where the place stands, how camera or place
 * moves, and which settings apply. In each frame both cameras are moved alike, Frames runs the
 * pass for the first, and PlainFrame steps the second's markers by hand, with Placed working out
 * the off-screen position independently. AssertSame and the arrow checks then compare the two
 * results within small pixel tolerances.
 */
using System.Numerics;
using Boulevard.Flow.Waymark;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Tests.Waymark;

/// <summary>
/// The pass steps only the markers its lanes say are due and merely moves the rest; a marker stepped every
/// frame by its own rules must end each frame the same. Two tracking cameras stand at the same place: the first
/// runs the pass, the second's markers are stepped one at a time, every frame, from what the camera gives.
/// </summary>
public sealed class MarkerPassDecisionTests : WaymarkTest
{
    /// <summary>
    /// Each name must have an arm in Situation's switch, which throws ArgumentException for an
    /// unknown one.
    /// </summary>
    [Theory]
    [InlineData("ahead")]
    [InlineData("left")]
    [InlineData("right")]
    [InlineData("above")]
    [InlineData("below")]
    [InlineData("behind")]
    [InlineData("crossing the edge")]
    [InlineData("circle")]
    [InlineData("compass")]
    [InlineData("fading")]
    [InlineData("pulsing")]
    [InlineData("distance rounds on screen")]
    [InlineData("distance rounds off screen")]
    [InlineData("distance rounds beside a timer")]
    [InlineData("sub-pixel on screen")]
    [InlineData("sub-pixel off screen")]
    [InlineData("no bounds")]
    [InlineData("no bounds off screen")]
    [InlineData("flags switched")]
    public void ThePassLeavesEveryMarkerAsItsOwnStepWould(string situation)
    {
        Manager(Layers);
        var s = Situation(situation);
        var place = Place(situation, s.At, l =>
        {
            // These settings are common to the cases; Configure runs last so that a case can
            // override them, as the timer case does with the second line.
            l.DisplayStyle = s.Style;
            l.Display_1_Type = Location.DisplayTypeEnum.Distance;
            l.Distance_1_Units = "m";
            l.Display_2_Type = Location.DisplayTypeEnum.CustomText;
            l.Display_2_Text = situation;
            s.Configure?.Invoke(l);
        }, withBounds: s.Bounds);
        var fast = MainCamera();
        var plain = MainCamera();
        // Both cameras run for two frames so that each gets its markers. Only then is the second
        // switched off, which leaves its markers to PlainFrame; otherwise they would be stepped
        // twice a frame.
        Frames(2);
        plain.Enabled = false;
        var cameras = new[] { fast.GetComponent<Camera>()!, plain.GetComponent<Camera>()! };
        var frame = new MarkerFrame();
        for (var f = 0; f < 60; f++)
        {
            // Move runs once per camera, so it also sets a moving place twice. That is harmless
            // because the moves compute absolute positions from the frame number; a move that
            // added to the last position would go double the distance.
            foreach (var camera in cameras)
                s.Move(f, camera.Transform, place);
            var before = Errors.Length;
            Frames(1);
            // Errors are counted separately for the two ways. If the count goes from 2 to 3 in the
            // pass and to 4 in the plain step, each logged one: 3 - 2 = 1 and 4 - 2 - 1 = 1.
            var fastErrors = Errors.Length - before;
            PlainFrame(cameras[1], place, frame);
            var at = situation + ", frame " + f;
            Assert.True(fastErrors == Errors.Length - before - fastErrors, at + ": errors logged");
            AssertSame(Marker<OnScreenDisplay>(place.thisOnScreenDisplayList, cameras[0]),
                Marker<OnScreenDisplay>(place.thisOnScreenDisplayList, cameras[1]), at + ", on screen");
            var offFast = Marker<OffScreenDisplay>(place.thisOffScreenDisplayList, cameras[0]);
            var offPlain = Marker<OffScreenDisplay>(place.thisOffScreenDisplayList, cameras[1]);
            AssertSame(offFast, offPlain, at + ", off screen");
            var arrowFast = offFast.DirectionArrow!;
            var arrowPlain = offPlain.DirectionArrow!;
            Assert.True(arrowFast.GameObject.ActiveSelf == arrowPlain.GameObject.ActiveSelf, at + ": arrow shown");
            // The pivot is in pixels. A marker may differ by 0.25 pixel on each axis, about 0.35
            // along the diagonal, so 0.4 leaves the arrow just enough room.
            Assert.True(Vector2.Distance(arrowFast.ScreenPivot, arrowPlain.ScreenPivot) <= 0.4f, at + ": arrow's place");
            Assert.True(MathF.Abs(arrowFast.RotationValue - arrowPlain.RotationValue) < 0.5f, at + ": arrow's turn");
        }
    }

    /// <summary>
    /// The defaults describe the common case: a marker at the screen's edge, for a place with
    /// bounds and no extra settings.
    /// </summary>
    private sealed record Case(Vector3 At, Action<int, Transform, Location> Move,
        Location.DisplayStyleEnum Style = Location.DisplayStyleEnum.EdgeOfScreen, bool Bounds = true, Action<Location>? Configure = null);

    // The camera starts at (0, 2, 0) looking along +Z; each case moves it (or the place) frame by frame.
    private static Case Situation(string name)
    {
        // By frame 59 Drift has taken the camera 2.95 to the side and 17.7 forward.
        static void Drift(int f, Transform camera, Location place) => camera.Position = new Vector3(f * 0.05f, 2, f * 0.3f);
        // The turn is 0.03 radians a frame, 1.77 by the last one, or roughly 101 degrees.
        static void Turn(int f, Transform camera, Location place) =>
            camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * 0.03f);
        static void Still(int f, Transform camera, Location place) { }
        return name switch
        {
            "ahead" => new(new Vector3(0, 2, 50), Drift),
            "left" => new(new Vector3(-200, 2, 50), Drift),
            "right" => new(new Vector3(200, 2, 50), Drift),
            "above" => new(new Vector3(0, 80, 30), Drift),
            "below" => new(new Vector3(3, -60, 30), Drift),
            "behind" => new(new Vector3(5, 2, -40), Drift),
            // Turning right, the place goes from the view's middle out past its left edge.
            "crossing the edge" => new(new Vector3(10, 2, 50), Turn),
            "circle" => new(new Vector3(-100, 2, 20), Turn, Location.DisplayStyleEnum.Circular),
            "compass" => new(new Vector3(100, 2, 20), Turn, Location.DisplayStyleEnum.MiniCompass),
            "fading" => new(new Vector3(0, 2, 130), (f, camera, place) => camera.Position = new Vector3(0, 2, f * 1.5f),
                Configure: l =>
                {
                    // The camera starts 130 from the place, beyond the fade distance of 100,
                    // reaches that at frame 20 and ends 41.5 away, so the run covers both sides of
                    // the limit.
                    l.FadeOverDistance = true;
                    l.MaxFadeDistance = 100;
                    l.FadeDistances = new[] { new Keyframe(0, 1), new Keyframe(0.5f, 0.5f), new Keyframe(1, 0) };
                }),
            "pulsing" => new(new Vector3(0, 2, 50), Still, Configure: l =>
            {
                // Nothing moves here, so a pass that judged by position alone would miss the
                // changing look.
                l.PulsingAnimation = true;
                l.PulsingSpeed = 2;
            }),
            "distance rounds on screen" => new(new Vector3(0, 2, 40), (f, camera, place) => camera.Position = new Vector3(0, 2, f * 0.27f)),
            "distance rounds off screen" => new(new Vector3(-60, 2, 10), (f, camera, place) => camera.Position = new Vector3(0, 2, f * 0.27f)),
            "distance rounds beside a timer" => new(new Vector3(0, 2, 40), (f, camera, place) => camera.Position = new Vector3(0, 2, f * 0.27f),
                Configure: l =>
                {
                    // The timer replaces the custom text, so one line changes with time while the
                    // other changes with distance.
                    l.Display_2_Type = Location.DisplayTypeEnum.Timer;
                    l.Display_2_Timer = 7;
                }),
            // A few thousandths of a pixel a frame: the marker stays until the place has gone an eighth of a pixel.
            "sub-pixel on screen" => new(new Vector3(0, 2, 50), (f, camera, place) => place.Transform.Position = new Vector3(f * 0.0005f, 2, 50)),
            "sub-pixel off screen" => new(new Vector3(300, 2, 50), (f, camera, place) => place.Transform.Position = new Vector3(300, 2 + f * 0.004f, 50)),
            "no bounds" => new(new Vector3(0, 2, 50), Drift, Bounds: false),
            "no bounds off screen" => new(new Vector3(-200, 2, 50), Drift, Bounds: false),
            "flags switched" => new(new Vector3(10, 2, 50), (f, camera, place) =>
            {
                // On-screen display is off in frames 10 to 29 and off-screen display in frames 25
                // to 44, so in frames 25 to 29 both are off. The turn goes on meanwhile, taking
                // the place across the view's edge.
                Turn(f, camera, place);
                place.DisplayOnScreen = f is < 10 or >= 30;
                place.DisplayOffScreen = f is < 25 or >= 45;
            }),
            _ => throw new ArgumentException(name),
        };
    }

    // The plain frame: each marker stepped, whatever it last did, from the camera's own view of the place.
    private static void PlainFrame(Camera camera, Location place, MarkerFrame frame)
    {
        // The shared frame object must be filled from this camera before a Step reads it.
        frame.Take(camera);
        var at = place.Transform.Position;
        // Three answers are needed: -1 for a place without bounds, 1 for bounds in view, 0 for
        // bounds out of view.
        var sight = !place.TryGetBounds(out var bounds) ? -1 : camera.IsVisible(bounds) ? 1 : 0;
        var distance = Vector3.Distance(camera.Transform.Position, at);
        var view = camera.WorldToViewportPoint(at);
        var on = Marker<OnScreenDisplay>(place.thisOnScreenDisplayList, camera);
        // A marker that is switched off or not ready is skipped and keeps its last state.
        if (on.IsActiveAndEnabled && on.Ready)
            on.Step(place, place.DisplayStyle, sight, distance, new Vector2(view.X, view.Y), frame);
        var off = Marker<OffScreenDisplay>(place.thisOffScreenDisplayList, camera);
        if (off.IsActiveAndEnabled && off.Ready)
            off.Step(place, place.DisplayStyle, sight, distance, Placed(camera, place, view), frame);
    }

    // Where the off-screen marker goes in its style, before the compass's shift.
    private static Vector2 Placed(Camera camera, Location place, Vector3 view)
    {
        var t = camera.Transform;
        if (place.DisplayStyle == Location.DisplayStyleEnum.EdgeOfScreen)
        {
            // The point is first held inside the margins, then pushed to the border on the axis
            // where it lies further from the centre. A view point of (1.4, 0.6) becomes (0.9,
            // 0.6), and (0.85, 0.6) also ends at 0.9 although clamping left it alone.
            var x = Math.Clamp(view.X, 0.1f, 0.9f);
            var y = Math.Clamp(view.Y, 0.15f, 0.85f);
            if (MathF.Abs(view.X - 0.5f) > MathF.Abs(view.Y - 0.5f))
                x = x > 0.5f ? 0.9f : 0.1f;
            else
                y = y > 0.5f ? 0.85f : 0.15f;
            // The dot product is positive when the place lies behind the camera. Projection flips
            // such a point, so it is mirrored through the centre: (0.9, 0.6) becomes (0.1, 0.4).
            var behind = Vector3.Dot(t.Forward, t.Position - place.Transform.Position) > 0;
            return behind ? new Vector2(1 - x, 1 - y) : new Vector2(x, y);
        }
        // For a unit quaternion the conjugate is the inverse, so this turns the offset to the
        // place into the camera's own axes. Depth is then dropped, leaving only the direction
        // across the screen.
        var v = Vector3.Transform(place.Transform.Position - t.Position, Quaternion.Conjugate(t.Rotation));
        var flat = new Vector2(v.X, v.Y);
        // A place straight ahead or behind has no sideways direction, and normalizing a zero
        // vector would give NaN; it goes to the centre instead.
        var w = flat.Length() < 1e-6f ? Vector2.Zero : Vector2.Normalize(flat) * 0.5f;
        // The edge style has returned already. A place directly to the right lands at x = 0.5 +
        // 0.75 * 0.5 = 0.875 on the circle, and at 0.5425 with the small scale.
        var scale = place.DisplayStyle == Location.DisplayStyleEnum.Circular ? 0.75f : 0.085f;
        return new Vector2(0.5f + scale * w.X, 0.5f + scale * w.Y);
    }

    /// <summary>
    /// Single throws unless exactly one marker belongs to the camera, so a missing or doubled
    /// marker fails the test here.
    /// </summary>
    private static T Marker<T>(List<GameObject> markers, Camera camera) where T : LocationTrackingDisplay =>
        markers.Select(m => m.GetComponent<T>()!).Single(m => m.thisLocationsCamera == camera);

    /// <summary>
    /// A marker without a second text element gives null, and two nulls compare as equal.
    /// </summary>
    private static string? SecondLine(LocationTrackingDisplay marker) => marker switch
    {
        OnScreenDisplay on => on.Secondary_Text_Display?.Text,
        OffScreenDisplay off => off.Secondary_Text_Display?.Text,
        _ => null,
    };

    // What a frame of a marker leaves: shown or not, where (within an eighth of a pixel either side of a
    // 1280 x 720 view, as each moves only past that), its texts, colours and size.
    private static void AssertSame(LocationTrackingDisplay fast, LocationTrackingDisplay plain, string at)
    {
        Assert.True(fast.ShownState == plain.ShownState, $"{at}: shown {fast.ShownState}, by its own step {plain.ShownState}");
        Assert.True(Shown(fast.GameObject) == Shown(plain.GameObject), at + ": elements switched");
        var a = fast.Transform.LocalPosition;
        var b = plain.Transform.LocalPosition;
        // Positions are fractions of the view, scaled to pixels before comparing. The two markers
        // may lag by an eighth of a pixel in opposite directions, hence 0.25; depth has to match
        // exactly.
        Assert.True(MathF.Abs(a.X - b.X) * 1280 <= 0.25f && MathF.Abs(a.Y - b.Y) * 720 <= 0.25f && a.Z == b.Z,
            $"{at}: at {a}, by its own step {b}");
        Assert.Equal((plain.Display_1_Text, plain.Display_2_Text), (fast.Display_1_Text, fast.Display_2_Text));
        // What the elements were given, not only what the marker holds.
        Assert.Equal((plain.GetComponent<ScreenText>()!.Text, SecondLine(plain)), (fast.GetComponent<ScreenText>()!.Text, SecondLine(fast)));
        Assert.True(fast.IconColour == plain.IconColour && fast.Text_1_Colour == plain.Text_1_Colour
            && fast.PointerColour == plain.PointerColour, at + ": colours");
        Assert.True(fast.Transform.LocalScale == plain.Transform.LocalScale, at + ": size");
    }
}
