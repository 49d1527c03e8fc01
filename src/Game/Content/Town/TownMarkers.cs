using System.Numerics;
using Boulevard.Flow;
using Boulevard.Flow.Waymark;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The town's place markers: the registry, the driving camera as a tracking camera with its marker layer
/// and minimap, and the garage, the casino, the petrol station and the barn as tracked places.
/// </summary>
public static class TownMarkers
{
    /// <summary>
    /// A job's pulsing dot on <paramref name="on"/>: its caption and distance on screen, on the edge with an
    /// arrow when out of view, and on the minimap, in the jobs' colour.
    /// </summary>
    public static Location JobMarker(GameObject on, string caption)
    {
        var marker = on.AddComponent<Location>(l =>
        {
            l.DisplayIcon = MarkerIcons.Dot();
            l.Display_1_Type = Location.DisplayTypeEnum.CustomText;
            l.Display_1_Text = caption;
            l.Display_2_Type = Location.DisplayTypeEnum.Distance;
            l.Distance_2_Units = "m";
            l.PointerArrowIcon = MarkerIcons.Arrow();
            l.DisplayStyle = Location.DisplayStyleEnum.EdgeOfScreen;
            l.Minimap_Display_Icon = MarkerIcons.Dot();
            l.PulsingAnimation = true;
            l.PulsingSpeed = 0.4f;
        });
        on.AddComponent<PaletteColour>(p => p.Kind = MarkerKind.Job);
        return marker;
    }

    public const string ManagerName = "Location Manager";
    public const int FirstMarkerLayer = 8;
    public static readonly string[] MarkerLayers = { "Markers 1", "Markers 2" };

    /// <summary>
    /// Metres of empty map around the outermost lanes: more than half the diagonal of the ground the minimap
    /// shows (its side over its distance scale), so the part shown never runs off the streets' texture.
    /// </summary>
    public const float StreetsMargin = MinimapCorner.Side * 1.42f / 2 / MinimapDistanceScale + 8;

    /// <summary>Pixels of the minimap per metre of the town.</summary>
    public const float MinimapDistanceScale = 0.25f;

    /// <summary>The legend under the minimap, in its order: the places, then what else it marks.</summary>
    public static readonly string[] LegendCaptions = { "Garage", "Casino", "Fuel", "Barn", "Delivery", "Money", "Your car", "You" };

    /// <summary>A layer no camera draws: the places' boxes that say when a place is in view.</summary>
    public const string PlaceBoundsLayer = "Place Bounds";
    public const int PlaceBoundsLayerNumber = 10;

    /// <summary>What the town made, for tests.</summary>
    public sealed record Made(LocationManager Manager, LocationTrackingSystem Tracking, IReadOnlyList<Location> Places);

    public static Made Build(TownSession town)
    {
        DefineLayers();
        town.Camera.CullingMask &= ~(1 << PlaceBoundsLayerNumber);

        var managerObject = new GameObject(ManagerName);
        var manager = managerObject.AddComponent<LocationManager>(m => m.DisplayLayerNames = new List<string>(MarkerLayers));

        var icons = new Icons();
        var places = new List<Location>
        {
            Place("Garage", TownPlaces.Garage, MarkerKind.Garage, icons.Garage, "GARAGE", icons),
            Place("Casino", TownPlaces.Casino, MarkerKind.Casino, icons.Casino, "CASINO", icons),
            Place("Petrol Station", TownPlaces.PetrolStation, MarkerKind.PetrolStation, icons.Petrol, "FUEL", icons),
            Place("Barn", TownPlaces.Barn, MarkerKind.Barn, icons.Barn, "BARN", icons),
        };

        var tracking = town.Camera.GameObject.AddComponent<LocationTrackingSystem>(t =>
        {
            t.OnScreenDisplayPrefab = OnScreenTemplate();
            t.OffScreenDisplayPrefab = OffScreenTemplate();
            t.Minimap_Prefab = MinimapTemplate(icons, town, StreetMap.Draw(town.Traffic.Network, StreetsMargin));
        });
        town.Camera.GameObject.AddComponent<MinimapCorner>();
        return new Made(manager, tracking, places);
    }

