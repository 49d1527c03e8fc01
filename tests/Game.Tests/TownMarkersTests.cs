/*
 * Checks where the town's four places appear to the driving camera, both as screen markers and as
 * dots on the minimap. Each test spawns the car, with a chosen heading where direction matters,
 * lets frames run and compares marker positions with the side on which the place must lie.
 * Headings are in degrees, 0 north along +Z and 90 east along +X. Places are looked up by object
 * name, and their minimap dots by their index in the tracked list.
 */
using System.Numerics;
using Boulevard.Flow;
using Boulevard.Flow.Waymark;
using Boulevard.Game.Content.Town;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The town's place markers and minimap as the driving camera shows them.</summary>
public sealed class TownMarkersTests : TownTest
{
    private static readonly string[] PlaceNames = { "Garage Place", "Casino Place", "Petrol Station Place", "Barn Place" };

    /// <summary>
    /// The null-forgiving marks make a misspelt or absent place throw here, at the lookup, and not
    /// in a later assertion.
    /// </summary>
    private static Location PlaceNamed(string name) => GameObject.Find(name)!.GetComponent<Location>()!;

    private MinimapDisplay Minimap => LocationManager.Find()!.Minimap!;

    [Fact]
    public void TheDrivingCameraTracksTheFourPlacesOnItsOwnMarkerLayerWithAMinimap()
    {
        Start();
        var camera = Town.Camera;
        // The camera must draw the first marker layer and ordinary objects on layer 0, but neither
        // the second marker layer nor the layer of the place bounds.
        Assert.True(camera.DrawsLayer(LayerMask.NameToLayer(TownMarkers.MarkerLayers[0])));
        Assert.False(camera.DrawsLayer(LayerMask.NameToLayer(TownMarkers.MarkerLayers[1])));
        Assert.False(camera.DrawsLayer(LayerMask.NameToLayer(TownMarkers.PlaceBoundsLayer)));
        Assert.True(camera.DrawsLayer(0));
        // A set drops duplicates, so a final count of four proves that no two places share an icon
        // colour.
        var colours = new HashSet<Color>();
        foreach (var name in PlaceNames)
        {
            var place = PlaceNamed(name);
            Assert.Single(place.thisOnScreenDisplayList);
            Assert.Single(place.thisOffScreenDisplayList);
            Assert.Contains(place, Minimap.Tracked_Locations);
            Assert.NotNull(place.DisplayIcon);
            colours.Add(place.IconColour);
            // Exactly one of its two markers shows.
            Assert.NotEqual(Shown(place.thisOnScreenDisplay!), Shown(place.thisOffScreenDisplay!));
        }
        Assert.Equal(4, colours.Count);
    }

    /// <summary>
    /// The property pattern is false for a missing ScreenIcon as well as for a disabled one or one
    /// on an inactive object.
    /// </summary>
    private static bool Shown(GameObject marker) => marker.GetComponent<ScreenIcon>() is { IsActiveAndEnabled: true };

    [Fact]
    public void TheBarnBehindACarHeadingWestIsMarkedOnTheLowerEdgeWithItsArrowPointingDownAndBelowTheMinimapsCentre()
    {
        // Heading 270 faces west, which puts the barn, lying to the east, behind the camera.
        Start(new SpawnPoint(TownPlaces.AvenueWest.Position, 270));
        Host.RunFrames(180);
        var barn = PlaceNamed("Barn Place");
        Assert.False(Shown(barn.thisOnScreenDisplay!));
        Assert.True(Shown(barn.thisOffScreenDisplay!));
        var at = barn.thisOffScreenDisplay!.Transform.Position;
        // Marker positions are fractions of the screen with Y growing upwards, so below 0.5 is the
        // lower half.
        Assert.True(at.Y < 0.5f, $"marker at {at}");
        var arrow = barn.thisOffScreenDisplay.GetComponentInChildren<PointerArrow>()!;
        // Zero degrees is up, so any turn beyond 90 either way, such as 135 or -135, points into
        // the lower half.
        Assert.True(MathF.Abs(arrow.RotationValue) > 90, $"arrow at {arrow.RotationValue} degrees");
        // Minimap_Markers runs parallel to Tracked_Locations, so the place's index finds its dot.
        // An untracked place would give -1 and throw.
        var dot = Minimap.Minimap_Markers[Minimap.Tracked_Locations.IndexOf(barn)].PixelInset;
        Assert.True(dot.Y < Minimap.Centre.Y, $"minimap marker {dot}, centre {Minimap.Centre}");
    }

    [Fact]
    public void ThePlacesEastOfACarHeadingNorthAreRightOfTheMinimapsCentre()
    {
        // Facing north, east is to the right on the turning map, so a larger X than the centre's
        // is expected.
        Start(new SpawnPoint(TownPlaces.AvenueWest.Position, 0));
        Host.RunFrames(180);
        foreach (var name in new[] { "Barn Place", "Petrol Station Place" })
        {
            var place = PlaceNamed(name);
            var dot = Minimap.Minimap_Markers[Minimap.Tracked_Locations.IndexOf(place)].PixelInset;
            Assert.True(dot.X > Minimap.Centre.X, $"{name}: minimap marker {dot}, centre {Minimap.Centre}");
        }
        // The garage lies to the west and must fall on the other side, which rules out a map that
        // merely shifts its dots to the right.
        var garage = PlaceNamed("Garage Place");
        Assert.True(Minimap.Minimap_Markers[Minimap.Tracked_Locations.IndexOf(garage)].PixelInset.X < Minimap.Centre.X);
    }
}
