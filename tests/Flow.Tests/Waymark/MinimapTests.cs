/*
 * Checks the minimap: what the registry hands to it, where places sit by direction and distance,
 * when they are hidden, and how its lists change as places come and go. Map sets up the manager
 * and a camera carrying a minimap, and frames then fill the map's lists of places and markers,
 * which run in parallel. Positions are pixels with Y growing upward, and directions are relative
 * to where the camera faces.
 */
using System.Numerics;
using Boulevard.Flow.Waymark;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Flow.Tests.Waymark;

public sealed class MinimapTests : WaymarkTest
{
    /// <summary>
    /// The configure action runs once the map exists but before the test runs a frame, so its
    /// settings hold from the first update.
    /// </summary>
    private MinimapDisplay Map(Action<MinimapDisplay>? configure = null, Action<Camera>? camera = null, Vector3? lookAt = null)
    {
        Manager(Layers);
        var tracking = TrackingCamera("Main Camera", new Vector3(0, 2, 0), lookAt ?? new Vector3(0, 2, 10), minimap: true, camera: camera);
        var map = tracking.Minimap_Object!.GetComponent<MinimapDisplay>()!;
        configure?.Invoke(map);
        return map;
    }

    /// <summary>
    /// Pairs a place with its marker by index, so it needs a place that the map already tracks; for
    /// another one IndexOf gives -1 and the lookup fails.
    /// </summary>
    private Rect MarkerOf(MinimapDisplay map, Location place) => map.Minimap_Markers[map.Tracked_Locations.IndexOf(place)].PixelInset;

    [Fact]
    public void TheRegistryHandsTheMapItsCameraLayerAndPlaces()
    {
        var a = Place("A", new Vector3(0, 0, 30));
        var map = Map();
        Frames(1);
        Assert.Same(map, LocationManager.Find()!.Minimap);
        Assert.Equal(Layers[0], map.Minimap_Layer);
        Assert.Equal("Minimap_Display", map.Name);
        Assert.Equal(new[] { a }, map.Tracked_Locations);
        Assert.Equal(8, map.Minimap_Markers[0].GameObject.Layer);
        Assert.Equal(8, map.Minimap_Background!.GameObject.Layer);
        Assert.Equal(new Rect(10, 475, 150, 150), map.Minimap_Background.PixelInset);
        // The background's middle is 10 + 75 = 85 by 475 + 75 = 550, and the icon's corner sits 5
        // pixels left of and below that.
        Assert.Equal(new Rect(80, 545, 10, 15), map.Player_Display_Icon!.PixelInset);
    }

    [Theory]
    [InlineData(0f, 0f, 30f, 0f, 30f, 10f)]      // 30 ahead: 30 px above the centre point
    [InlineData(0f, 200f, 0f, 67.5f, 0f, 6f)]    // far to the right: on the rim, 6 px
    [InlineData(0f, 0f, -30f, 0f, -30f, 10f)]    // behind: below
    [InlineData(0f, 60f, 0f, 60f, 0f, 7f)]       // east of a car facing north: right of centre
    [InlineData(90f, 60f, 0f, 0f, 60f, 7f)]      // the same place with the car facing east: ahead
    public void PlacesSitByTheirDirectionAndDistance(float yaw, float x, float z, float dx, float dy, float size)
    {
        var place = Place("P", new Vector3(x, 0, z));
        // Turning the Z axis about Y by 90 degrees gives +X, so the place at x = 60 is then
        // straight ahead and moves from right of centre to above it.
        var look = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180));
        var map = Map(lookAt: new Vector3(0, 2, 0) + look * 10);
        Frames(1);
        var r = MarkerOf(map, place);
        // The camera is 2 units above the places, yet 30 ahead gives exactly 30 pixels: height
        // doesn't count in the map distance.
        Assert.Equal(map.Centre.X + dx, r.X, 2);
        Assert.Equal(map.Centre.Y + dy, r.Y, 2);
        Assert.Equal(size, r.Width, 2);
    }

    [Theory]
    [InlineData(71f, true)]
    [InlineData(71.25f, false)]
    [InlineData(300f, false)]
    public void WithoutTheRimPlacesBeyondTheMapAreHidden(float distance, bool shown)
    {
        var place = Place("P", new Vector3(distance, 0, 0));
        var map = Map(m => m.Show_OffScreen_On_Edge = false);
        Frames(1);
        // A hidden place keeps its marker in the list, with a width of zero. The cut falls just
        // before 71.25, farther out than the 67.5 of the rim.
        Assert.Equal(shown, MarkerOf(map, place).Width > 0);
    }

    [Fact]
    public void AHalfHighViewMovesTheCornerDown()
    {
        var map = Map(camera: c => c.ViewportRect = new Rect(0, 0, 1, 0.5f));
        Frames(1);
        // X stays at 10, while Y drops from 475 in a full view to 237.5 - 75 = 162.5.
        Assert.Equal(new Vector2(10, 475 / 2f - 75), map.Minimap_Position);
    }

    [Fact]
    public void AfterRebuildsEachPlaceIsOnTheMapOnceAndGonePlacesLeaveIt()
    {
        var a = Place("A", new Vector3(0, 0, 30));
        var b = Place("B", new Vector3(10, 0, 30));
        var map = Map();
        Frames(1);
        Place("C", new Vector3(20, 0, 30));
        Frames(2);
        Assert.Equal(3, map.Tracked_Locations.Count);
        GameObject.Destroy(b.GameObject);
        a.Enabled = false;
        Frames(2);
        Assert.Single(map.Tracked_Locations);
        // Markers outlive their places: three were needed at the peak, so three remain and the two
        // spare ones are only inactive.
        Assert.Equal(3, map.Minimap_Markers.Count);
        Assert.Equal(1, map.Minimap_Markers.Count(m => m.IsActiveAndEnabled));
    }
}