    /// <summary>Names the marker layers and the places' bounds layer (the town's layer settings).</summary>
    public static void DefineLayers()
    {
        for (var i = 0; i < MarkerLayers.Length; i++)
            if (LayerMask.NameToLayer(MarkerLayers[i]) < 0)
                LayerMask.Define(FirstMarkerLayer + i, MarkerLayers[i]);
        if (LayerMask.NameToLayer(PlaceBoundsLayer) < 0)
            LayerMask.Define(PlaceBoundsLayerNumber, PlaceBoundsLayer);
    }

    private sealed class Icons
    {
        public readonly Texture2D Garage = MarkerIcons.Garage();
        public readonly Texture2D Casino = MarkerIcons.Casino();
        public readonly Texture2D Petrol = MarkerIcons.Petrol();
        public readonly Texture2D Barn = MarkerIcons.Barn();
        public readonly Texture2D Arrow = MarkerIcons.Arrow();
        public readonly Texture2D Dot = MarkerIcons.Dot();
        public readonly Texture2D Player = MarkerIcons.Player();
        public readonly Texture2D Ring = MarkerIcons.Ring();
        public readonly Texture2D Disc = MarkerIcons.Disc();
        public readonly Texture2D Square = MarkerIcons.Square();
        public readonly Texture2D Frame = MarkerIcons.Frame();
        public readonly Texture2D Car = MarkerIcons.Car();
    }

    private static Location Place(string name, WorldBox box, MarkerKind kind, Texture2D icon, string caption, Icons icons)
    {
        // The place's box on a layer no camera draws: it decides whether the place is in view.
        var obj = new GameObject(name + " Place") { Layer = PlaceBoundsLayerNumber };
        obj.Transform.Position = box.Center;
        obj.AddComponent<MeshFilter>(f => f.Mesh = new MeshBuilder().Box(Vector3.Zero, box.Size).Build(name + " Bounds"));
        obj.AddComponent<MeshRenderer>(r => r.CastShadows = false);
        var location = obj.AddComponent<Location>(l =>
        {
            l.DisplayIcon = icon;
            l.Display_1_Type = Location.DisplayTypeEnum.CustomText;
            l.Display_1_Text = caption;
            l.Display_2_Type = Location.DisplayTypeEnum.Distance;
            l.Distance_2_Units = "m";
            l.PointerArrowIcon = icons.Arrow;
            l.DisplayStyle = Location.DisplayStyleEnum.EdgeOfScreen;
            // The place's own badge on the minimap too, so the legend can name it.
            l.Minimap_Display_Icon = icon;
        });
        obj.AddComponent<PaletteColour>(p => p.Kind = kind);
        return location;
    }

    private static Template OnScreenTemplate() => new("On Screen Marker", o =>
    {
        o.AddComponent<ScreenIcon>(i => i.PixelInset = new Rect(-18, -18, 36, 36));
        o.AddComponent<ScreenText>(t => Caption(t, 22, 15));
        // The second line sits on the marker itself: one object less to move each frame.
        var second = o.AddComponent<ScreenText>(t => Caption(t, -40, 14));
        o.AddComponent<OnScreenDisplay>(d => d.Secondary_Text_Display = second);
    });

    private static Template OffScreenTemplate() => new("Off Screen Marker", o =>
    {
        o.AddComponent<ScreenIcon>(i => i.PixelInset = new Rect(-15, -15, 30, 30));
        // Texts above the icon: the arrow of a place behind, on the bottom edge, points down, away from them.
        o.AddComponent<ScreenText>(t => Caption(t, 33, 13));
        var second = o.AddComponent<ScreenText>(t => Caption(t, 16, 12));
        // A child, so the compass style takes the arrow with the marker.
        var arrow = Child(o, "Arrow").AddComponent<PointerArrow>();
        o.AddComponent<OffScreenDisplay>(d =>
        {
            d.DirectionArrow = arrow;
            d.Secondary_Text_Display = second;
        });
    });

    private static void Caption(ScreenText t, float bottom, float size)
    {
        t.PixelInset = new Rect(-90, bottom, 180, size + 6);
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleCenter;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return child;
    }

