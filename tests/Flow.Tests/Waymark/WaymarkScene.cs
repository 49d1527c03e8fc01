/*
 * Builds the small scenes that marker tests run in, and reads the results back out of them. A
 * derived test names the display layers through Manager, puts down places with Place, adds a
 * camera with MainCamera or TrackingCamera, and after running looks at a place's markers with On,
 * Off, Shown and At. The three templates stand in the middle: TrackingCamera hands them to the
 * tracking system as the objects to show for a place. They are static and shared by the tests, so
 * a test that needs another shape passes its own template.
 */
using System.Numerics;
using Boulevard.Flow.Waymark;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Tests.Waymark;

/// <summary>
/// A registry, cameras with marker templates shaped as the town's, and places with box renderers: what
/// the marker tests build on. The first camera stands at the origin, 2 m up, looking along +Z.
/// </summary>
public abstract class WaymarkTest : EngineTest
{
    protected static readonly string[] Layers = { "Markers A", "Markers B" };

    protected static readonly Texture2D Icon = new(4, 4, "icon");
    protected static readonly Texture2D ArrowIcon = new(4, 4, "arrow");

    /// <summary>
    /// Layers 8 and 9 get the names in Layers, so a test that passes Layers[0] to Manager names a
    /// layer that is defined.
    /// </summary>
    protected WaymarkTest()
    {
        LayerMask.Define(8, Layers[0]);
        LayerMask.Define(9, Layers[1]);
    }

    protected LocationManager Manager(params string[] layers) =>
        new GameObject("Location Manager").AddComponent<LocationManager>(m => m.DisplayLayerNames = new List<string>(layers));

    /// <summary>
    /// With withBounds false the object gets neither mesh nor renderer, which gives a test a place
    /// with no box to measure.
    /// </summary>
    protected static Location Place(string name, Vector3 at, Action<Location>? configure = null, bool withBounds = true)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = at;
        if (withBounds)
        {
            obj.AddComponent<MeshFilter>(f => f.Mesh = BoxMesh());
            obj.AddComponent<MeshRenderer>();
        }
        return obj.AddComponent<Location>(l =>
        {
            l.DisplayIcon = Icon;
            l.Minimap_Display_Icon = Icon;
            l.PointerArrowIcon = ArrowIcon;
            // Runs after the three icons are set, so a test can replace or clear any of them.
            configure?.Invoke(l);
        });
    }

    /// <summary>
    /// A single triangle is enough, because only the bounds matter: its corners (-1, -1, -1) and
    /// (1, 1, 1) span a box 2 units wide around the object's origin, and the third vertex lies
    /// within that span.
    /// </summary>
    private static Mesh BoxMesh()
    {
        var m = new Mesh("box");
        m.Vertices = new[] { new Vector3(-1, -1, -1), new Vector3(1, 1, 1), new Vector3(1, -1, -1) };
        m.Triangles = new[] { 0, 1, 2 };
        m.RecalculateBounds();
        return m;
    }

    protected static LocationTrackingSystem TrackingCamera(string name, Vector3 at, Vector3 lookAt, bool minimap = false,
        Template? onScreen = null, Template? offScreen = null, Action<Camera>? camera = null)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = at;
        obj.Transform.LookAt(lookAt);
        var cam = obj.AddComponent<Camera>(c => c.FieldOfView = 60);
        // The caller's changes come after the field of view of 60, which they may override, and
        // before the tracking system is added, so it joins a camera that is already set up.
        camera?.Invoke(cam);
        return obj.AddComponent<LocationTrackingSystem>(t =>
        {
            t.OnScreenDisplayPrefab = onScreen ?? OnScreenTemplate;
            t.OffScreenDisplayPrefab = offScreen ?? OffScreenTemplate;
            t.Display_Minimap = minimap;
            t.Minimap_Prefab = minimap ? MinimapTemplate : null;
        });
    }

    protected static LocationTrackingSystem MainCamera(bool minimap = false) =>
        TrackingCamera("Main Camera", new Vector3(0, 2, 0), new Vector3(0, 2, 10), minimap);

    protected static readonly Template OnScreenTemplate = new("On", o =>
    {
        o.AddComponent<ScreenIcon>();
        o.AddComponent<ScreenText>();
        // The second text sits on a child because the root already has a ScreenText of its own. It
        // is made before the display component, whose callback needs the reference.
        var second = Child(o, "Second").AddComponent<ScreenText>();
        o.AddComponent<OnScreenDisplay>(d => d.Secondary_Text_Display = second);
    });

    protected static readonly Template OffScreenTemplate = new("Off", o =>
    {
        o.AddComponent<ScreenIcon>();
        o.AddComponent<ScreenText>();
        var second = Child(o, "Second").AddComponent<ScreenText>();
        var arrow = Child(o, "Arrow").AddComponent<PointerArrow>();
        o.AddComponent<OffScreenDisplay>(d =>
        {
            d.DirectionArrow = arrow;
            d.Secondary_Text_Display = second;
        });
    });

    protected static readonly Template MinimapTemplate = new("Minimap", o =>
    {
        var ground = Child(o, "Ground").AddComponent<ScreenIcon>();
        var place = Child(o, "Place").AddComponent<ScreenIcon>();
        // The place icon starts switched off, unlike the other three, so a test that sees it drawn
        // knows that something enabled it.
        place.Enabled = false;
        var player = Child(o, "Player").AddComponent<ScreenIcon>();
        var trim = Child(o, "Trim").AddComponent<ScreenIcon>();
        o.AddComponent<MinimapDisplay>(m =>
        {
            m.Minimap_Background = ground;
            m.Minimap_Location = place;
            m.Player_Display_Icon = player;
            m.Minimap_Trim = trim;
        });
    });

    protected static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return child;
    }

    /// <summary>
    /// Throws when the place has no on-screen marker, so it suits tests that expect one. Shown
    /// accepts null and answers false.
    /// </summary>
    protected static OnScreenDisplay On(Location place) => place.thisOnScreenDisplay!.GetComponent<OnScreenDisplay>()!;

    protected static OffScreenDisplay Off(Location place) => place.thisOffScreenDisplay!.GetComponent<OffScreenDisplay>()!;

    /// <summary>Whether a marker's icon element is drawn (its elements are switched together).</summary>
    protected static bool Shown(GameObject? marker) => marker?.GetComponent<ScreenIcon>() is { IsActiveAndEnabled: true };

    /// <summary>
    /// Drops the depth, leaving the marker's place on the screen plane.
    /// </summary>
    protected static Vector2 At(GameObject marker) => new(marker.Transform.Position.X, marker.Transform.Position.Y);

    protected string[] Errors => Logged.Texts(LogLevel.Error).ToArray();
}
