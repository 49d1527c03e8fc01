using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Flow.Waymark;

/// <summary>
/// The scene's place registry: pairs every enabled <see cref="Location"/> with every registered
/// <see cref="LocationTrackingSystem"/>, giving each tracking camera a marker layer of its own, and builds
/// all markers again when the number of enabled places changes (while <see cref="Realtime_Updates"/>).
/// Its object is the parent of every marker and sits at the world origin.
/// </summary>
public sealed class LocationManager : Component
{
    private const string Lead = "LOCATION MANAGER: ";

    public List<string> DisplayLayerNames = new();
    public bool Realtime_Updates = true;
    public int NumberOfActiveLocations;
    public int LayerAssignment;
    public MinimapDisplay? Minimap;

    /// <summary>The registered tracking cameras, in order of registration (class-wide).</summary>
    public static readonly List<LocationTrackingSystem> LocationSystems = new();

    static LocationManager() => StaticState.Register(LocationSystems.Clear);

    /// <summary>The scene's registry, or null.</summary>
    public static LocationManager? Find() => Engine.Require().FindComponent<LocationManager>(includeInactive: true);

    protected override void OnAwake() => LocationSystems.Clear();

    /// <summary>Registers a tracking camera and builds its markers.</summary>
    public void Init(LocationTrackingSystem LocationSystem)
    {
        if (!LocationSystems.Contains(LocationSystem))
            LocationSystems.Add(LocationSystem);
        if (DisplayLayerNames.Count == 0)
        {
            Log.Error(Lead + "No Layers have been found please assign some layers to: " + Name);
            return;
        }
        var failed = false;
        foreach (var name in DisplayLayerNames)
        {
            if (LayerMask.NameToLayer(name) < 0)
            {
                Log.Error(Lead + "Layer:  '" + name + "' not found please add to layer settings.");
                failed = true;
            }
        }
        if (DisplayLayerNames.Count < LocationSystems.Count)
        {
            Log.Error(Lead + "Not enough layers have been defined to support this many Location systems: " + LocationSystems.Count + ".");
            return;
        }
        if (failed)
            return;

        LayerAssignment++;
        var layer = DisplayLayerNames[LayerAssignment - 1];
        var camera = LocationSystem.SystemCamera;
        if (camera != null)
        {
            var mask = camera.CullingMask;
            foreach (var name in DisplayLayerNames)
                mask &= ~(1 << LayerMask.NameToLayer(name));
            camera.CullingMask = mask | (1 << LayerMask.NameToLayer(layer));
        }

        var locations = Engine.Require().FindComponents<Location>(includeInactive: true);
        MinimapDisplay? minimap = null;
        if (LocationSystem.Display_Minimap)
        {
            minimap = LocationSystem.Minimap_Object?.GetComponent<MinimapDisplay>();
            Minimap = minimap;
            if (minimap != null)
            {
                minimap.Tracking_Camera = camera;
                minimap.Minimap_Layer = layer;
            }
        }
        var count = 0;
        foreach (var location in locations)
        {
            if (!location.GameObject.ActiveInHierarchy || !location.Enabled)
                continue;
            location.Init(GameObject, LocationSystem.GameObject, layer);
            if (LocationSystem.Display_Minimap)
                minimap?.Track(location);
            count++;
        }
        NumberOfActiveLocations = count;
        Transform.Position = System.Numerics.Vector3.Zero;
    }

    protected override void OnFrame()
    {
        if (!Realtime_Updates)
            return;
        // The live list of active locations: counting costs no scene walk and no garbage.
        var enabled = Engine.Require().ComponentsOf<Location>().Count;
        if (enabled == NumberOfActiveLocations)
            return;
        foreach (var location in Engine.Require().FindComponents<Location>(includeInactive: true))
            location.DoDestroy();
        LayerAssignment = 0;
        for (var i = 0; i < LocationSystems.Count; i++)
        {
            LocationSystems[i].ResetTracking();
            Init(LocationSystems[i]);
        }
    }
}
