/*
 * Checks how the manager joins places and tracking cameras: which markers are built, on which
 * layer, when they are rebuilt, and what is reported if something is missing. A tracking camera
 * needs a layer of its own, and a place keeps one on-screen and one off-screen marker per served
 * camera, in camera order. After that the manager watches the number of active places each frame
 * and rebuilds when it changes. Several tests read results straight after set-up, others only
 * after the frame in which the rebuild happens.
 */
using System.Numerics;
using Boulevard.Flow.Waymark;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Flow.Tests.Waymark;

public sealed class RegistryTests : WaymarkTest
{
    [Fact]
    public void EachTrackingCameraGetsMarkersOnItsOwnLayerAndDrawsOnlyThatLayer()
    {
        var manager = Manager(Layers);
        var a = Place("Garage", new Vector3(0, 0, 50));
        var b = Place("Casino", new Vector3(40, 0, 50));
        var first = MainCamera();
        var second = TrackingCamera("Rear", new Vector3(0, 2, 0), new Vector3(0, 2, -10));
        Frames(1);

        Assert.Equal(2, manager.NumberOfActiveLocations);
        Assert.Equal(2, manager.LayerAssignment);
        foreach (var place in new[] { a, b })
        {
            Assert.Equal(2, place.thisOnScreenDisplayList.Count);
            Assert.Equal(2, place.thisOffScreenDisplayList.Count);
            // The first camera's markers are on layer 8 and the second's on 9, so the index in the
            // list tells which camera a marker belongs to.
            Assert.Equal(new[] { 8, 9 }, place.thisOnScreenDisplayList.Select(m => m.Layer));
            // The whole marker tree is on the layer, the arrow too.
            Assert.All(place.thisOffScreenDisplayList[1].GetComponentsInChildren<Component>(includeInactive: true), c => Assert.Equal(9, c.GameObject.Layer));
            Assert.Equal("Off(Clone) - " + place.Name, place.thisOffScreenDisplayList[0].Name);
            Assert.Same(manager.Transform, place.thisOnScreenDisplay!.Transform.Parent);
        }
        // Each camera must leave out the other's marker layer, or it would also draw markers
        // placed for a different view. Layer 0 stays visible, so the ordinary scene isn't lost.
        Assert.True(first.SystemCamera!.DrawsLayer(8));
        Assert.False(first.SystemCamera.DrawsLayer(9));
        Assert.True(second.SystemCamera!.DrawsLayer(9));
        Assert.False(second.SystemCamera.DrawsLayer(8));
        Assert.True(first.SystemCamera.DrawsLayer(0));
        // The markers are children of the manager, so its own position would shift them if it
        // weren't at the origin.
        Assert.Equal(Vector3.Zero, manager.Transform.Position);
    }

    [Fact]
    public void AManagerWithoutLayersSaysSoAndMakesNoMarkers()
    {
        Manager();
        var place = Place("Garage", new Vector3(0, 0, 50));
        MainCamera();
        Frames(1);
        Assert.Contains("LOCATION MANAGER: No Layers have been found please assign some layers to: Location Manager", Errors);
        Assert.Empty(place.thisOnScreenDisplayList);
    }

    [Fact]
    public void UnknownLayerNamesAndTooFewLayersStopTheBuild()
    {
        // The first name is a known layer, but a single unknown one is enough to stop the build
        // for the camera.
        Manager("Markers A", "Nowhere");
        var place = Place("Garage", new Vector3(0, 0, 50));
        MainCamera();
        Assert.Contains("LOCATION MANAGER: Layer:  'Nowhere' not found please add to layer settings.", Errors);
        Assert.Empty(place.thisOnScreenDisplayList);
    }

    [Fact]
    public void ASecondCameraWithoutALayerOfItsOwnGetsNoMarkersAndAfterARebuildNeitherDoes()
    {
        Manager(Layers[0]);
        var place = Place("Garage", new Vector3(0, 0, 50));
        MainCamera();
        // Markers are there without the test running a frame: the camera's arrival builds them,
        // not the per-frame check.
        Assert.Single(place.thisOnScreenDisplayList);
        TrackingCamera("Rear", new Vector3(0, 2, 0), new Vector3(0, 2, -10));
        Assert.Contains("LOCATION MANAGER: Not enough layers have been defined to support this many Location systems: 2.", Errors);
        // The refused second camera doesn't disturb the markers that the first one already has.
        Assert.Single(place.thisOnScreenDisplayList);

        int NotEnough() => Errors.Count(e => e.StartsWith("LOCATION MANAGER: Not enough layers", StringComparison.Ordinal));
        var before = NotEnough();
        // A new place changes the count and so forces a rebuild. Now two cameras compete for one
        // layer from the start, which adds two reports and leaves the place with no markers, where
        // the first camera had served it before.
        Place("Casino", new Vector3(10, 0, 50));
        Frames(1);
        Assert.Equal(before + 2, NotEnough());
        Assert.Empty(place.thisOnScreenDisplayList);
    }

