using System.Numerics;
using Boulevard.Flow.Waymark;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Tests.Waymark;

public sealed class MarkerPassTests : WaymarkTest
{
    [Fact]
    public void TurningRoundAmongManyPlacesMakesNoGarbage()
    {
        Manager(Layers);
        for (var i = 0; i < 40; i++)
        {
            var angle = i * MathF.Tau / 40;
            Place("P" + i, new Vector3(MathF.Sin(angle) * 80, 0, MathF.Cos(angle) * 80), l =>
            {
                l.Display_1_Type = Location.DisplayTypeEnum.Distance;
                l.Distance_1_Units = "m";
                l.DisplayStyle = (Location.DisplayStyleEnum)(i % 3);
            });
        }
        var camera = MainCamera(minimap: true);
        TrackingCamera("Rear", new Vector3(0, 2, 0), new Vector3(0, 2, -10));
        Frames(3);

        // Turning on the spot: the markers move, swap between on and off screen, and their texts stay.
        void Turn(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.05f);
                Frames(1);
            }
        }
        Turn(130);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Turn(130);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, camera.TrackedCount);
    }

    [Fact]
    public void EveryFrameEachMarkerStandsWhereItsOwnRulesPutIt()
    {
        // Places all round and at every height, one in five on the circle, a camera that turns, rises and tilts:
        // the pass's eight-at-a-time projection and its skipping of markers that would not change must give
        // what each marker's own rules give, read from the camera one place at a time.
        Manager(Layers);
        var random = new Random(3);
        var places = new List<Location>();
        for (var i = 0; i < 37; i++)
        {
            var at = new Vector3(random.NextSingle() * 200 - 100, random.NextSingle() * 30 - 10, random.NextSingle() * 200 - 100);
            places.Add(Place("P" + i, at, l => l.DisplayStyle = i % 5 == 4 ? Location.DisplayStyleEnum.Circular : Location.DisplayStyleEnum.EdgeOfScreen));
        }
        // Beyond the far plane and closer than the near one, straight ahead at some point of the turn.
        places.Add(Place("Far", new Vector3(0, 2, 1500)));
        places.Add(Place("Near", new Vector3(0, 2, 0.1f)));
        var tracking = MainCamera();
        var camera = tracking.GetComponent<Camera>()!;
        Frames(2);
        for (var f = 0; f < 90; f++)
        {
            camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(f * 0.07f, MathF.Sin(f * 0.2f) * 0.3f, 0);
            camera.Transform.Position = new Vector3(0, 2 + f * 0.1f, f * 0.3f);
            if (f == 45)
                places[0].Transform.Position = camera.Transform.Position + camera.Transform.Forward * 20;
            Frames(1);
            foreach (var place in places)
            {
                var on = On(place);
                var off = Off(place);
                var inView = on.OnScreen();
                Assert.Equal(inView, Shown(place.thisOnScreenDisplay));
                Assert.Equal(!inView, Shown(place.thisOffScreenDisplay));
                var p = on.GetScreenPosition();
                if (inView)
                {
                    AssertNear(new Vector2(p.X, p.Y), At(place.thisOnScreenDisplay!));
                    continue;
                }
                Vector2 expected;
                if (place.DisplayStyle == Location.DisplayStyleEnum.EdgeOfScreen)
                {
                    var x = Math.Clamp(p.X, 0.1f, 0.9f);
                    var y = Math.Clamp(p.Y, 0.15f, 0.85f);
                    if (MathF.Abs(p.X - 0.5f) > MathF.Abs(p.Y - 0.5f))
                        x = x > 0.5f ? 0.9f : 0.1f;
                    else
                        y = y > 0.5f ? 0.85f : 0.15f;
                    var behind = Vector3.Dot(camera.Transform.Forward, camera.Transform.Position - place.Transform.Position) > 0;
                    expected = behind ? new Vector2(1 - x, 1 - y) : new Vector2(x, y);
                }
                else
                {
                    var v = Vector3.Transform(place.Transform.Position - camera.Transform.Position, Quaternion.Conjugate(camera.Transform.Rotation));
                    var w = Vector2.Normalize(new Vector2(v.X, v.Y)) * 0.5f;
                    expected = new Vector2(0.5f + 0.75f * w.X, 0.5f + 0.75f * w.Y);
                }
                var marker = At(place.thisOffScreenDisplay!);
                AssertNear(expected, marker);
                Assert.Equal(Vector3.Distance(camera.Transform.Position, place.Transform.Position), off.Distance, 2);
                // The arrow stands on its marker and points from the centre toward it.
                var arrow = off.DirectionArrow!;
                Assert.True(Vector2.Distance(new Vector2(marker.X * 1280, 720 - marker.Y * 720), arrow.ScreenPivot) < 0.01f);
                var a = Vector2.Normalize(marker - new Vector2(0.5f));
                Assert.Equal(MathF.Acos(a.Y) * 180 / MathF.PI * (a.X < 0 ? -1 : 1), arrow.RotationValue, 2);
            }
        }
    }

    [Fact]
    public void AMarkerShownOrSwitchedOffFromOutsideIsPutRightOrLeftAlone()
    {
        Manager(Layers);
        var ahead = Place("Ahead", new Vector3(0, 2, 50));
        MainCamera();
        Frames(2);
        Off(ahead).Hide(true);
        Frames(1);
        Assert.False(Shown(ahead.thisOffScreenDisplay));

        // A marker switched off is not stepped: it stays where it was while the place moves about.
        var marker = On(ahead);
        var at = At(ahead.thisOnScreenDisplay!);
        marker.Enabled = false;
        ahead.Transform.Position = new Vector3(10, 2, 50);
        Frames(1);
        Assert.Equal(at, At(ahead.thisOnScreenDisplay!));
        marker.Enabled = true;
        Frames(1);
        Assert.NotEqual(at, At(ahead.thisOnScreenDisplay!));
    }

    [Fact]
    public void WhenAPlacesMarkersGoTheOtherPlacesMarkersStillFollowThem()
    {
        // Twelve places ahead in a row: two blocks of eight. The first one's markers go, so every other place
        // moves down one entry, and the last entry is left over.
        Manager(Layers).Realtime_Updates = false;
        var places = new List<Location>();
        for (var i = 0; i < 12; i++)
            places.Add(Place("P" + i, new Vector3(i * 8 - 44, 2, 60)));
        var tracking = MainCamera();
        var camera = tracking.GetComponent<Camera>()!;
        Frames(2);
        places[0].DoDestroy();
        places.RemoveAt(0);
        Assert.Equal(11, tracking.TrackedCount);
        for (var f = 0; f < 40; f++)
        {
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * 0.02f);
            Frames(1);
            foreach (var place in places)
            {
                var on = On(place);
                var inView = on.OnScreen();
                Assert.Equal(inView, Shown(place.thisOnScreenDisplay));
                Assert.Equal(!inView, Shown(place.thisOffScreenDisplay));
                if (inView)
                {
                    var p = on.GetScreenPosition();
                    AssertNear(new Vector2(p.X, p.Y), At(place.thisOnScreenDisplay!));
                }
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnArrowThatIsNotTheMarkersChildIsStillTakenOntoIt(bool outside)
    {
        // Deeper down the marker's hierarchy, under an offset, or an object of its own.
        var apart = new Template("Off Apart", o =>
        {
            o.AddComponent<ScreenIcon>();
            o.AddComponent<ScreenText>();
            var holder = Child(o, "Holder");
            holder.Transform.LocalPosition = new Vector3(0.2f, 0.1f, 0);
            var arrow = (outside ? new GameObject("Arrow") : Child(holder, "Arrow")).AddComponent<PointerArrow>();
            o.AddComponent<OffScreenDisplay>(d => d.DirectionArrow = arrow);
        });
        Manager(Layers);
        // No distance line: its look stays, so it only moves.
        var place = Place("Right", new Vector3(500, 2, 50), l => l.Display_2_Type = Location.DisplayTypeEnum.None);
        TrackingCamera("Main Camera", new Vector3(0, 2, 0), new Vector3(0, 2, 10), offScreen: apart);
        Frames(2);
        for (var f = 0; f < 20; f++)
        {
            // Rising, the place takes its marker up the right edge.
            place.Transform.Position = new Vector3(500, 2 + f * 10, 50);
            Frames(1);
            var marker = place.thisOffScreenDisplay!;
            Assert.True(Shown(marker));
            Assert.Equal(marker.Transform.Position, Off(place).DirectionArrow!.Transform.Position);
        }
        Assert.True(At(place.thisOffScreenDisplay!).Y > 0.6f);
    }

    // Within an eighth of a pixel of a 1280 x 720 view, as the markers move.
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(MathF.Abs(expected.X - actual.X) * 1280 <= 0.25f && MathF.Abs(expected.Y - actual.Y) * 720 <= 0.25f,
            $"expected {expected}, got {actual}");
}
