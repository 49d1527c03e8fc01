using Boulevard.Platform;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Flow.Waymark;

/// <summary>
/// A place the player should find (a job's destination, a shop, a reward). The scene's
/// <see cref="LocationManager"/> gives it an on-screen and an off-screen marker for every tracking camera
/// while it is enabled; disabling it destroys them. Its object needs a renderer or a collider, whose
/// bounds decide whether the place is in view.
/// </summary>
public sealed class Location : Component
{
    /// <summary>What a text line of the markers shows.</summary>
    public enum DisplayTypeEnum
    {
        None = 0,
        CustomText = 1,
        Distance = 2,
        Timer = 3,
    }

    /// <summary>Where the off-screen marker goes.</summary>
    public enum DisplayStyleEnum
    {
        EdgeOfScreen = 0,
        Circular = 1,
        MiniCompass = 2,
    }

    // What the markers show comes from these; each change moves LookVersion on, so a marker whose place and
    // distance are as it last saw them need not work its look out again.
    private Texture2D? _displayIcon;
    public Texture2D? DisplayIcon { get => _displayIcon; set { _displayIcon = value; Changed(); } }
    private Color _iconColour = Color.White;
    public Color IconColour { get => _iconColour; set { _iconColour = value; Changed(); } }
    private DisplayTypeEnum _display_1_Type;
    public DisplayTypeEnum Display_1_Type { get => _display_1_Type; set { _display_1_Type = value; Changed(); } }
    private string _distance_1_Units = "";
    public string Distance_1_Units { get => _distance_1_Units; set { _distance_1_Units = value; Changed(); } }
    private float _display_1_Timer;
    public float Display_1_Timer { get => _display_1_Timer; set { _display_1_Timer = value; Changed(); } }
    private string? _display_1_Text = "";
    public string? Display_1_Text { get => _display_1_Text; set { _display_1_Text = value; Changed(); } }
    private Color _text_1_Colour = Color.White;
    public Color Text_1_Colour { get => _text_1_Colour; set { _text_1_Colour = value; Changed(); } }
    private DisplayTypeEnum _display_2_Type;
    public DisplayTypeEnum Display_2_Type { get => _display_2_Type; set { _display_2_Type = value; Changed(); } }
    private string _distance_2_Units = "";
    public string Distance_2_Units { get => _distance_2_Units; set { _distance_2_Units = value; Changed(); } }
    private float _display_2_Timer;
    public float Display_2_Timer { get => _display_2_Timer; set { _display_2_Timer = value; Changed(); } }
    private string? _display_2_Text = "";
    public string? Display_2_Text { get => _display_2_Text; set { _display_2_Text = value; Changed(); } }
    private Color _text_2_Colour = Color.White;
    public Color Text_2_Colour { get => _text_2_Colour; set { _text_2_Colour = value; Changed(); } }
    private Texture2D? _pointerArrowIcon;
    public Texture2D? PointerArrowIcon { get => _pointerArrowIcon; set { _pointerArrowIcon = value; Changed(); } }
    private Color _pointerColour = Color.White;
    public Color PointerColour { get => _pointerColour; set { _pointerColour = value; Changed(); } }
    private DisplayStyleEnum _displayStyle;
    public DisplayStyleEnum DisplayStyle { get => _displayStyle; set { _displayStyle = value; Changed(); } }
    private bool _pulsingAnimation;
    public bool PulsingAnimation { get => _pulsingAnimation; set { _pulsingAnimation = value; Changed(); } }
    private float _pulsingSpeed;
    public float PulsingSpeed { get => _pulsingSpeed; set { _pulsingSpeed = value; Changed(); } }
    private bool _fadeOverDistance;
    public bool FadeOverDistance { get => _fadeOverDistance; set { _fadeOverDistance = value; Changed(); } }
    private float _maxFadeDistance;
    public float MaxFadeDistance { get => _maxFadeDistance; set { _maxFadeDistance = value; Changed(); } }
    private Keyframe[] _fadeDistances = Array.Empty<Keyframe>();
    /// <summary>The fade curve: keys of time (a share of <see cref="MaxFadeDistance"/>) and alpha, in order.</summary>
    public Keyframe[] FadeDistances { get => _fadeDistances; set { _fadeDistances = value; Changed(); } }
    private bool _displayOnScreen = true;
    public bool DisplayOnScreen { get => _displayOnScreen; set { _displayOnScreen = value; Changed(); } }
    private bool _displayOffScreen = true;
    public bool DisplayOffScreen { get => _displayOffScreen; set { _displayOffScreen = value; Changed(); } }
    public Texture2D? Minimap_Display_Icon;
    public readonly List<GameObject> thisOnScreenDisplayList = new();
    public readonly List<GameObject> thisOffScreenDisplayList = new();
    public GameObject? thisOnScreenDisplay;
    public GameObject? thisOffScreenDisplay;

    /// <summary>Moves on whenever one of the values the markers show from changes.</summary>
    internal int LookVersion;

    /// <summary>Moves on whenever any place's <see cref="LookVersion"/> does: while it stands still, none changed.</summary>
    internal static int Changes;

    private void Changed()
    {
        LookVersion++;
        Changes++;
    }

    private const string NotEssential = ". This is not essential but may not be desired.";

