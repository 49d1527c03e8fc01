/*
 * Checks how the on-screen and off-screen markers of a tracked place look and move as the place
 * lies ahead, to the side or behind, and as its text, timer, mesh, fade or pulse changes. Tests
 * build a scene through Tracked, or by hand where the camera needs its own template, run whole
 * frames, then read the place, its two marker objects and the recorded errors or GUI commands.
 * Marker positions are viewport fractions with Y growing upward. Nothing updates between frames,
 * so a change made by a test can be read back only after Frames has run.
 */
using System.Numerics;
using Boulevard.Flow.Waymark;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Tests.Waymark;

public sealed class MarkerTests : WaymarkTest
{
    /// <summary>
    /// Builds the scene in a fixed order: manager, place, camera, then two frames, so the place
    /// already has its markers when the test gets it. The configure action is handed to Place and
    /// so takes effect before those frames; anything that counts time must allow for them.
    /// </summary>
    private Location Tracked(Vector3 at, Action<Location>? configure = null, bool withBounds = true)
    {
        Manager(Layers);
        var place = Place("Place", at, configure, withBounds);
        MainCamera();
        Frames(2);
        return place;
    }

    [Fact]
    public void APlaceStraightAheadHasItsMarkerOverItAndNoOffScreenMarker()
    {
        // The place lies on the camera's axis, at height 2 like the camera, so its marker must
        // land on the middle of the view.
        var place = Tracked(new Vector3(0, 2, 50));
        Assert.True(Shown(place.thisOnScreenDisplay));
        Assert.False(Shown(place.thisOffScreenDisplay));
        Assert.False(Off(place).DirectionArrow!.GameObject.ActiveSelf);
        var at = At(place.thisOnScreenDisplay!);
        Assert.Equal(0.5f, at.X, 3);
        Assert.Equal(0.5f, at.Y, 3);
    }