    private static Template MinimapTemplate(Icons icons, TownSession town, StreetMap streets) => new("Minimap", o =>
    {
        // Far down the drawing order: the place markers, which stand at the camera's z, go over the map. The
        // map is square, as the streets are cut to it.
        var ground = Element(o, "Minimap Ground", -1000f, icons.Square, new Color(0.08f, 0.1f, 0.13f, 0.8f));
        var template = Element(o, "Minimap Place", -999.8f, icons.Dot, Color.White);
        template.Enabled = false;
        var player = Element(o, "Minimap Player", -999.7f, icons.Player, Color.White);
        var trim = Element(o, "Minimap Trim", -999.9f, icons.Frame, new Color(0.95f, 0.95f, 0.95f, 0.9f));
        var map = o.AddComponent<MinimapDisplay>(m =>
        {
            m.Minimap_Background = ground;
            m.Minimap_Trim = trim;
            m.Minimap_Location = template;
            m.Player_Display_Icon = player;
            m.Minimap_Scale = MinimapCorner.Side;
            m.Distance_Scale = MinimapDistanceScale;
            m.Minimap_Position = MinimapCorner.Corner();
        });
        Overlay(o, map, icons, town, streets);
    });

    public const string OverlayName = "Minimap Overlay";

    private static void Overlay(GameObject minimap, MinimapDisplay map, Icons icons, TownSession town, StreetMap streets)
    {
        var obj = Child(minimap, OverlayName);
        var streetsIcon = Element(obj, "Minimap Streets", -999.95f, streets.Texture, Color.White);
        var car = Element(obj, "Minimap Car", -999.75f, icons.Car, Color.White);
        car.Enabled = false;
        var legendGround = Element(obj, "Legend Ground", -999.65f, null, new Color(0.08f, 0.1f, 0.13f, 0.72f));
        Texture2D[] pictures = { icons.Garage, icons.Casino, icons.Petrol, icons.Barn, icons.Dot, icons.Dot, icons.Car, icons.Player };
        MarkerKind?[] kinds = { MarkerKind.Garage, MarkerKind.Casino, MarkerKind.PetrolStation, MarkerKind.Barn, MarkerKind.Job, MarkerKind.Pickup, null, null };
        var legend = new LegendRow[LegendCaptions.Length];
        for (var i = 0; i < legend.Length; i++)
        {
            var row = legend[i] = new LegendRow { Caption = LegendCaptions[i], Kind = kinds[i] };
            row.Icon = Element(obj, "Legend " + row.Caption, -999.6f, pictures[i], row.Color);
            var text = Child(obj, "Legend " + row.Caption + " Text");
            text.Transform.LocalPosition = new Vector3(0, 0, -999.6f);
            row.Text = text.AddComponent<ScreenText>(t =>
            {
                t.Text = row.Caption;
                t.FontSize = 11;
                t.Alignment = TextAnchor.MiddleLeft;
                t.RichText = false;
            });
        }
        obj.AddComponent<MinimapOverlay>(m =>
        {
            m.Map = map;
            m.Streets = streets;
            m.StreetsIcon = streetsIcon;
            m.CarMark = car;
            m.LegendGround = legendGround;
            m.Car = town.Car.Root.Transform;
            m.OnFoot = town.OnFoot;
            m.Legend = legend;
        });
    }

    private static ScreenIcon Element(GameObject parent, string name, float z, Texture2D? texture, Color color)
    {
        var obj = Child(parent, name);
        obj.Transform.LocalPosition = new Vector3(0, 0, z);
        return obj.AddComponent<ScreenIcon>(i =>
        {
            i.Texture = texture;
            i.Color = color;
        });
    }
}

/// <summary>
/// Keeps the minimap tucked into the view's top-right corner as the window is resized, outside the band
/// where the edge markers stand (a tenth of the width in from the sides, 15 hundredths of the height down).
/// </summary>
public sealed class MinimapCorner : Component
{
    public const float Side = 112;

    private MinimapDisplay? _map;

    public static Vector2 Corner() => new(Screen.Width - Side - 6, Screen.Height - Side - 6);

    /// <summary>What the map and its legend under it cover, window pixels from the lower-left corner.</summary>
    public static Rect Footprint()
    {
        var corner = Corner();
        var legendRows = (TownMarkers.LegendCaptions.Length + 1) / 2;
        var legendWidth = 2 * MinimapOverlay.LegendColumnWidth + 4;
        var below = 4 + legendRows * MinimapOverlay.LegendRowHeight + 3;
        var width = MathF.Max(Side, legendWidth);
        return new Rect(corner.X + Side - width, corner.Y - below, width, Side + below);
    }

    protected override void OnLateFrame()
    {
        _map ??= LocationManager.Find()?.Minimap;
        if (_map == null || _map.InitialYScale == 0)
            return;
        var corner = Corner();
        if (_map.Minimap_Position != corner)
            _map.Minimap_Position = corner;
    }
}