    [Fact]
    public void MissingCameraAndTemplatesAreReported()
    {
        Manager(Layers);
        new GameObject("No Camera").AddComponent<LocationTrackingSystem>();
        Assert.Contains("LOCATION MANAGER: Please give No Camera a camera component to use the Location Tracking Asset.", Errors);

        var obj = new GameObject("Bare");
        // The camera is added before the tracking component, so only the missing templates are
        // left to complain about. Such a system is also kept out of the registered ones.
        obj.AddComponent<Camera>();
        var bare = obj.AddComponent<LocationTrackingSystem>();
        Assert.Contains("LOCATION MANAGER: On Screen Display Prefab has not been set on: Bare", Errors);
        Assert.Contains("LOCATION MANAGER: Off Screen Display Prefab has not been set on: Bare", Errors);
        Assert.Contains("LOCATION MANAGER: Mini Map Display Prefab has not been set on: Bare", Errors);
        Assert.DoesNotContain(bare, LocationManager.LocationSystems);
    }

    [Fact]
    public void APlaceMissingItsLooksIsWarnedAboutAndStillMarked()
    {
        Manager(Layers);
        var place = Place("Plain", new Vector3(0, 0, 50), l =>
        {
            l.DisplayIcon = null;
            l.Display_1_Text = null;
            l.Minimap_Display_Icon = null;
        });
        MainCamera();
        // Compares the whole list, so the order of the warnings and the absence of others are part
        // of the check.
        Assert.Equal(new[]
        {
            "Display Icon has not been assigned on Location: Plain. This is not essential but may not be desired.",
            "Display 1 Text has not been assigned on Location: Plain. This is not essential but may not be desired.",
            "Minimap Display Icon has not been assigned on Location: Plain. This is not essential but may not be desired.",
        }, Warnings);
        Assert.Single(place.thisOnScreenDisplayList);
    }

    [Fact]
    public void DisablingAPlaceDestroysItsMarkersAndTheRebuildFollowsTheCount()
    {
        Manager(Layers);
        var a = Place("A", new Vector3(0, 0, 50));
        var b = Place("B", new Vector3(10, 0, 50));
        MainCamera();
        Frames(1);
        // Kept from before the change to show that a rebuild replaces the markers of places that
        // stayed enabled too: this object is destroyed, while the place then holds a new one.
        var old = a.thisOnScreenDisplay!;

        b.Enabled = false;
        Frames(1);
        Assert.Empty(b.thisOnScreenDisplayList);
        Assert.True(old.IsDestroyed);
        Assert.Single(a.thisOnScreenDisplayList);
        Assert.False(a.thisOnScreenDisplay!.IsDestroyed);
        Assert.Equal(1, LocationManager.Find()!.NumberOfActiveLocations);

        b.Enabled = true;
        Frames(1);
        Assert.Single(b.thisOnScreenDisplayList);
        Assert.Equal(2, LocationManager.Find()!.NumberOfActiveLocations);
    }

    [Fact]
    public void SwappingWhichPlaceIsEnabledInOneFrameLeavesTheCountAndSoBuildsNothing()
    {
        Manager(Layers);
        var a = Place("A", new Vector3(0, 0, 50));
        var b = Place("B", new Vector3(10, 0, 50));
        b.Enabled = false;
        MainCamera();
        Frames(1);
        // Disabling A destroys its markers at once, and enabling B in the same frame brings the
        // count back to 1. The manager compares only counts, so it sees no change, and B waits
        // without markers until the count differs.
        a.Enabled = false;
        b.Enabled = true;
        Frames(2);
        Assert.Empty(a.thisOnScreenDisplayList);
        Assert.Empty(b.thisOnScreenDisplayList);
    }

    [Fact]
    public void WithoutRealtimeUpdatesADisabledPlaceDoesNotGetItsMarkersBack()
    {
        Manager(Layers).Realtime_Updates = false;
        var a = Place("A", new Vector3(0, 0, 50));
        MainCamera();
        a.Enabled = false;
        // This frame lets the count really drop to 0 before it returns to 1, so it is the
        // Realtime_Updates setting that holds back the rebuild, not an unchanged count.
        Frames(1);
        a.Enabled = true;
        Frames(2);
        Assert.Empty(a.thisOnScreenDisplayList);
    }

    [Fact]
    public void AToggledPlaceBlinksWithTheRebuild()
    {
        Manager(Layers);
        var place = Place("A", new Vector3(0, 0, 50));
        MainCamera();
        new GameObject("Blink").AddComponent<ToggleLocationMarker>(t => t.LocationScript = place);
        Frames(1, 0.1f);
        Assert.Single(place.thisOnScreenDisplayList);
        // With the first frame this makes 26 steps of 0.1 s, or 2.6 s: one step beyond the switch,
        // so rounding in the summed time can't decide the result. The 26 frames further down reach
        // 5.2 s and pass the second switch in the same way.
        Frames(25, 0.1f); // past 2.5 s
        Assert.False(place.Enabled);
        // Empty in the same frame, since a place drops its markers when it is disabled; getting
        // them back takes the manager's rebuild and so one frame more.
        Assert.Empty(place.thisOnScreenDisplayList);
        Frames(26, 0.1f);
        Assert.True(place.Enabled);
        Frames(1, 0.1f); // the registry sees the new count on the next frame
        Assert.Single(place.thisOnScreenDisplayList);
    }
}