    [Fact]
    public void APlaceFarToTheRightIsMarkedOnTheRightEdgeWithTheArrowTurnedRight()
    {
        // Ten times farther to the side than ahead, so the marker is held at the right limit, 0.9.
        // Being half a unit above the camera's axis lifts it slightly over the middle and keeps
        // the arrow just short of 90 degrees.
        var place = Tracked(new Vector3(500, 2.5f, 50));
        Assert.False(Shown(place.thisOnScreenDisplay));
        Assert.True(Shown(place.thisOffScreenDisplay));
        var at = At(place.thisOffScreenDisplay!);
        Assert.Equal(0.9f, at.X, 4);
        Assert.InRange(at.Y, 0.5f, 0.85f);
        Assert.InRange(Off(place).DirectionArrow!.RotationValue, 85f, 90f);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0.15f, 180f, 180f)]     // straight behind: bottom edge, arrow down
    [InlineData(-20f, 0.1f, 0.442f, -110f, -90f)] // behind and to the left: left edge, arrow left and a little down
    [InlineData(20f, 0.9f, 0.442f, 90f, 110f)]    // behind and to the right
    public void TheArrowOfAPlaceBehindTheCarPointsTowardIt(float x, float markerX, float markerY, float minAngle, float maxAngle)
    {
        var place = Tracked(new Vector3(x, 0, -30));
        Assert.True(Shown(place.thisOffScreenDisplay));
        Assert.False(Shown(place.thisOnScreenDisplay));
        var at = At(place.thisOffScreenDisplay!);
        Assert.Equal(markerX, at.X, 2);
        Assert.Equal(markerY, at.Y, 2);
        var angle = Off(place).DirectionArrow!.RotationValue;
        // Straight behind, the arrow points down, and 180 and -180 are the same turn. The sign is
        // dropped for that row; the sideways rows need it to tell left from right.
        if (minAngle == 180)
            Assert.Equal(180f, MathF.Abs(angle), 2);
        else
            Assert.InRange(angle, minAngle, maxAngle);
    }

    [Fact]
    public void CircularAndCompassStylesPlaceTheMarkerByTheDirection()
    {
        // Exactly to the right at camera height, so only the horizontal part of the circle shows:
        // 0.5 + 0.375 = 0.875, with Y left at 0.5.
        var circle = Tracked(new Vector3(100, 2, 0), l => l.DisplayStyle = Location.DisplayStyleEnum.Circular);
        var at = At(circle.thisOffScreenDisplay!);
        Assert.Equal(0.875f, at.X, 3);
        Assert.Equal(0.5f, at.Y, 3);
        Assert.Equal(90f, Off(circle).DirectionArrow!.RotationValue, 2);

        // Added to a running scene, so the registry has to notice the new place and build its
        // markers before they can be read.
        var compass = Place("Compass", new Vector3(0, 2, 60), l => l.DisplayStyle = Location.DisplayStyleEnum.MiniCompass);
        Frames(2);
        // Ahead and in view: the compass still shows it, over its centre at (0.1, 0.15), and no on-screen marker.
        Assert.False(Shown(compass.thisOnScreenDisplay));
        Assert.True(Shown(compass.thisOffScreenDisplay));
        var c = At(compass.thisOffScreenDisplay!);
        Assert.Equal(0.1f, c.X, 3);
        Assert.Equal(0.15f, c.Y, 3);
        // The arrow is a child: it went with the marker to the compass.
        Assert.Equal(c, At(Off(compass).DirectionArrow!.GameObject));

        // To the left, on the compass's left and its arrow turned from the compass's own centre, not the screen's.
        var left = Place("Left", new Vector3(-100, 2, 0), l => l.DisplayStyle = Location.DisplayStyleEnum.MiniCompass);
        Frames(2);
        var l = At(left.thisOffScreenDisplay!);
        // The compass is centred on X = 0.1 and its marker sits 0.0425 to the left of that, giving
        // 0.0575; Y stays at the compass's 0.15.
        Assert.Equal(0.1f - 0.0425f, l.X, 3);
        Assert.Equal(0.15f, l.Y, 3);
        Assert.Equal(-90f, Off(left).DirectionArrow!.RotationValue, 2);
    }

    [Theory]
    [InlineData(Location.DisplayTypeEnum.Distance, 152.4f, 0f, "152 m")]
    [InlineData(Location.DisplayTypeEnum.Timer, 10f, 9.6f, "10")]
    [InlineData(Location.DisplayTypeEnum.CustomText, 10f, 0f, "GARAGE")]
    [InlineData(Location.DisplayTypeEnum.None, 10f, 0f, "")]
    public void TextLinesShowDistanceCountdownOrText(Location.DisplayTypeEnum type, float distance, float timer, string expected)
    {
        var place = Tracked(new Vector3(0, 2, distance), l =>
        {
            // The second line is tested here. All four rows set the same text and units, so the
            // type alone must decide which value is shown; None must leave the line empty even
            // though a text is present.
            l.Display_2_Type = type;
            l.Display_2_Timer = timer + 2 / 60f; // two frames run before the check
            l.Display_2_Text = "GARAGE";
            l.Distance_2_Units = "m";
        });
        Assert.Equal(expected, On(place).Display_2_Text);
        // The line is checked twice: as worked out on the display component, and as it arrives in
        // the text component of the marker's first child.
        Assert.Equal(expected, place.thisOnScreenDisplay!.Transform.GetChild(0).GameObject.GetComponent<ScreenText>()!.Text);
    }

    [Fact]
    public void ASettledMarkerTakesUpEveryChangeOfItsPlaceAndEveryNewWholeDistance()
    {
        var place = Tracked(new Vector3(0, 2, 152.4f), l =>
        {
            l.Display_1_Type = Location.DisplayTypeEnum.Distance;
            l.Distance_1_Units = "m";
            l.Display_2_Type = Location.DisplayTypeEnum.CustomText;
            l.Display_2_Text = "GARAGE";
        });
        // These components are fetched once and kept. That works because the number of places
        // doesn't change during the test, so the markers aren't rebuilt and the references stay on
        // live objects.
        var text = place.thisOnScreenDisplay!.GetComponent<ScreenText>()!;
        var second = place.thisOnScreenDisplay!.Transform.GetChild(0).GameObject.GetComponent<ScreenText>()!;
        var icon = place.thisOnScreenDisplay!.GetComponent<ScreenIcon>()!;
        // Extra frames without any change bring the marker to rest, so the edits below must be
        // picked up from that state and not from the first set-up.
        Frames(3);
        Assert.Equal("152 m", text.Text);

        place.Display_2_Text = "CASINO";
        place.IconColour = Color.Red;
        Frames(1);
        Assert.Equal("CASINO", second.Text);
        Assert.Equal(Color.Red, icon.Color);

        // A move that keeps the whole number keeps the text; the next whole number shows at once.
        place.Transform.Position = new Vector3(0, 2, 152.2f);
        Frames(1);
        Assert.Equal("152 m", text.Text);
        // The text stays at 152 while the measured distance still follows the move, so an
        // unchanged text must not mean that the distance was left stale.
        Assert.Equal(152.2f, On(place).Distance, 2);
        place.Transform.Position = new Vector3(0, 2, 151.4f);
        Frames(1);
        Assert.Equal("151 m", text.Text);
        Assert.Equal("151 m", On(place).Display_1_Text);
    }

    [Fact]
    public void ThePlacesBoxFollowsItsMoveAndItsMesh()
    {
        var place = Tracked(new Vector3(0, 2, 50));
        place.Transform.Position = new Vector3(0, 2, -50);
        Frames(1);
        Assert.False(Shown(place.thisOnScreenDisplay));
        Assert.True(Shown(place.thisOffScreenDisplay));

        // Behind the camera, but its mesh now reaches in front of it: the box is looked at again without a move.
        var mesh = place.GetComponent<MeshFilter>()!.Mesh!;
        // Two corners are enough to stretch the box. With the unscaled place at z = -50, the far
        // corner reaches z = 70, in front of the camera at z = 0. RecalculateBounds is needed for
        // the new vertices to count in the mesh's bounds.
        mesh.Vertices = new[] { new Vector3(-1, -1, -1), new Vector3(1, 1, 120) };
        mesh.Triangles = new[] { 0, 1, 0 };
        mesh.RecalculateBounds();
        Frames(2);
        Assert.True(Shown(place.thisOnScreenDisplay));
        Assert.False(Shown(place.thisOffScreenDisplay));
    }

    [Fact]
    public void ACountdownBelowZeroHidesBothMarkersForGood()
    {
        var place = Tracked(new Vector3(0, 2, 50), l =>
        {
            l.Display_1_Type = Location.DisplayTypeEnum.Timer;
            l.Display_1_Timer = 0.5f;
        });
        Assert.True(Shown(place.thisOnScreenDisplay));
        // At 60 frames a second, 40 frames are about 0.67 s, more than the 0.5 s on the timer.
        // Running out clears both display flags on the place itself, so moving it behind the
        // camera afterwards brings up no off-screen marker either.
        Frames(40);
        Assert.False(place.DisplayOnScreen);
        Assert.False(place.DisplayOffScreen);
        place.Transform.Position = new Vector3(0, 2, -50);
        Frames(2);
        Assert.False(Shown(place.thisOnScreenDisplay));
        Assert.False(Shown(place.thisOffScreenDisplay));
    }

    /// <summary>
    /// The expected values are the two ends of the curve: at 50, inside MaxFadeDistance, the marker
    /// is fully opaque and not half faded; at 150, beyond it, the marker is clear. The alpha has to
    /// reach the icon colour, the drawn icon and the off-screen pointer alike.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f)]
    [InlineData(150f, 0f)]
    public void MarkersFadeByTheCurveOverDistance(float distance, float alpha)
    {
        var place = Tracked(new Vector3(0, 2, distance), l =>
        {
            l.FadeOverDistance = true;
            l.MaxFadeDistance = 100;
            l.FadeDistances = new[] { new Keyframe(0, 1), new Keyframe(1, 0) };
        });
        Assert.Equal(alpha, On(place).IconColour.A, 4);
        Assert.Equal(alpha, place.thisOnScreenDisplay!.GetComponent<ScreenIcon>()!.Color.A, 4);
        Assert.Equal(alpha, Off(place).PointerColour.A, 4);
    }

    [Fact]
    public void APulsingMarkerSwingsBetweenAboutNineAndElevenTenthsOfItsSize()
    {
        var place = Tracked(new Vector3(0, 2, 50), l =>
        {
            l.PulsingAnimation = true;
            l.PulsingSpeed = 1;
        });
        // The extremes start at the opposite ends of the float range, so the first sample replaces
        // both. Checking the smallest and largest scale over 300 frames, about 5 s, proves that
        // the swing reaches both ends as well as staying within them.
        float min = float.MaxValue, max = float.MinValue;
        for (var i = 0; i < 300; i++)
        {
            Frames(1);
            var s = place.thisOnScreenDisplay!.Transform.LocalScale.X;
            min = MathF.Min(min, s);
            max = MathF.Max(max, s);
        }
        Assert.InRange(min, 0.87f, 0.91f);
        Assert.InRange(max, 1.09f, 1.13f);
    }

    [Fact]
    public void APlaceWithoutRendererOrColliderIsReportedAndCountsAsOffScreen()
    {
        // The place is straight ahead, where it would normally get its on-screen marker. Without
        // bounds it can't be tested against the view, so the off-screen marker is shown instead.
        var place = Tracked(new Vector3(0, 2, 50), withBounds: false);
        Assert.Contains("LOCATION MANAGER: Place must have a render or collider attached to use the location tracker.", Errors);
        Assert.False(Shown(place.thisOnScreenDisplay));
        Assert.True(Shown(place.thisOffScreenDisplay));
    }

    [Fact]
    public void AnOffScreenTemplateWithoutItsArrowIsReportedOnceAndLeftUnset()
    {
        Manager(Layers);
        var place = Place("Place", new Vector3(0, 2, -50));
        // The template has the display component but no arrow assigned. The place is behind the
        // camera, so this is the marker that would be in use, and five frames give a repeated
        // report the chance to appear.
        var bare = new Template("Bare", o => o.AddComponent<OffScreenDisplay>());
        TrackingCamera("Main Camera", new Vector3(0, 2, 0), new Vector3(0, 2, 10), offScreen: bare);
        Frames(5);
        Assert.Single(Errors, e => e == "LOCATION MANAGER: OffScreen Prefab doesn't have DirectionArrow hooked up in the inspector.");
        // Never stepped: it stays where it was made, at the camera.
        Assert.Equal(new Vector3(0, 2, 0), place.thisOffScreenDisplay!.Transform.Position);
    }

    [Fact]
    public void TheArrowIsDrawnTurnedAboutTheMarkersCentreFortyPixelsTowardThePlace()
    {
        var place = Tracked(new Vector3(500, 2, 50));
        var arrow = Off(place).DirectionArrow!;
        var at = At(place.thisOffScreenDisplay!);
        // Viewport Y grows upward and GUI Y downward, hence the subtraction from the 720 pixel
        // height.
        Assert.Equal(new Vector2(at.X * 1280, 720 - at.Y * 720), arrow.ScreenPivot);
        // The unturned image is 20 by 35 pixels. Its top lies 57.5 above the pivot, so its centre
        // is 57.5 - 17.5 = 40 pixels above it; turning about the pivot then carries it round the
        // marker at that distance.
        Assert.Equal(new Rect(arrow.ScreenPivot.X - 10, arrow.ScreenPivot.Y - 57.5f, 20, 35), arrow.DisplayArea);

        var drawn = Assert.Single(Gui.Commands, c => c.Kind == GuiCommandKind.Texture);
        Assert.Same(ArrowIcon, drawn.Texture);
        Assert.Equal(arrow.RotationValue, drawn.RotationDegrees, 3);
        // Turned about 90 degrees clockwise: the image's centre lies 40 pixels to the right of the pivot.
        var centre = drawn.ToScreen(drawn.Area.Center);
        Assert.Equal(arrow.ScreenPivot.X + 40, centre.X, 0);
        Assert.Equal(arrow.ScreenPivot.Y, centre.Y, 0);
        // The turn was for the arrow only.
        Assert.Equal(Matrix3x2.Identity, Gui.Matrix);
    }
}