    /// <summary>Makes this location's two markers for the tracking camera on <paramref name="TrackingSystem"/>, on the named layer.</summary>
    public void Init(GameObject LocationManager, GameObject TrackingSystem, string layer)
    {
        if (DisplayIcon == null)
            Log.Warning("Display Icon has not been assigned on Location: " + Name + NotEssential);
        if (Display_1_Text == null)
            Log.Warning("Display 1 Text has not been assigned on Location: " + Name + NotEssential);
        if (Display_2_Text == null)
            Log.Warning("Display 2 Text has not been assigned on Location: " + Name + NotEssential);
        if (Minimap_Display_Icon == null)
            Log.Warning("Minimap Display Icon has not been assigned on Location: " + Name + NotEssential);

        var system = TrackingSystem.GetComponent<LocationTrackingSystem>();
        if (system == null)
            return;
        var layerNumber = LayerMask.NameToLayer(layer);
        OnScreenDisplay? on = null;
        OffScreenDisplay? off = null;
        if (system.OnScreenDisplayPrefab != null)
        {
            var marker = MakeMarker(system.OnScreenDisplayPrefab, LocationManager, TrackingSystem);
            on = marker.GetComponent<OnScreenDisplay>();
            on?.Init(this, system);
            SetLayerOnAll(marker, layerNumber);
            thisOnScreenDisplay = marker;
        }
        if (system.OffScreenDisplayPrefab != null)
        {
            var marker = MakeMarker(system.OffScreenDisplayPrefab, LocationManager, TrackingSystem);
            off = marker.GetComponent<OffScreenDisplay>();
            off?.Init(this, system);
            SetLayerOnAll(marker, layerNumber);
            thisOffScreenDisplay = marker;
        }
        if (thisOnScreenDisplay != null)
            thisOnScreenDisplayList.Add(thisOnScreenDisplay);
        if (thisOffScreenDisplay != null)
            thisOffScreenDisplayList.Add(thisOffScreenDisplay);
        system.Track(this, on, off);
    }

    private GameObject MakeMarker(Template template, GameObject manager, GameObject tracking)
    {
        var marker = template.Instantiate(tracking.Transform.Position, System.Numerics.Quaternion.Identity);
        marker.Transform.SetParent(manager.Transform);
        marker.Name = marker.Name + " - " + Name;
        return marker;
    }

    /// <summary>Puts <paramref name="obj"/> and all its descendants, hidden ones too, on <paramref name="layer"/>.</summary>
    public static void SetLayerOnAll(GameObject obj, int layer)
    {
        if (layer is < 0 or >= LayerMask.LayerCount)
            return;
        obj.Layer = layer;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            SetLayerOnAll(children[i].GameObject, layer);
    }

    /// <summary>Destroys every marker made for this location.</summary>
    public void DoDestroy()
    {
        while (thisOffScreenDisplayList.Count > 0)
        {
            Discard(thisOffScreenDisplayList[0]);
            thisOffScreenDisplayList.RemoveAt(0);
        }
        while (thisOnScreenDisplayList.Count > 0)
        {
            Discard(thisOnScreenDisplayList[0]);
            thisOnScreenDisplayList.RemoveAt(0);
        }
        thisOnScreenDisplay = null;
        thisOffScreenDisplay = null;
    }

    // Destruction waits for the frame's end; the marker is hidden and untracked at once so it draws no more.
    private static void Discard(GameObject marker)
    {
        var display = marker.GetComponent<LocationTrackingDisplay>();
        display?.Untrack();
        marker.SetActive(false);
        GameObject.Destroy(marker);
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (Display_1_Type == DisplayTypeEnum.Timer)
            Display_1_Timer -= dt;
        if (Display_2_Type == DisplayTypeEnum.Timer)
            Display_2_Timer -= dt;
    }

    protected override void OnDeactivate() => DoDestroy();

    // The box the frustum test uses: the renderer's mesh bounds in the world, else the collider's. The world
    // box is kept as centre and half size and made again only when the object's matrix or the mesh's box changed.
    private System.Numerics.Matrix4x4 _boundsMatrix = new(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
    private Bounds _meshBounds;
    private System.Numerics.Vector3 _boundsCenter, _boundsExtent;
    private MeshRenderer? _renderer;
    private MeshFilter? _filter;
    private Collider? _collider;
    private bool _lookedUp;

    internal bool TryGetBounds(out Bounds bounds)
    {
        if (!TryGetBounds(Transform.LocalToWorldMatrix, out var center, out var extent))
        {
            bounds = default;
            return false;
        }
        bounds = new Bounds(center, extent * 2);
        return true;
    }

    /// <summary>The world box as centre and half size, with the object's world matrix <paramref name="m"/> already read.</summary>
    internal bool TryGetBounds(in System.Numerics.Matrix4x4 m, out System.Numerics.Vector3 center, out System.Numerics.Vector3 extent)
    {
        if (!_lookedUp)
        {
            _renderer = GetComponent<MeshRenderer>();
            _filter = GetComponent<MeshFilter>();
            _collider = GetComponent<Collider>();
            _lookedUp = true;
        }
        if (_renderer is { IsDestroyed: false } && _filter is { IsDestroyed: false, Mesh: { } mesh })
        {
            var local = mesh.Bounds;
            if (!m.Equals(_boundsMatrix) || local.Center != _meshBounds.Center || local.Size != _meshBounds.Size)
            {
                var box = WorldBox(local, m);
                _boundsCenter = box.Center;
                _boundsExtent = box.Size * 0.5f;
                _boundsMatrix = m;
                _meshBounds = local;
            }
            center = _boundsCenter;
            extent = _boundsExtent;
            return true;
        }
        if (_collider is { IsDestroyed: false } c)
        {
            var box = c.Bounds;
            center = box.Center;
            extent = box.Size * 0.5f;
            return true;
        }
        center = extent = default;
        return false;
    }

    private static Bounds WorldBox(Bounds local, System.Numerics.Matrix4x4 m)
    {
        var c = System.Numerics.Vector3.Transform(local.Center, m);
        var e = local.Size * 0.5f;
        var x = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var y = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var z = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return new Bounds(c, new System.Numerics.Vector3(x, y, z) * 2);
    }
}
